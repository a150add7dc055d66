using System.Numerics;
using Talvane.Engine;
using Talvane.Engine.Canvas;
using Talvane.Host.Core.Scripting;

namespace Talvane.Host.UI;

/// <summary>
/// Bends the mesh of the image on its object like the shader-bent skeleton graphics: at every mesh rebuild each
/// triangle is cut into horizontal strips <see cref="pixelVertical"/> units high, then every vertex moves sideways
/// by <see cref="angle"/> × 0.0001 × t and its horizontal distance is scaled by 1 − <see cref="depth"/> × 0.0000008 × t,
/// where t = |(y − <see cref="offsetY"/>)^<see cref="angleFactor"/>| is taken relative to the curve origin
/// <see cref="parentPos"/>. Writing a field changes nothing on screen until <see cref="Refresh"/>.
/// </summary>
[ScriptClass("UICurve2DItem")]
public class UICurve2DItem : Component, IMeshEffect
{
    /// <summary>The curve origin in the space of this object's parent; follows the reference transform at every rebuild.</summary>
    public Vector3 parentPos;
    /// <summary>Kept for the scripts; the mesh code does not use it.</summary>
    public int pixelHorizontal = 10;
    /// <summary>Strip height in local units; raised to 4 at a rebuild when smaller.</summary>
    public int pixelVertical = 10;
    public int offsetX;
    public int offsetY;
    public float angle;
    public float depth;
    /// <summary>The exponent; clamped to 1..6 at every rebuild.</summary>
    public int angleFactor = 2;
    private Placement? _parentTrans;

    private static readonly List<CanvasVertex> s_tmpInputList = new();
    private static readonly List<CanvasVertex> s_tmpOutputList = new();
    private static readonly float s_angleScale = 0.0001f;
    private static readonly float s_depthScale = -0.0000008f;

    /// <summary>Asks the image on this object to rebuild its mesh (and with it this bend) before the next draw.</summary>
    public void Refresh() => RequireImage().SetVerticesDirty();

    /// <summary>
    /// Takes <paramref name="trans"/> as the curve reference; when it carries a shader-bent skeleton graphic, copies
    /// its parameters (offsets truncated toward zero). Then <see cref="Refresh"/>. None clears the reference.
    /// </summary>
    public void SetParentTransform(Placement? trans)
    {
        _parentTrans = trans;
        if (trans != null && trans.Owner?.Get<ShaderCurveSkeletonAnimatorGraphic>() is { } g)
        {
            offsetX = (int)g.horOffset;
            offsetY = (int)g.verOffset;
            angle = g.angle;
            depth = g.depth2D;
            angleFactor = g.angleFactor;
        }
        Refresh();
    }

    private SpriteImage RequireImage()
        => Owner.Get<SpriteImage>() ?? throw new InvalidOperationException($"UICurve2DItem on '{Name}' needs an image on its object");

    protected override void OnEnabled() => Owner.Get<Graphic>()?.SetVerticesDirty();

    protected override void OnDisabled() => Owner.Get<Graphic>()?.SetVerticesDirty();

    /// <summary>The mesh-modifier hook: strips, then the bend.</summary>
    public void RewriteMesh(VertexBuilder builder)
    {
        if (!Enabled) return;
        s_tmpInputList.Clear();
        s_tmpOutputList.Clear();
        builder.GetTriangleStream(s_tmpInputList);
        for (int i = 0; i + 2 < s_tmpInputList.Count; i += 3)
            SubDivision(s_tmpInputList[i], s_tmpInputList[i + 1], s_tmpInputList[i + 2], s_tmpOutputList);

        if (angleFactor > 6) angleFactor = 6;
        else if (angleFactor <= 0) angleFactor = 1;

        if (_parentTrans != null && _parentTrans.Owner is { IsDestroyed: false })
        {
            var world = _parentTrans.WorldPosition;
            var parent = Owner.Parent;
            parentPos = parent == null ? world : parent.Placement.InverseTransformPoint(world);
        }

        var local = Placement.LocalPosition;
        var d = parentPos - local;
        for (int i = 0; i < s_tmpOutputList.Count; i++)
        {
            var v = s_tmpOutputList[i];
            var r = v.Position - d;
            float t = MathF.Abs(MathF.Pow(r.Y - offsetY, angleFactor));
            float x = offsetX + (r.X + angle * (t * s_angleScale)) * (1f + depth * (t * s_depthScale));
            v.Position = new Vector3(x + d.X, r.Y + d.Y, r.Z + d.Z);
            s_tmpOutputList[i] = v;
        }

        builder.Clear();
        builder.SetTriangleStream(s_tmpOutputList);
    }

