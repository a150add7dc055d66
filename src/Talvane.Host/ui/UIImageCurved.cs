using System.Numerics;
using System.Runtime.InteropServices;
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
            for (int i = 0; i + 2 < baseVertices.Count; i += 3) Division(i, i + 1, i + 2);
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
        var strips = CollectionsMarshal.AsSpan(subDivisionVertices);
        var indices = vertexBuilder.Indices;
        var uv0 = vertexBuilder.Uv0;
        if (_stripsChanged || n != vertexBuilder.VertexCount || indices.Count != n)
        {
            CollectionsMarshal.SetCount(indices, n);
            CollectionsMarshal.SetCount(uv0, n);
            var ix = CollectionsMarshal.AsSpan(indices);
            var uv = CollectionsMarshal.AsSpan(uv0);
            for (int i = 0; i < n; i++)
            {
                ix[i] = i;
                uv[i] = strips[i].Uv0;
            }
            _stripsChanged = false;
        }

        var positions = vertexBuilder.Positions;
        CollectionsMarshal.SetCount(positions, n);
        var pos = CollectionsMarshal.AsSpan(positions);
        var off = parentOffset;
        // The points of one strip line share their height, and the stream alternates between two lines: the power
        // is taken once per height (the same value it gives every time).
        float y0 = float.NaN, t0 = 0f, y1 = float.NaN, t1 = 0f;
        for (int i = 0; i < n; i++)
        {
            var r = strips[i].Position - off;
            float h = r.Y - offsetY, t;
            if (h == y0) t = t0;
            else if (h == y1) t = t1;
            else
            {
                t = MathF.Abs(MathF.Pow(h, angleFactor));
                y1 = y0; t1 = t0; y0 = h; t0 = t;
            }
            float x = offsetX + (r.X + angle * (t * s_angleScale)) * (1f + _depth * (t * s_depthScale));
            pos[i] = new Vector3(x + off.X, r.Y + off.Y, r.Z + off.Z);
        }
    }

    /// <summary>Every vertex gets the graphic's colour, unless the builder already carries it for every index.</summary>
    [global::System.Runtime.CompilerServices.MethodImpl(global::System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)] // compiled once, optimised: the first screen with a curved image cuts many strips
    private void Recolour()
    {
        var colors = vertexBuilder.Colors;
        var c = Color.ToRgba32();
        // Compared as drawn (8-bit): a colour between two 8-bit steps would otherwise recolour at every rebuild.
        if (colors.Count != 0 && colors.Count == vertexBuilder.IndexCount && colors[0] == c) return;
        CollectionsMarshal.SetCount(colors, vertexBuilder.VertexCount);
        CollectionsMarshal.AsSpan(colors).Fill(c);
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
        CurveStrips.Begin();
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
                ref var line = ref CurveStrips.TakeLine(y);
                CreateNewVerticle(a, b, ref line);
                CreateNewVerticle(a, c, ref line);
                CreateNewVerticle(b, c, ref line);
            }
            float next = y - pixelVertical;
            if (!(next < y)) break;                  // beyond float precision the strips would never end
            y = next;
        }

        AddVertexLine(a, b, c);
        AddVertexLine(b, a, c);
        AddVertexLine(c, a, b);

        CurveStrips.SortHighestFirst();
        CurveStrips.Stitch(subDivisionVertices);
    }

    /// <summary>The line through a corner: the corner (all its fields), then the crossing of the opposite edge.</summary>
    private static void AddVertexLine(in CanvasVertex corner, in CanvasVertex e0, in CanvasVertex e1)
    {
        ref var line = ref CurveStrips.TakeLine(corner.Position.Y);
        line.Add(corner);
        CreateNewVerticle(e0, e1, ref line);
    }

    /// <summary>
    /// Adds the crossing of edge (<paramref name="a"/>, <paramref name="b"/>) with the line: position and uv0.xy
    /// interpolated, every other field left at its default. Keeps the line left to right; a point already there is skipped.
    /// </summary>
    private static void CreateNewVerticle(in CanvasVertex a, in CanvasVertex b, ref StripLine line)
    {
        float y = line.PosY, ay = a.Position.Y, by = b.Position.Y;
        if (!((y >= ay && y <= by) || (y >= by && y <= ay))) return;
        if (ay == by) return;
        float t = (y - ay) / (by - ay), s = 1f - t;
        var pa = a.Position; var pb = b.Position;
        line.Add(new CanvasVertex
        {
            Position = new Vector3(s * pa.X + t * pb.X, s * pa.Y + t * pb.Y, s * pa.Z + t * pb.Z),
            Uv0 = new Vector4(s * a.Uv0.X + t * b.Uv0.X, s * a.Uv0.Y + t * b.Uv0.Y, 0, 0),
        });
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        vertexBuilder.Release();
    }
}
