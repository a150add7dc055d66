using System.Numerics;
using System.Runtime.CompilerServices;

namespace Talvane.Engine.Canvas;

/// <summary>
/// The canvases of one <see cref="Runtime"/>: the graphic registry, the rebuild pass and the draw collection.
/// <para>The rebuild pass (<see cref="Rebuild"/>) runs once per frame from <see cref="Runtime.BeforeRender"/>:
/// root canvases are fitted to the screen, the layout pass runs when anything marked layout dirty, graphics whose
/// rectangle changed size are marked vertices dirty, and then every dirty graphic rebuilds its mesh and material, one
/// at a time, in the order they were marked. The renderer then calls <see cref="CollectFrames"/>.</para>
/// </summary>
public sealed class CanvasSystem : ICanvasDrawSource
{
    private static readonly ConditionalWeakTable<Runtime, CanvasSystem> s_systems = new();
    private readonly List<UiCanvas> _canvases = new();
    private List<Graphic> _queue = new(), _running = new();
    private readonly HashSet<Graphic> _queued = new(ReferenceEqualityComparer.Instance);
    private bool _layoutDirty = true;

    // reused from frame to frame, so that a steady scene collects without allocating
    private readonly List<UiCanvas> _roots = new(), _drawRoots = new();
    private readonly List<int> _pathA = new(), _pathB = new();
    private readonly List<CanvasFrame> _frames = new();
    private readonly Dictionary<UiCanvas, CanvasFrame> _frameOf = new(ReferenceEqualityComparer.Instance);
    private readonly List<CanvasDraw> _drawPool = new();
    private int _drawsUsed;
    private readonly Walk _walk = new();
    // the pointer raycast's own walk, canvas list and draw-order list, reused frame after frame
    private readonly Walk _hitWalk = new();
    private readonly List<UiCanvas> _hitRoots = new();
    private readonly List<Walk.Entry> _hitOrder = new();

    private CanvasSystem(Runtime runtime)
    {
        Runtime = runtime;
        runtime.BeforeRender += Rebuild;
    }

    public static CanvasSystem For(Runtime runtime) => s_systems.GetValue(runtime, r => new CanvasSystem(r));

    public Runtime Runtime { get; }
    public GraphicRegistry Registry { get; } = new();
    /// <summary>The builder every graphic's mesh fill writes (one graphic at a time).</summary>
    public VertexBuilder SharedBuilder { get; } = new();

    /// <summary>Screen size in pixels the screen-mode canvases fit; the renderer updates it through <see cref="CollectFrames"/>.</summary>
    public int ScreenWidth { get; set; } = 1920;
    public int ScreenHeight { get; set; } = 1080;

    /// <summary>Raised at the start of each rebuild pass.</summary>
    public event Action? Rebuilding;

    public IReadOnlyList<UiCanvas> Canvases => _canvases;

    internal void AddCanvas(UiCanvas c) { if (!_canvases.Contains(c)) _canvases.Add(c); _layoutDirty = true; }

    internal void RemoveCanvas(UiCanvas c)
    {
        _canvases.Remove(c);
        _frameOf.Remove(c);
        Registry.RemoveCanvas(c);
        _layoutDirty = true;
    }

    public void MarkLayoutDirty() => _layoutDirty = true;
    public bool LayoutPending => _layoutDirty;

    internal void QueueRebuild(Graphic g)
    {
        if (_queued.Add(g)) _queue.Add(g);
    }

    /// <summary>Root canvases, lowest sorting order first, ties in hierarchy order.</summary>
    public List<UiCanvas> RootCanvases() => new(SortInto(_roots, drawRoots: false));

    /// <summary>
    /// The canvases that draw as frames of their own: root canvases and nested canvases that override sorting,
    /// lowest sorting order first, ties in hierarchy order.
    /// </summary>
    public List<UiCanvas> DrawRoots() => new(SortInto(_drawRoots, drawRoots: true));

