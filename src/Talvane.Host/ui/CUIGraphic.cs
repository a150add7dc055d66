using System.Numerics;
using Talvane.Engine;
using Talvane.Engine.Canvas;
using Talvane.Host.Core.Scripting;
using Talvane.Host.Graphics;

namespace Talvane.Host.UI;

/// <summary>
/// A mesh effect that cuts the graphic on its object into a grid of small quads and bends it between two reference
/// Bézier curves living on child objects. This base bends between a bottom curve (entry 0) and a top curve (entry 1);
/// <see cref="CUIGraphicHor"/> bends between a right and a left one.
/// <para>The curves' control points are kept a second time as ratios of the rect ((x + w·px) / w, (y + h·py) / h, z),
/// so that with <c>isLockWithRatio</c> a size change moves the curves with the rect. The ratios follow the control
/// points at <see cref="Refresh"/>; the control points follow the ratios at <see cref="UpdateCurveControlPointPositions"/>.</para>
/// <para>The output mesh carries positions, uv0 and one colour (the first colour of the graphic's own mesh) only.</para>
/// </summary>
[ScriptClass("CUIGraphic")]
public class CUIGraphic : Component, IMeshEffect
{
    protected static readonly List<CanvasVertex> vertexList = new();
    protected static int bottomCurveIdx = 0;
    protected static int topCurveIdx = 1;

    [TemplateField] protected bool isCurved = true;
    [TemplateField] protected bool isLockWithRatio = true;
    /// <summary>Grid density: a cell is at most 100 / resolution units along each edge.</summary>
    [TemplateField] protected float resolution = 5f;
    protected RectPlacement? rectTrans;
    /// <summary>The graphic that <see cref="Refresh"/> switches off and on to force a rebuild.</summary>
    [TemplateField] protected Graphic? uiGraphic;
    [TemplateField] protected BezierCurve?[]? refCurves;
    [TemplateField] protected Vector3[][]? refCurvesControlRatioPoints;
    protected List<CanvasVertex> reuse_quads = new();
    protected Rgba32 lastColor;

    private Vector2 _lastSize = new(float.NaN, float.NaN);

    // The scripts reach the reference curves through this component (to refresh them after setting points).
    static CUIGraphic()
    {
        if (!ScriptRegistry.IsRegistered(typeof(BezierCurve)))
            ScriptRegistry.RegisterType(typeof(BezierCurve), "BezierCurve", nameof(BezierCurve.Refreshed));
    }

    public bool IsCurved => isCurved;
    public bool IsLockWithRatio => isLockWithRatio;
    public RectPlacement? RectTrans => rectTrans;
    public Graphic? UIGraphic => uiGraphic;
    public BezierCurve?[]? RefCurves => refCurves;
    public Vector3[][]? RefCurvesControlRatioPoints => refCurvesControlRatioPoints;

    protected virtual string FirstCurveName => "BottomRefCurve";
    protected virtual string SecondCurveName => "TopRefCurve";
    /// <summary>The curve objects of this variant get a rect placement with scale 1.</summary>
    protected virtual bool CurveObjectsAreRects => false;

    private Vector2 RectSize => (rectTrans ?? Owner.Placement as RectPlacement)?.Size ?? Vector2.Zero;
    private Vector2 RectPivot => (rectTrans ?? Owner.Placement as RectPlacement)?.Pivot ?? new Vector2(0.5f, 0.5f);

    // ---- lifecycle ---------------------------------------------------------------------------------------

    protected override void OnCreated()
    {
        if (Owner.Placement is RectPlacement rp) rp.Changed += OnPlacementChanged;
        OnRectSizeChanged();
    }

    protected override void OnEnabled()
    {
        Owner.Get<Graphic>()?.SetVerticesDirty();
        OnRectSizeChanged();
    }

    protected override void OnDisabled() => Owner.Get<Graphic>()?.SetVerticesDirty();

    protected override void OnDestroyed()
    {
        if (Owner.Placement is RectPlacement rp) rp.Changed -= OnPlacementChanged;
    }

    private void OnPlacementChanged(RectPlacement rp)
    {
        if (rp.Size != _lastSize) OnRectSizeChanged();
    }

    /// <summary>The reaction to a size change of the rect (also run at creation and on enabling).</summary>
    protected void OnRectSizeChanged()
    {
        _lastSize = RectSize;
        if (isLockWithRatio) UpdateCurveControlPointPositions();
    }

    // ---- set-up and curve bookkeeping ----------------------------------------------------------------------

