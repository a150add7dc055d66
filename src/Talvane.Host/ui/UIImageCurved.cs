using System.Numerics;
using Talvane.Engine;
using Talvane.Engine.Canvas;
using Talvane.Host.Core.Scripting;

namespace Talvane.Host.UI;

/// <summary>
/// An image that bends its own mesh with the strips and the bend of <see cref="UICurve2DItem"/>, keeping every
/// stage cached: the flat mesh (<see cref="baseVertices"/>), its strips (<see cref="subDivisionVertices"/>) and
/// the bent mesh in a builder of its own (positions, colours, uv0, indices) that survives between rebuilds. So a
/// new curve parameter or a moved reference recomputes positions only, and a colour change only recolours.
/// <list type="bullet">
/// <item>Setting a property stores the value and raises one stage flag; nothing is redrawn until <see cref="Refresh"/>.</item>
/// <item>The flat mesh is rebuilt when <see cref="needUpdateBaseVertices"/> is raised, and also whenever what it is
/// made from changed since it was built: the rectangle, the sprite, the image kind, aspect or centre setting.</item>
/// <item>Mesh effects on the object rewrite a copy of the bent mesh, never the cached builder.</item>
/// </list>
/// The canvas drives it; it has no per-frame work.
/// </summary>
[ScriptClass("UIImageCurved")]
public class UIImageCurved : SpriteImage
{
    /// <summary>Reusable vertex lists of the line records (emptied when given back).</summary>
    internal static readonly ObjectPool<List<CanvasVertex>> s_ListPool = new(
        () => new List<CanvasVertex>(), onGiveBack: l => l.Clear(), checkDuplicates: true, initialCapacity: 10, maxIdle: 10000);
    /// <summary>Reusable line records; a record taken out holds a list from <see cref="s_ListPool"/>.</summary>
    internal static readonly ObjectPool<VertexInLine> s_tmpLinePool = new(
        () => new VertexInLine(), onTake: l => l.Init(), onGiveBack: l => l.Release(), checkDuplicates: true, initialCapacity: 10, maxIdle: 10000);
    /// <summary>The lines of the triangle being cut.</summary>
    private static readonly List<VertexInLine> s_tmpLineList = new();
    /// <summary>Every line taken during one subdivision pass, given back at its end.</summary>
    private static readonly List<VertexInLine> s_tmpVertexInLines = new();
    private static readonly float s_angleScale = 0.0001f;
    private static readonly float s_depthScale = -0.0000008f;

    /// <summary>The flat mesh of the image as a triangle stream.</summary>
    internal readonly List<CanvasVertex> baseVertices = new();
    /// <summary>The cut triangle stream.</summary>
    internal readonly List<CanvasVertex> subDivisionVertices = new();
    /// <summary>The bent mesh: positions, colours, uv0 and indices, kept between rebuilds.</summary>
    internal readonly VertexBuilder vertexBuilder = new();

    /// <summary>The curve origin in the space of this object's parent.</summary>
    [TemplateSkip] public Vector3 parentPos;
    /// <summary><see cref="parentPos"/> minus this object's local position, as last used for the bend.</summary>
    internal Vector3 parentOffset;
    /// <summary>Kept for the scripts; the mesh code does not use it.</summary>
    public int pixelHorizontal = 10;
    [TemplateField] private int pixelVertical = 10;
    [TemplateField] private int offsetX;
    [TemplateField] private int offsetY;
    [TemplateField] private float angle;
    [TemplateField] private float _depth;
    /// <summary>The exponent, used as it is (no clamp).</summary>
    [TemplateField] private int angleFactor = 2;
    private Placement? _parentTrans;

    [TemplateSkip] public bool needUpdateBaseVertices = true;
    [TemplateSkip] public bool needUpdateSubDivisionVertices = true;
    [TemplateSkip] public bool needUpdateCurvedMesh = true;

    /// <summary>What the flat mesh was last built from.</summary>
    private (RectF rect, Sprite? sprite, ImageKind kind, bool aspect, bool center)? _flatInputs;
    /// <summary>A new subdivision has not reached the builder's indices and uv0 yet.</summary>
    private bool _stripsChanged;
    private bool _limitLogged;

