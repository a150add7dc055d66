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
    private readonly List<Graphic> _queue = new();
    private readonly HashSet<Graphic> _queued = new(ReferenceEqualityComparer.Instance);
    private bool _layoutDirty = true;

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
    public List<UiCanvas> RootCanvases() => Sorted(c => c.IsRoot);

    /// <summary>
    /// The canvases that draw as frames of their own: root canvases and nested canvases that override sorting,
    /// lowest sorting order first, ties in hierarchy order.
    /// </summary>
    public List<UiCanvas> DrawRoots() => Sorted(c => c.IsRoot || c.OverrideSorting);

    private List<UiCanvas> Sorted(Func<UiCanvas, bool> pick)
    {
        var list = new List<(UiCanvas c, List<int> path)>();
        foreach (var c in _canvases)
            if (c.IsActiveAndEnabled && pick(c)) list.Add((c, HierarchyPath(c.Owner)));
        list.Sort((a, b) =>
        {
            int k = a.c.SortingOrder.CompareTo(b.c.SortingOrder);
            return k != 0 ? k : ComparePaths(a.path, b.path);
        });
        return list.Select(t => t.c).ToList();
    }

    private static List<int> HierarchyPath(SceneObject o)
    {
        var path = new List<int>();
        for (var x = o; x != null; x = x.Parent) path.Add(x.SiblingIndex);
        path.Reverse();
        return path;
    }

    private static int ComparePaths(List<int> a, List<int> b)
    {
        for (int i = 0; i < Math.Min(a.Count, b.Count); i++)
            if (a[i] != b[i]) return a[i].CompareTo(b[i]);
        return a.Count.CompareTo(b.Count);
    }

    /// <summary>The frame's rebuild pass: screen fit, layout, then the dirty graphics.</summary>
    public void Rebuild()
    {
        ThreadGuard.Check(Runtime.MainThread, "the canvas rebuild");
        Raise(Rebuilding);
        foreach (var root in RootCanvases()) root.ApplyScreen(ScreenWidth, ScreenHeight);

        if (_layoutDirty)
        {
            _layoutDirty = false;
            foreach (var root in RootCanvases())
            {
                try { LayoutPass.Run(root.Owner); }
                catch (Exception e) { Log.Exception(e, root); }
            }
            _layoutDirty = false;
        }

        foreach (var g in Registry.AllGraphics.ToArray())
            if (g._lastRect != g.RectPlacement.Rect || g.MeshOutdated) g.SetVerticesDirty();

        // Graphics marked dirty during a rebuild are handled in the same pass; a bound keeps a graphic that keeps
        // re-dirtying itself from stalling the frame. A glyph atlas that grows moves the glyphs of texts already
        // rebuilt: those are rebuilt again in the next round.
        int growths = FontFace.AtlasGrowths;
        for (int pass = 0; pass < 4 && _queue.Count > 0; pass++)
        {
            var batch = _queue.ToArray();
            _queue.Clear();
            _queued.Clear();
            foreach (var g in batch)
            {
                if (g.IsDestroyed || !g.IsActiveAndEnabled) continue;
                try { g.RunRebuild(SharedBuilder); }
                catch (Exception e) { Log.Exception(e, g); }
            }
            if (growths != FontFace.AtlasGrowths)
            {
                growths = FontFace.AtlasGrowths;
                foreach (var g in Registry.AllGraphics.ToArray())
                    if (g.MeshOutdated) g.SetVerticesDirty();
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
    /// A new screen size refits the screen canvases and rebuilds before collecting.
    /// </summary>
    public IReadOnlyList<CanvasFrame> CollectFrames(int screenWidth, int screenHeight)
    {
        if (screenWidth > 0 && screenHeight > 0 && (screenWidth != ScreenWidth || screenHeight != ScreenHeight))
        {
            ScreenWidth = screenWidth; ScreenHeight = screenHeight;
            _layoutDirty = true;
            Rebuild();
        }
        var frames = new List<CanvasFrame>();
        foreach (var canvas in DrawRoots())
        {
            var root = canvas.RootCanvas;
            var frame = new CanvasFrame
            {
                RootCanvas = canvas,
                SortingOrder = canvas.SortingOrder,
                ViewProjection = root.ViewProjectionFor(ScreenWidth, ScreenHeight),
                ExtraChannels = (int)ChannelsUnder(canvas),
            };
            new Walk(canvas, root, frame.Draws, null).Start();
            frames.Add(frame);
        }
        return frames;
    }

    /// <summary>The graphics of a draw root in the order they draw.</summary>
    public List<Graphic> DrawOrder(UiCanvas canvas)
    {
        var order = new List<(Graphic, StencilMask[], RectClip[])>();
        new Walk(canvas, canvas.RootCanvas, null, order).Start();
        return order.Select(t => t.Item1).ToList();
    }

    private static CanvasChannels ChannelsUnder(UiCanvas canvas)
    {
        var bits = canvas.ExtraChannels;
        foreach (var c in canvas.Owner.GetAllInChildren<UiCanvas>())
            if (c != canvas && c.IsActiveAndEnabled && !c.OverrideSorting) bits |= c.ExtraChannels;
        return bits;
    }

    private sealed class Walk
    {
        private readonly UiCanvas _start;
        private readonly UiCanvas _root;
        private readonly List<CanvasDraw>? _draws;
        private readonly List<(Graphic, StencilMask[], RectClip[])>? _order;
        private readonly Matrix4x4 _rootInverse;

        public Walk(UiCanvas start, UiCanvas root, List<CanvasDraw>? draws, List<(Graphic, StencilMask[], RectClip[])>? order)
        {
            _start = start; _root = root; _draws = draws; _order = order;
            _rootInverse = root.RectPlacement.WorldToLocal;
        }

        private float _groupAlpha = 1f;

        public void Start()
        {
            _groupAlpha = AlphaGroup.Under(_start.Owner.Parent);
            Visit(_start.Owner, 0, null, Array.Empty<StencilMask>(), Array.Empty<RectClip>());
        }

        public void Visit(SceneObject o, int depth, RectF? clip, StencilMask[] masks, RectClip[] clips)
        {
            if (!o.ActiveSelf || o.IsDestroyed) return;
            if (o != _start.Owner && o.Get<UiCanvas>() is { OverrideSorting: true } own && own.IsActiveAndEnabled) return; // drawn in its own frame
            foreach (var c in o.Components)
                if (c is RectClip rc && rc.IsActiveAndEnabled)
                {
                    var r = rc.RectIn(_root);
                    clip = clip is { } k ? Intersect(k, r) : r;
                    clips = clips.Append(rc).ToArray();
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

                _order?.Add((g, maskable ? masks : Array.Empty<StencilMask>(), maskable ? clips : Array.Empty<RectClip>()));
                if (_draws != null && st.HasGeometry && !st.Culled)
                {
                    for (int i = 0; i < st.MaterialCount; i++)
                    {
                        _draws.Add(new CanvasDraw
                        {
                            Mesh = st.Mesh, Material = st.GetMaterial(i), Model = model,
                            MainTexture = st.MainTexture, AlphaTexture = st.AlphaTexture,
                            TintColor = _groupAlpha < 1f ? st.Tint with { A = st.Tint.A * _groupAlpha } : st.Tint,
                            ClipRect = st.ClipRect, StencilRef = mask != null ? depth : st.StencilDepth,
                            StencilWrite = mask != null ? StencilOp.Increment : StencilOp.None,
                            ColorWrite = mask == null || mask.ShowMaskGraphic, Source = g,
                        });
                    }
                }
            }

            int childDepth = mask != null ? depth + 1 : depth;
            var childMasks = mask != null ? masks.Append(mask).ToArray() : masks;
            foreach (var child in o.Children) Visit(child, childDepth, clip, childMasks, clips);

            if (mask != null && g != null && _draws != null && g.Renderer.HasGeometry)
            {
                var st = g.Renderer;
                _draws.Add(new CanvasDraw
                {
                    Mesh = st.Mesh, Material = st.MaterialCount > 0 ? st.GetMaterial(0) : g.Material,
                    Model = g.RectPlacement.LocalToWorld * _rootInverse, MainTexture = st.MainTexture,
                    AlphaTexture = st.AlphaTexture, StencilRef = depth + 1, StencilWrite = StencilOp.Decrement,
                    ColorWrite = false, ClipRect = st.ClipRect, Source = g,
                });
            }
            _groupAlpha = outerAlpha;
        }

        private Graphic? FirstGraphic(SceneObject o)
        {
            foreach (var c in o.Components)
                if (c is Graphic g && g.IsActiveAndEnabled && g._registered) return g;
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
        var roots = DrawRoots();
        for (int r = roots.Count - 1; r >= 0; r--)
        {
            var canvas = roots[r];
            var view = canvas.EventView;
            var order = new List<(Graphic, StencilMask[], RectClip[])>();
            new Walk(canvas, canvas.RootCanvas, null, order).Start();
            for (int i = order.Count - 1; i >= 0; i--)
            {
                var (g, masks, clips) = order[i];
                if (!g.RaycastTarget) continue;
                bool inside = true;
                foreach (var c in clips) if (!c.ContainsScreenPoint(screenPoint, view)) { inside = false; break; }
                if (inside)
                    foreach (var m in masks)
                        if (m.MaskGraphic is not { } mg || !mg.RectPlacement.ContainsScreenPoint(screenPoint, view)) { inside = false; break; }
                if (inside && g.IsHit(screenPoint, view)) hits.Add(g);
            }
        }
        return hits;
    }
}