    /// <summary>Finds the rect, makes sure both reference curves exist with their control points, fills the ratio
    /// points on first use and hooks the curves' refresh to <see cref="Refresh"/>. Safe to call at any time.</summary>
    public virtual void ReportSet()
    {
        rectTrans ??= Owner.Placement as RectPlacement ?? Owner.UsePlacement(new RectPlacement());
        refCurves ??= new BezierCurve?[2];
        if (refCurves.Length != 2) Array.Resize(ref refCurves, 2);
        if (!(refCurves[0] is { IsDestroyed: false } && refCurves[1] is { IsDestroyed: false }))
        {
            for (int i = 0; i < 2; i++)
            {
                if (refCurves[i] is not { IsDestroyed: false }) refCurves[i] = CreateCurveObject(i == 0 ? FirstCurveName : SecondCurveName);
                refCurves[i]!.EnsureControlPoints();
            }
        }
        if (refCurvesControlRatioPoints == null)
        {
            refCurvesControlRatioPoints = new Vector3[refCurves.Length][];
            for (int i = 0; i < refCurves.Length; i++)
                refCurvesControlRatioPoints[i] = new Vector3[refCurves[i]!.ControlPoints?.Length ?? 0];
            FixTextToRectTrans();
            Refresh();
        }
        refCurves[0]!.Refreshed = Refresh;
        refCurves[1]!.Refreshed = Refresh;
    }

    private BezierCurve CreateCurveObject(string name)
    {
        var o = Runtime.CreateObject(name, Owner);
        if (CurveObjectsAreRects)
        {
            var rp = o.UsePlacement(new RectPlacement());
            rp.LocalPosition = Vector3.Zero;
            rp.LocalRotation = Quaternion.Identity;
            rp.LocalScale = Vector3.One;
        }
        else
        {
            o.Placement.LocalPosition = Vector3.Zero;
            o.Placement.LocalRotation = Quaternion.Identity;
        }
        return o.Add<BezierCurve>();
    }

    /// <summary>Puts the curves on the rect's edges: the bottom curve along the bottom edge, the top one along the top edge.</summary>
    public virtual void FixTextToRectTrans()
    {
        if (refCurves == null) return;
        var (w, h) = (RectSize.X, RectSize.Y);
        var (px, py) = (RectPivot.X, RectPivot.Y);
        for (int i = 0; i < refCurves.Length; i++)
        {
            var pts = refCurves[i]?.ControlPoints;
            if (pts == null) continue;
            for (int j = 0; j < Math.Min(pts.Length, BezierCurve.PointCount); j++)
                pts[j] = new Vector3(w * j / 3f - w * px, i == 0 ? -h * py : h - h * py, 0);
        }
    }

    /// <summary>Stores every control point's rect ratio, then forces a rebuild of <c>uiGraphic</c> when it is set.</summary>
    public void Refresh()
    {
        ReportSet();
        var size = RectSize;
        var pivot = RectPivot;
        for (int i = 0; i < refCurves!.Length; i++)
        {
            var pts = refCurves[i]?.ControlPoints;
            var ratios = refCurvesControlRatioPoints![i];
            if (pts == null || ratios == null) continue;
            for (int j = 0; j < Math.Min(pts.Length, Math.Min(ratios.Length, BezierCurve.PointCount)); j++)
            {
                var r = ToRatio(new Vector2(pts[j].X, pts[j].Y), size, pivot);
                ratios[j] = new Vector3(r, pts[j].Z);
            }
        }
        if (uiGraphic != null && !uiGraphic.IsDestroyed)
        {
            uiGraphic.Enabled = false;
            uiGraphic.Enabled = true;
        }
    }

    /// <summary>Moves every control point to its stored rect ratio of the current size.</summary>
    public void UpdateCurveControlPointPositions()
    {
        ReportSet();
        var size = RectSize;
        var pivot = RectPivot;
        for (int i = 0; i < refCurves!.Length; i++)
        {
            var pts = refCurves[i]?.ControlPoints;
            var ratios = refCurvesControlRatioPoints![i];
            if (pts == null || ratios == null) continue;
            for (int j = 0; j < Math.Min(pts.Length, ratios.Length); j++)
                pts[j] = new Vector3(ratios[j].X * size.X - size.X * pivot.X, ratios[j].Y * size.Y - size.Y * pivot.Y, ratios[j].Z);
        }
    }

    /// <summary>A local point as fractions of the rect from its left and bottom edges (0 on an axis of zero size).</summary>
    protected static Vector2 ToRatio(Vector2 p, Vector2 size, Vector2 pivot) => new(
        size.X != 0 ? (p.X + size.X * pivot.X) / size.X : 0f,
        size.Y != 0 ? (p.Y + size.Y * pivot.Y) / size.Y : 0f);