    // Stage counters (test and diagnostic aid).
    [ScriptHidden] public int FlatMeshBuildCount { get; private set; }
    [ScriptHidden] public int SubdivisionCount { get; private set; }
    [ScriptHidden] public int BendCount { get; private set; }
    [ScriptHidden] public int RecolourCount { get; private set; }

    /// <summary>One horizontal line through a triangle and the triangle's points on it, left to right.</summary>
    internal sealed class VertexInLine : ICurveStripLine
    {
        public float posY;
        private List<CanvasVertex>? _vertexList;

        public List<CanvasVertex> vertexList => _vertexList ?? throw new InvalidOperationException("the line record is not taken from its pool");

        float ICurveStripLine.PosY => posY;
        List<CanvasVertex> ICurveStripLine.Vertices => vertexList;

        /// <summary>Takes a vertex list from the list pool.</summary>
        public void Init() => _vertexList ??= s_ListPool.Take();

        /// <summary>Gives the vertex list back to the list pool.</summary>
        public void Release()
        {
            if (_vertexList == null) return;
            s_ListPool.GiveBack(_vertexList);
            _vertexList = null;
        }
    }

    // ----- script properties -----

    public int PixelVertical { get => pixelVertical; set { pixelVertical = value; needUpdateSubDivisionVertices = true; } }
    public int OffsetX { get => offsetX; set { offsetX = value; needUpdateCurvedMesh = true; } }
    public int OffsetY { get => offsetY; set { offsetY = value; needUpdateCurvedMesh = true; } }
    public float Angle { get => angle; set { angle = value; needUpdateCurvedMesh = true; } }
    public float Depth { get => _depth; set { _depth = value; needUpdateCurvedMesh = true; } }
    public int AngleFactor { get => angleFactor; set { angleFactor = value; needUpdateCurvedMesh = true; } }
    public Placement? ParentTrans { set { _parentTrans = value; needUpdateCurvedMesh = true; } }

    /// <summary>Asks the canvas to rebuild this image's mesh before the next draw.</summary>
    public void Refresh() => SetVerticesDirty();

    /// <summary>
    /// Takes <paramref name="trans"/> as the curve reference; when it carries a shader-bent skeleton graphic, copies
    /// its parameters (offsets truncated toward zero). Then <see cref="Refresh"/>.
    /// </summary>
    public void SetParentTransform(Placement? trans)
    {
        _parentTrans = trans;
        needUpdateCurvedMesh = true;
        if (trans != null && trans.Owner?.Get<ShaderCurveSkeletonAnimatorGraphic>() is { } g)
        {
            offsetX = (int)g.horOffset;
            offsetY = (int)g.verOffset;
            angle = g.angle;
            _depth = g.depth2D;
            angleFactor = g.angleFactor;
        }
        Refresh();
    }

    // ----- canvas hooks -----

    /// <summary>
    /// Mesh generation: the population (only for a rectangle of non-negative size), then the mesh effects, then the
    /// upload of the bent mesh. With a negative size the last bent mesh stays.
    /// </summary>
    protected override void UpdateGeometry(VertexBuilder builder)
    {
        builder.EnsureLists();
        var r = RectPlacement.Rect;
        if (r.Width >= 0 && r.Height >= 0) FillMesh(builder);
        else builder.Clear();

        var result = vertexBuilder;
        if (HasMeshEffect())
        {
            // The effects get a copy: rewriting the cached builder would apply them again at every rebuild.
            builder.Clear();
            builder.Positions.AddRange(vertexBuilder.Positions);
            builder.Colors.AddRange(vertexBuilder.Colors);
            builder.Uv0.AddRange(vertexBuilder.Uv0);
            builder.Indices.AddRange(vertexBuilder.Indices);
            foreach (var c in Owner.Components)
                if (c is IMeshEffect fx && c.IsActiveAndEnabled) fx.RewriteMesh(builder);
            result = builder;
        }
        if (!result.TryFillMesh(Renderer.Mesh) && !_limitLogged)
        {
            _limitLogged = true;
            Log.Error($"Mesh of '{Name}' has {result.VertexCount} vertices, more than the canvas limit of {VertexBuilder.MaxVertices}; it is not drawn.", this);
        }
    }