    /// <summary>Cuts one triangle into strips and appends their triangles (clockwise in a y-up frame) to <paramref name="output"/>.</summary>
    internal void SubDivision(CanvasVertex a, CanvasVertex b, CanvasVertex c, List<CanvasVertex> output)
    {
        CurveStrips.Begin();
        float minY = MathF.Min(a.Position.Y, MathF.Min(b.Position.Y, c.Position.Y));
        float maxY = MathF.Max(a.Position.Y, MathF.Max(b.Position.Y, c.Position.Y));
        if (pixelVertical < 4) Log.Warning("pixelVertical is too small, reset to 4", this);
        if (pixelVertical <= 4) pixelVertical = 4;

        float h = pixelVertical;
        float top = MathF.Ceiling(maxY / h) * h;
        float bottom = MathF.Floor(minY / h) * h;
        for (float y = top; y >= bottom; y -= (float)pixelVertical)
        {
            if (y == c.Position.Y || y == a.Position.Y || y == b.Position.Y) continue;
            ref var line = ref CurveStrips.TakeLine(y);
            TryMakeNewVerticle(a, b, y, ref line);
            TryMakeNewVerticle(a, c, y, ref line);
            TryMakeNewVerticle(b, c, y, ref line);
        }

        AddVertexLine(a, b, c);
        AddVertexLine(b, a, c);
        AddVertexLine(c, a, b);

        CurveStrips.SortHighestFirst();
        CurveStrips.Stitch(output);
    }

    /// <summary>The line through a corner: the corner, then the crossing of the opposite edge at its height.</summary>
    private void AddVertexLine(CanvasVertex corner, CanvasVertex e0, CanvasVertex e1)
    {
        ref var line = ref CurveStrips.TakeLine(corner.Position.Y);
        line.Add(corner);
        TryMakeNewVerticle(e0, e1, corner.Position.Y, ref line);
    }

    /// <summary>Adds the crossing of edge (<paramref name="a"/>, <paramref name="b"/>) at <paramref name="posY"/> to the line, keeping it left to right and skipping a point already there.</summary>
    internal void TryMakeNewVerticle(CanvasVertex a, CanvasVertex b, float posY, ref StripLine line)
    {
        float ay = a.Position.Y, by = b.Position.Y;
        if (!((posY >= ay && posY <= by) || (posY >= by && posY <= ay))) return;
        if (ay == by) return;
        line.Add(MakeNewVerticle(a, b, posY));
    }

    /// <summary>The point of edge (<paramref name="a"/>, <paramref name="b"/>) at height <paramref name="posY"/>, every channel interpolated.</summary>
    internal CanvasVertex MakeNewVerticle(CanvasVertex a, CanvasVertex b, float posY)
    {
        float t = (posY - a.Position.Y) / (b.Position.Y - a.Position.Y);
        return new CanvasVertex
        {
            Position = _Lerp(a.Position, b.Position, t),
            Normal = _Lerp(a.Normal, b.Normal, t),
            Tangent = _Lerp(a.Tangent, b.Tangent, t),
            Color = _Lerp(a.Color.ToColorF(), b.Color.ToColorF(), t).ToRgba32(),
            Uv0 = _Lerp(a.Uv0, b.Uv0, t),
            Uv1 = _Lerp(a.Uv1, b.Uv1, t),
            Uv2 = _Lerp(a.Uv2, b.Uv2, t),
            Uv3 = _Lerp(a.Uv3, b.Uv3, t),
        };
    }

    private static Vector3 _Lerp(Vector3 from, Vector3 to, float t) => from + (to - from) * t;
    private static Vector4 _Lerp(Vector4 from, Vector4 to, float t) => from + (to - from) * t;
    private static Vector2 _Lerp(Vector2 from, Vector2 to, float t) => from + (to - from) * t;
    private static ColorF _Lerp(ColorF from, ColorF to, float t)
        => new(from.R + (to.R - from.R) * t, from.G + (to.G - from.G) * t, from.B + (to.B - from.B) * t, from.A + (to.A - from.A) * t);
}