    /// <summary>The bent position for a vertex at the rect ratios (xTime, yTime): between the bottom and top curves.</summary>
    public virtual Vector3 GetBCurveSandwichSpacePoint(float xTime, float yTime)
    {
        var bottom = refCurves![bottomCurveIdx]!.PointAt(xTime);
        var top = refCurves[topCurveIdx]!.PointAt(xTime);
        return bottom * (1f - yTime) + top * yTime;
    }

    // ---- mesh modification ---------------------------------------------------------------------------------

    /// <summary>Mesh-effect hook: rewrites the graphic's stream as the bent grid with positions, uv0 and one colour.</summary>
    public void RewriteMesh(VertexBuilder vh)
    {
        if (!IsActiveAndEnabled) return;
        if (RectSize != _lastSize) OnRectSizeChanged();
        // Without the ratio lock nothing has set the curves up yet.
        if (refCurves is not { Length: 2 } || refCurves[0] is not { IsDestroyed: false } || refCurves[1] is not { IsDestroyed: false }) ReportSet();
        vertexList.Clear();
        vh.GetTriangleStream(vertexList);
        modifyVertices(vertexList);
        if (vh.Colors.Count > 0) lastColor = vh.Colors[0];
        vh.Clear();
        vh.AddUIVertexTriangleStreamPIUV0(vertexList);
        var colors = vh.Colors;
        for (int i = 0; i < vh.Positions.Count; i++) colors.Add(lastColor);
    }

    /// <summary>Mesh form of the hook: the mesh goes through a temporary builder and back.</summary>
    public void RewriteMesh(Mesh mesh)
    {
        if (!IsActiveAndEnabled) return;
        var vh = new VertexBuilder();
        try
        {
            vh.Positions.AddRange(mesh.Positions); vh.Colors.AddRange(mesh.Colors);
            vh.Uv0.AddRange(mesh.Uv0); vh.Uv1.AddRange(mesh.Uv1); vh.Uv2.AddRange(mesh.Uv2); vh.Uv3.AddRange(mesh.Uv3);
            vh.Normals.AddRange(mesh.Normals); vh.Tangents.AddRange(mesh.Tangents); vh.Indices.AddRange(mesh.Indices);
            RewriteMesh(vh);
            vh.TryFillMesh(mesh);
        }
        finally { vh.Release(); }
    }

    /// <summary>Tessellates the stream and, when curved, maps every vertex through the curves.</summary>
    public virtual void modifyVertices(List<CanvasVertex> verts)
    {
        if (!IsActiveAndEnabled) return;
        tessellateGraphic(verts);
        if (!isCurved) return;
        var size = RectSize;
        var pivot = RectPivot;
        for (int i = 0; i < verts.Count; i++)
        {
            var v = verts[i];
            var r = ToRatio(new Vector2(v.Position.X, v.Position.Y), size, pivot);
            v.Position = GetBCurveSandwichSpacePoint(r.X, r.Y);
            verts[i] = v;
        }
    }

    /// <summary>Cuts every quad (two triangles (0,1,2), (2,3,0) per six vertices) into grid cells; a trailing
    /// remainder of fewer than six vertices is dropped.</summary>
    public void tessellateGraphic(List<CanvasVertex> verts)
    {
        for (int i = 0; i + 6 <= verts.Count; i += 6)
        {
            reuse_quads.Add(verts[i]);
            reuse_quads.Add(verts[i + 1]);
            reuse_quads.Add(verts[i + 2]);
            reuse_quads.Add(verts[i + 4]);
        }
        int n = reuse_quads.Count / 4;
        for (int k = 0; k < n; k++) tessellateQuad(reuse_quads, 4 * k);
        reuse_quads.RemoveRange(0, 4 * n);
        verts.Clear();
        for (int i = 0; i + 3 < reuse_quads.Count; i += 4)
        {
            verts.Add(reuse_quads[i]); verts.Add(reuse_quads[i + 1]); verts.Add(reuse_quads[i + 2]);
            verts.Add(reuse_quads[i + 2]); verts.Add(reuse_quads[i + 3]); verts.Add(reuse_quads[i]);
        }
        reuse_quads.Clear();
    }

    /// <summary>Appends the grid cells of the quad at <paramref name="i"/> (bottom-left, top-left, top-right,
    /// bottom-right) as quads, column by column.</summary>
    public void tessellateQuad(List<CanvasVertex> quads, int i)
    {
        var a = quads[i]; var b = quads[i + 1]; var c = quads[i + 2]; var d = quads[i + 3];
        float cell = 100f / resolution;
        int rows = Math.Max(1, (int)MathF.Ceiling(Vector3.Distance(b.Position, a.Position) / cell));
        int columns = Math.Max(1, (int)MathF.Ceiling(Vector3.Distance(c.Position, b.Position) / cell));
        for (int m = 0; m < columns; m++)
            for (int k = 0; k < rows; k++)
            {
                quads.Add(Corner(a, b, c, d, m, k, columns, rows));
                quads.Add(Corner(a, b, c, d, m, k + 1, columns, rows));
                quads.Add(Corner(a, b, c, d, m + 1, k + 1, columns, rows));
                quads.Add(Corner(a, b, c, d, m + 1, k, columns, rows));
            }
    }