    private bool HasMeshEffect()
    {
        foreach (var c in Owner.Components)
            if (c is IMeshEffect && c.IsActiveAndEnabled) return true;
        return false;
    }

    /// <summary>The population: flat mesh, strips, origin, bend, colour; each stage only when its input changed.</summary>
    [global::System.Runtime.CompilerServices.MethodImpl(global::System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)] // compiled once, optimised: the first screen with a curved image cuts many strips
    protected override void FillMesh(VertexBuilder toFill)
    {
        var inputs = (RectPlacement.Rect, ActiveSprite, Kind, PreserveAspect, FillCenter);
        if (_flatInputs != inputs) needUpdateBaseVertices = true;

        if (needUpdateBaseVertices)
        {
            base.FillMesh(toFill);
            toFill.GetTriangleStream(baseVertices);
            _flatInputs = inputs;
            needUpdateBaseVertices = false;
            needUpdateSubDivisionVertices = true;
            FlatMeshBuildCount++;
        }

        if (needUpdateSubDivisionVertices)
        {
            subDivisionVertices.Clear();
            try
            {
                for (int i = 0; i + 2 < baseVertices.Count; i += 3) Division(i, i + 1, i + 2);
            }
            finally
            {
                foreach (var line in s_tmpVertexInLines) s_tmpLinePool.GiveBack(line);
                s_tmpVertexInLines.Clear();
                s_tmpLineList.Clear();
            }
            needUpdateSubDivisionVertices = false;
            needUpdateCurvedMesh = true;
            _stripsChanged = true;
            SubdivisionCount++;
        }

        if (_parentTrans != null && _parentTrans.Owner is { IsDestroyed: false })
        {
            var world = _parentTrans.WorldPosition;
            var parent = Owner.Parent;
            var p = parent == null ? world : parent.Placement.InverseTransformPoint(world);
            if ((p - parentPos).LengthSquared() >= 1e-10f)
            {
                parentPos = p;
                needUpdateCurvedMesh = true;
            }
        }
        var d = parentPos - Placement.LocalPosition;
        if ((d - parentOffset).LengthSquared() >= 1e-10f)
        {
            parentOffset = d;
            needUpdateCurvedMesh = true;
        }

        vertexBuilder.EnsureLists();
        if (needUpdateCurvedMesh)
        {
            Bend();
            needUpdateCurvedMesh = false;
            BendCount++;
        }

        Recolour();
    }

    [global::System.Runtime.CompilerServices.MethodImpl(global::System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)] // compiled once, optimised: the first screen with a curved image cuts many strips
    private void Bend()
    {
        int n = subDivisionVertices.Count;
        var indices = vertexBuilder.Indices;
        var uv0 = vertexBuilder.Uv0;
        if (_stripsChanged || n != vertexBuilder.VertexCount || indices.Count != n)
        {
            indices.Clear();
            uv0.Clear();
            for (int i = 0; i < n; i++)
            {
                indices.Add(i);
                uv0.Add(subDivisionVertices[i].Uv0);
            }
            _stripsChanged = false;
        }

        var positions = vertexBuilder.Positions;
        positions.Clear();
        var off = parentOffset;
        for (int i = 0; i < n; i++)
        {
            var r = subDivisionVertices[i].Position - off;
            float t = MathF.Abs(MathF.Pow(r.Y - offsetY, angleFactor));
            float x = offsetX + (r.X + angle * (t * s_angleScale)) * (1f + _depth * (t * s_depthScale));
            positions.Add(new Vector3(x + off.X, r.Y + off.Y, r.Z + off.Z));
        }
    }

    /// <summary>Every vertex gets the graphic's colour, unless the builder already carries it for every index.</summary>
    private void Recolour()
    {
        var colors = vertexBuilder.Colors;
        var c = Color.ToRgba32();
        // Compared as drawn (8-bit): a colour between two 8-bit steps would otherwise recolour at every rebuild.
        if (colors.Count != 0 && colors.Count == vertexBuilder.IndexCount && colors[0] == c) return;
        colors.Clear();
        int n = vertexBuilder.VertexCount;
        for (int i = 0; i < n; i++) colors.Add(c);
        RecolourCount++;
    }

    // ----- strips -----