    /// <summary>Fills <paramref name="into"/> with the picked canvases in drawing order (insertion sort: few canvases, no allocation).</summary>
    private List<UiCanvas> SortInto(List<UiCanvas> into, bool drawRoots)
    {
        into.Clear();
        foreach (var c in _canvases)
        {
            if (!c.IsActiveAndEnabled || !(c.IsRoot || (drawRoots && c.OverrideSorting)) || UnderSwitchedOffCanvas(c)) continue;
            int j = into.Count;
            into.Add(c);
            while (j > 0 && Compare(into[j - 1], c) > 0) { into[j] = into[j - 1]; j--; }
            into[j] = c;
        }
        return into;
    }

    /// <summary>Whether a canvas component above <paramref name="c"/> is switched off: what it holds is hidden, nested canvases too.</summary>
    private static bool UnderSwitchedOffCanvas(UiCanvas c)
    {
        for (var o = c.Owner.Parent; o != null; o = o.Parent)
        {
            var components = o.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is UiCanvas { Enabled: false }) return true;
        }
        return false;
    }

    private int Compare(UiCanvas a, UiCanvas b)
    {
        int k = a.SortingOrder.CompareTo(b.SortingOrder);
        if (k != 0) return k;
        PathInto(a.Owner, _pathA);
        PathInto(b.Owner, _pathB);
        for (int i = 0; i < Math.Min(_pathA.Count, _pathB.Count); i++)
            if (_pathA[i] != _pathB[i]) return _pathA[i].CompareTo(_pathB[i]);
        return _pathA.Count.CompareTo(_pathB.Count);
    }

    private static void PathInto(SceneObject o, List<int> path)
    {
        path.Clear();
        for (var x = o; x != null; x = x.Parent) path.Add(x.SiblingIndex);
        path.Reverse();
    }

    /// <summary>The frame's rebuild pass: screen fit, layout, then the dirty graphics.</summary>
    public void Rebuild()
    {
        ThreadGuard.Check(Runtime.MainThread, "the canvas rebuild");
        Raise(Rebuilding);
        var roots = SortInto(_roots, drawRoots: false);
        foreach (var root in roots) root.ApplyScreen(ScreenWidth, ScreenHeight);

        if (_layoutDirty)
        {
            _layoutDirty = false;
            foreach (var root in SortInto(_roots, drawRoots: false))
            {
                try { LayoutPass.Run(root.Owner); }
                catch (Exception e) { Log.Exception(e, root); }
            }
            _layoutDirty = false;
        }

        // walked by index: a listener that registers or drops a graphic meanwhile does not break the walk
        for (int slot = 0; slot < Registry.SlotCount; slot++)
        {
            var set = Registry.SlotGraphics(slot);
            if (set == null) continue;
            for (int i = 0; i < set.Count; i++)
                if (set[i] is { } g && (g._lastRect != g.RectPlacement.Rect || g.MeshOutdated)) g.SetVerticesDirty();
        }

        // Graphics marked dirty during a rebuild are handled in the same pass; a bound keeps a graphic that keeps
        // re-dirtying itself from stalling the frame. A glyph atlas that grows moves the glyphs of texts already
        // rebuilt: those are rebuilt again in the next round.
        int growths = FontFace.AtlasGrowths;
        for (int pass = 0; pass < 4 && _queue.Count > 0; pass++)
        {
            (_running, _queue) = (_queue, _running);
            _queue.Clear();
            _queued.Clear();
            for (int i = 0; i < _running.Count; i++)
            {
                var g = _running[i];
                if (g.IsDestroyed || !g.IsActiveAndEnabled) continue;
                try { g.RunRebuild(SharedBuilder); }
                catch (Exception e) { Log.Exception(e, g); }
            }
            _running.Clear();
            if (growths != FontFace.AtlasGrowths)
            {
                growths = FontFace.AtlasGrowths;
                for (int slot = 0; slot < Registry.SlotCount; slot++)
                {
                    var set = Registry.SlotGraphics(slot);
                    if (set == null) continue;
                    for (int i = 0; i < set.Count; i++)
                        if (set[i] is { MeshOutdated: true } g) g.SetVerticesDirty();
                }
            }
        }
    }

    private static void Raise(Action? a)
    {
        if (a == null) return;
        try { a(); } catch (Exception e) { Log.Exception(e); }
    }

    // ----- draw collection -----

    /// <summary>
    /// The frames to draw: one per draw root (see <see cref="DrawRoots"/>). A nested canvas that overrides sorting
    /// draws its subtree in its own frame, still in its root canvas's space; clips and masks above it do not apply.
    /// A new screen size refits the screen canvases and rebuilds before collecting. The list, frames and draws handed
    /// out are reused by the next call.
    /// </summary>
    public IReadOnlyList<CanvasFrame> CollectFrames(int screenWidth, int screenHeight)
    {
        if (screenWidth > 0 && screenHeight > 0 && (screenWidth != ScreenWidth || screenHeight != ScreenHeight))
        {
            ScreenWidth = screenWidth; ScreenHeight = screenHeight;
            _layoutDirty = true;
            Rebuild();
        }
        _frames.Clear();
        _drawsUsed = 0;
        foreach (var canvas in SortInto(_drawRoots, drawRoots: true))
        {
            var root = canvas.RootCanvas;
            if (!_frameOf.TryGetValue(canvas, out var frame)) _frameOf[canvas] = frame = new CanvasFrame { RootCanvas = canvas };
            frame.SortingOrder = canvas.SortingOrder;
            frame.ViewProjection = root.ViewProjectionFor(ScreenWidth, ScreenHeight);
            frame.ExtraChannels = (int)ChannelsUnder(canvas);
            frame.Draws.Clear();
            _walk.Start(this, canvas, root, frame.Draws, null);
            _frames.Add(frame);
        }
        // draws left over from a larger frame keep nothing alive
        for (int i = _drawsUsed; i < _drawPool.Count && _drawPool[i].Source != null; i++) Reset(_drawPool[i], _drawPool[i].Mesh, _drawPool[i].Material);
        return _frames;
    }

    private CanvasDraw NextDraw(Mesh mesh, Material material)
    {
        if (_drawsUsed == _drawPool.Count) _drawPool.Add(new CanvasDraw { Mesh = mesh, Material = material });
        var d = _drawPool[_drawsUsed++];
        Reset(d, mesh, material);
        return d;
    }

    private static void Reset(CanvasDraw d, Mesh mesh, Material material)
    {
        d.Mesh = mesh; d.Material = material; d.Model = Matrix4x4.Identity;
        d.MainTexture = null; d.AlphaTexture = null; d.TintColor = ColorF.White; d.ClipRect = null;
        d.StencilRef = 0; d.StencilWrite = StencilOp.None; d.ColorWrite = true; d.Source = null;
    }

    /// <summary>The graphics of a draw root in the order they draw.</summary>
    public List<Graphic> DrawOrder(UiCanvas canvas)
    {
        var order = new List<Walk.Entry>();
        new Walk().Start(this, canvas, canvas.RootCanvas, null, order);
        return order.Select(t => t.Graphic).ToList();
    }

    private CanvasChannels ChannelsUnder(UiCanvas canvas)
    {
        var bits = canvas.ExtraChannels;
        foreach (var c in _canvases)
            if (c != canvas && c.IsActiveAndEnabled && !c.OverrideSorting && IsBelow(c.Owner, canvas.Owner)) bits |= c.ExtraChannels;
        return bits;
    }

    private static bool IsBelow(SceneObject o, SceneObject ancestor)
    {
        for (var x = o.Parent; x != null; x = x.Parent)
            if (ReferenceEquals(x, ancestor)) return true;
        return false;
    }

    private sealed class Walk
    {
        /// <summary>A graphic in draw order with the masks and clips around it (chains in <see cref="Links"/>, -1: none).</summary>
        public readonly record struct Entry(Graphic Graphic, int Masks, int Clips);

        /// <summary>One mask or clip of a chain and the link of the one around it (-1 at the outermost).</summary>
        public readonly record struct Link(Component Item, int Outer);

        private CanvasSystem _system = null!;
        private UiCanvas _start = null!;
        private UiCanvas _root = null!;
        private List<CanvasDraw>? _draws;
        private List<Entry>? _order;
        private Matrix4x4 _rootInverse;

        private float _groupAlpha = 1f;

        /// <summary>The mask and clip chains of the last walk that recorded an order.</summary>
        public List<Link> Links { get; } = new();

        public void Start(CanvasSystem system, UiCanvas start, UiCanvas root, List<CanvasDraw>? draws, List<Entry>? order)
        {
            _system = system; _start = start; _root = root; _draws = draws; _order = order;
            if (order != null) Links.Clear();
            _rootInverse = root.RectPlacement.WorldToLocal;
            try { Run(); }
            finally { _draws = null; _order = null; }
        }

        private void Run()
        {
            _groupAlpha = AlphaGroup.Under(_start.Owner.Parent);
            Visit(_start.Owner, 0, null, -1, -1);
        }

        private int Push(Component item, int outer)
        {
            Links.Add(new Link(item, outer));
            return Links.Count - 1;
        }

        public void Visit(SceneObject o, int depth, RectF? clip, int masks, int clips)
        {
            if (!o.ActiveSelf || o.IsDestroyed) return;
            if (o != _start.Owner && o.Get<UiCanvas>() is { } own)
            {
                if (!own.Enabled) return; // a switched-off canvas hides all it holds (and takes no hits)
                if (own.OverrideSorting && own.IsActiveAndEnabled) return; // drawn in its own frame
            }
            var components = o.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is RectClip rc && rc.IsActiveAndEnabled)
                {
                    var r = rc.RectIn(_root);
                    clip = clip is { } k ? Intersect(k, r) : r;
                    if (_order != null) clips = Push(rc, clips);
                }

            float outerAlpha = _groupAlpha;
            _groupAlpha *= AlphaGroup.On(o);
            var g = FirstGraphic(o);
            var mask = o.Get<StencilMask>() is { IsMasking: true } sm ? sm : null;
            if (g != null)
            {
                bool maskable = g is MaskableGraphic { Maskable: true };
                var st = g.Renderer;
                st.StencilDepth = maskable ? depth : 0;
                var model = g.RectPlacement.LocalToWorld * _rootInverse;
                if (maskable && clip is { } cr)
                {
                    st.EnableClip(cr);
                    var b = Bounds(g.RectPlacement.Rect, model);
                    st.Culled = b.Width <= 0 && b.Height <= 0 ? false : !Overlaps(b, cr);
                }
                else { st.DisableClip(); st.Culled = false; }

                _order?.Add(new Entry(g, maskable ? masks : -1, maskable ? clips : -1));
                if (_draws != null && st.HasGeometry && !st.Culled)
                {
                    for (int i = 0; i < st.MaterialCount; i++)
                    {
                        var d = _system.NextDraw(st.Mesh, st.GetMaterial(i));
                        d.Model = model;
                        d.MainTexture = st.MainTexture; d.AlphaTexture = st.AlphaTexture;
                        d.TintColor = _groupAlpha < 1f ? st.Tint with { A = st.Tint.A * _groupAlpha } : st.Tint;
                        d.ClipRect = st.ClipRect; d.StencilRef = mask != null ? depth : st.StencilDepth;
                        d.StencilWrite = mask != null ? StencilOp.Increment : StencilOp.None;
                        d.ColorWrite = mask == null || mask.ShowMaskGraphic; d.Source = g;
                        _draws.Add(d);
                    }
                }
            }

            int childDepth = mask != null ? depth + 1 : depth;
            var childMasks = mask != null && _order != null ? Push(mask, masks) : masks;
            var children = o.Children;
            for (int i = 0; i < children.Count; i++) Visit(children[i], childDepth, clip, childMasks, clips);

            if (mask != null && g != null && _draws != null && g.Renderer.HasGeometry)
            {
                var st = g.Renderer;
                var d = _system.NextDraw(st.Mesh, st.MaterialCount > 0 ? st.GetMaterial(0) : g.Material);
                d.Model = g.RectPlacement.LocalToWorld * _rootInverse; d.MainTexture = st.MainTexture;
                d.AlphaTexture = st.AlphaTexture; d.StencilRef = depth + 1; d.StencilWrite = StencilOp.Decrement;
                d.ColorWrite = false; d.ClipRect = st.ClipRect; d.Source = g;
                _draws.Add(d);
            }
            _groupAlpha = outerAlpha;
        }

        private static Graphic? FirstGraphic(SceneObject o)
        {
            var components = o.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is Graphic g && g.IsActiveAndEnabled && g._registered) return g;
            return null;
        }
    }

    internal static RectF Bounds(RectF r, Matrix4x4 m)
    {
        Span<Vector3> p = stackalloc Vector3[4];
        p[0] = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), m);
        p[1] = Vector3.Transform(new Vector3(r.XMin, r.YMax, 0), m);
        p[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        p[3] = Vector3.Transform(new Vector3(r.XMax, r.YMin, 0), m);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var v in p) { x0 = MathF.Min(x0, v.X); y0 = MathF.Min(y0, v.Y); x1 = MathF.Max(x1, v.X); y1 = MathF.Max(y1, v.Y); }
        return new RectF(x0, y0, x1 - x0, y1 - y0);
    }

    internal static RectF Intersect(RectF a, RectF b)
    {
        float x0 = MathF.Max(a.XMin, b.XMin), y0 = MathF.Max(a.YMin, b.YMin);
        float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        return new RectF(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    private static bool Overlaps(RectF a, RectF b) => a.XMin < b.XMax && a.XMax > b.XMin && a.YMin < b.YMax && a.YMax > b.YMin;

    // ----- pointer raycast -----

    /// <summary>
    /// Graphics under a screen point, topmost first: root canvases from the highest sorting order down, within a
    /// canvas from the last drawn to the first. A graphic counts when it takes hits, the point is inside its
    /// rectangle, every hit filter on it and its ancestors agrees, and the point lies inside each clip and mask
    /// around it.
    /// </summary>
    public List<Graphic> Raycast(Vector2 screenPoint)
    {
        var hits = new List<Graphic>();
        RaycastInto(screenPoint, hits);
        return hits;
    }

    /// <summary>
    /// <see cref="Raycast"/> into a list the caller keeps (cleared first): a raycast of an unchanged scene allocates
    /// nothing.
    /// </summary>
    public void RaycastInto(Vector2 screenPoint, List<Graphic> hits)
    {
        hits.Clear();
        var roots = SortInto(_hitRoots, drawRoots: true);
        var order = _hitOrder;
        var links = _hitWalk.Links;
        for (int r = roots.Count - 1; r >= 0; r--)
        {
            var canvas = roots[r];
            var view = canvas.EventView;
            order.Clear();
            _hitWalk.Start(this, canvas, canvas.RootCanvas, null, order);
            for (int i = order.Count - 1; i >= 0; i--)
            {
                var (g, masks, clips) = order[i];
                if (!g.RaycastTarget) continue;
                bool inside = true;
                for (int k = clips; k >= 0 && inside; k = links[k].Outer)
                    if (!((RectClip)links[k].Item).ContainsScreenPoint(screenPoint, view)) inside = false;
                for (int k = masks; k >= 0 && inside; k = links[k].Outer)
                    if (((StencilMask)links[k].Item).MaskGraphic is not { } mg || !mg.RectPlacement.ContainsScreenPoint(screenPoint, view)) inside = false;
                if (inside && g.IsHit(screenPoint, view)) hits.Add(g);
            }
        }
        order.Clear();
        links.Clear();
    }
}