    private static CanvasVertex Corner(in CanvasVertex a, in CanvasVertex b, in CanvasVertex c, in CanvasVertex d, int ci, int cj, int columns, int rows)
    {
        float s = Math.Clamp((float)ci / columns, 0f, 1f);
        float t = Math.Clamp((float)cj / rows, 0f, 1f);
        var bottom = a.Position + (d.Position - a.Position) * s;
        var top = b.Position + (c.Position - b.Position) * s;
        var ub = new Vector2(a.Uv0.X, a.Uv0.Y) + (new Vector2(d.Uv0.X, d.Uv0.Y) - new Vector2(a.Uv0.X, a.Uv0.Y)) * s;
        var ut = new Vector2(b.Uv0.X, b.Uv0.Y) + (new Vector2(c.Uv0.X, c.Uv0.Y) - new Vector2(b.Uv0.X, b.Uv0.Y)) * s;
        var uv = ub + (ut - ub) * t;
        return new CanvasVertex { Position = bottom + (top - bottom) * t, Uv0 = new Vector4(uv, 0, 0) };
    }
}

/// <summary>
/// The curved graphic bent between two vertical curves: entry 0 on the right edge ("RightRefCurve"), entry 1 on the
/// left edge ("LeftRefCurve"). A vertex at rect ratios (x, y) goes to right(y)·x + (1 − x)·left(y). The scripts set
/// the curves in rect ratios with <see cref="SetCtrlPoints"/> and then refresh.
/// </summary>
[ScriptClass("CUIGraphicHor")]
public class CUIGraphicHor : CUIGraphic
{
    protected override string FirstCurveName => "RightRefCurve";
    protected override string SecondCurveName => "LeftRefCurve";
    protected override bool CurveObjectsAreRects => true;

    /// <summary>Sets the four control points of curve <paramref name="index"/> (0 right, 1 left) from rect ratios
    /// (x ratio, y ratio, z). Another index, a missing array or fewer than four points change nothing. Nothing is
    /// refreshed: the stored ratios follow at the next <see cref="CUIGraphic.Refresh"/>.</summary>
    public void SetCtrlPoints(int index, Vector3[]? ctrlPoints)
    {
        if (index is not (0 or 1) || ctrlPoints == null || ctrlPoints.Length < BezierCurve.PointCount) return;
        ReportSet();
        var curve = refCurves![index]!;
        var rp = rectTrans!;
        var (w, h) = (rp.Size.X, rp.Size.Y);
        var (px, py) = (rp.Pivot.X, rp.Pivot.Y);
        var pts = curve.ControlPoints!;
        if (pts.Length < BezierCurve.PointCount) curve.ControlPoints = pts = pts.Concat(Enumerable.Repeat(pts[^1], BezierCurve.PointCount - pts.Length)).ToArray();
        for (int j = 0; j < BezierCurve.PointCount; j++)
            pts[j] = new Vector3(ctrlPoints[j].X * w - w * px, ctrlPoints[j].Y * h - h * py, ctrlPoints[j].Z);
    }

    /// <summary>Puts both curves back on the rect's edges as straight vertical lines (right for entry 0, left otherwise).</summary>
    public override void FixTextToRectTrans()
    {
        if (refCurves == null) return;
        var rp = rectTrans ?? Owner.Placement as RectPlacement;
        if (rp == null) return;
        var (w, h) = (rp.Size.X, rp.Size.Y);
        var (px, py) = (rp.Pivot.X, rp.Pivot.Y);
        for (int i = 0; i < refCurves.Length; i++)
        {
            var pts = refCurves[i]?.ControlPoints;
            if (pts == null) continue;
            for (int j = 0; j < Math.Min(pts.Length, BezierCurve.PointCount); j++)
                pts[j] = new Vector3(i == 0 ? w - w * px : -w * px, h * j / 3f - h * py, 0);
        }
    }

    /// <summary>right(yTime)·xTime + (1 − xTime)·left(yTime).</summary>
    public override Vector3 GetBCurveSandwichSpacePoint(float xTime, float yTime)
    {
        var right = refCurves![0]!.PointAt(yTime);
        var left = refCurves[1]!.PointAt(yTime);
        return right * xTime + (1f - xTime) * left;
    }
}