    /// <summary>Cuts the triangle of the flat-mesh entries <paramref name="i1"/>, <paramref name="i2"/>, <paramref name="i3"/> into strips appended to <see cref="subDivisionVertices"/>.</summary>
    [global::System.Runtime.CompilerServices.MethodImpl(global::System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)] // compiled once, optimised: the first screen with a curved image cuts many strips
    internal void Division(int i1, int i2, int i3)
    {
        var a = baseVertices[i1];
        var b = baseVertices[i2];
        var c = baseVertices[i3];
        s_tmpLineList.Clear();
        float minY = MathF.Min(a.Position.Y, MathF.Min(b.Position.Y, c.Position.Y));
        float maxY = MathF.Max(a.Position.Y, MathF.Max(b.Position.Y, c.Position.Y));
        if (pixelVertical < 4) Log.Warning("pixelVertical is too small, reset to 4", this);
        if (pixelVertical <= 4) pixelVertical = 4;

        float h = pixelVertical;
        float top = MathF.Ceiling(maxY / h) * h;
        float bottom = MathF.Floor(minY / h) * h;
        for (float y = top; y >= bottom; )
        {
            if (y != c.Position.Y && y != a.Position.Y && y != b.Position.Y)
            {
                var line = TakeLine(y);
                CreateNewVerticle(a, b, line);
                CreateNewVerticle(a, c, line);
                CreateNewVerticle(b, c, line);
            }
            float next = y - pixelVertical;
            if (!(next < y)) break;                  // beyond float precision the strips would never end
            y = next;
        }

        AddVertexLine(a, b, c);
        AddVertexLine(b, a, c);
        AddVertexLine(c, a, b);

        CurveStrips.SortHighestFirst(s_tmpLineList);

        var output = subDivisionVertices;
        CurveStrips.Stitch(s_tmpLineList, output);
    }

    [global::System.Runtime.CompilerServices.MethodImpl(global::System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)] // compiled once, optimised: the first screen with a curved image cuts many strips
    private static VertexInLine TakeLine(float y)
    {
        var line = s_tmpLinePool.Take();
        line.posY = y;
        s_tmpLineList.Add(line);
        s_tmpVertexInLines.Add(line);
        return line;
    }

    /// <summary>The line through a corner: the corner (all its fields), then the crossing of the opposite edge.</summary>
    [global::System.Runtime.CompilerServices.MethodImpl(global::System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)] // compiled once, optimised: the first screen with a curved image cuts many strips
    private void AddVertexLine(CanvasVertex corner, CanvasVertex e0, CanvasVertex e1)
    {
        var line = TakeLine(corner.Position.Y);
        line.vertexList.Add(corner);
        CreateNewVerticle(e0, e1, line);
    }

    /// <summary>
    /// Adds the crossing of edge (<paramref name="a"/>, <paramref name="b"/>) with the line: position and uv0.xy
    /// interpolated, every other field left at its default. Keeps the line left to right; a point already there is skipped.
    /// </summary>
    [global::System.Runtime.CompilerServices.MethodImpl(global::System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)] // compiled once, optimised: the first screen with a curved image cuts many strips
    internal void CreateNewVerticle(CanvasVertex a, CanvasVertex b, VertexInLine line)
    {
        float y = line.posY, ay = a.Position.Y, by = b.Position.Y;
        if (!((y >= ay && y <= by) || (y >= by && y <= ay))) return;
        if (ay == by) return;
        float t = (y - ay) / (by - ay), s = 1f - t;
        var pa = a.Position; var pb = b.Position;
        var v = new CanvasVertex
        {
            Position = new Vector3(s * pa.X + t * pb.X, s * pa.Y + t * pb.Y, s * pa.Z + t * pb.Z),
            Uv0 = new Vector4(s * a.Uv0.X + t * b.Uv0.X, s * a.Uv0.Y + t * b.Uv0.Y, 0, 0),
        };
        var list = line.vertexList;
        if (list.Count == 0) { list.Add(v); return; }
        var last = list[^1];
        if ((last.Position - v.Position).LengthSquared() < 1e-10f) return;
        if (last.Position.X < v.Position.X) list.Add(v);
        else list.Insert(0, v);
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        vertexBuilder.Release();
    }
}
