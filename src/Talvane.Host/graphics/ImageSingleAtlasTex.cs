using System.Numerics;
using Talvane.Engine;
using Talvane.Engine.Canvas;
using Talvane.Host.Core.Scripting;

namespace Talvane.Host.Graphics;

/// <summary>Two 32-bit integers (a pixel size, or a min and max range).</summary>
public struct Int2
{
    public int x;
    public int y;

    public Int2(int x, int y) { this.x = x; this.y = y; }

    public override readonly string ToString() => $"({x}, {y})";
}

/// <summary>
/// One rectangle of a plain texture drawn as one quad over the drawing rectangle: UV0.xy run over the slice
/// <see cref="m_UV"/> (xMin, yMin, xMax, yMax, normalised), and every vertex also carries the slice's atlas
/// rectangle in UV0.zw (packed pairs). Aspect fitting, layout values and the hit test use the whole texture.
/// </summary>
[ScriptClass("ImageSingleAtlasTex")]
public sealed class ImageSingleAtlasTex : TextureImageCore<ImageSingleAtlasTex>
{
    /// <summary>Label of the slice, kept for the scripts; the graphic never reads it.</summary>
    public string? m_SliceName;

    /// <summary>The slice in normalised texture coordinates (xMin, yMin, xMax, yMax).</summary>
    [TemplateField] internal Vector4 m_UV;

    /// <summary>The slice's native size in pixels.</summary>
    [TemplateField] internal Int2 m_Size;

    protected internal override void OnPopulateMesh(VertexBuilder toFill)
    {
        if (LiveMainTex == null) { toFill.Clear(); return; }
        var d = GetDrawingDimensions(m_PreserveAspect);
        toFill.Clear();
        var uv = m_UV;
        float size = AtlasRectUv.SizePair(uv), min = AtlasRectUv.MinPair(uv);
        var color = Color.ToRgba32();
        toFill.AddVertex(new Vector3(d.X, d.Y, 0), color, new Vector4(uv.X, uv.Y, size, min));
        toFill.AddVertex(new Vector3(d.X, d.W, 0), color, new Vector4(uv.X, uv.W, size, min));
        toFill.AddVertex(new Vector3(d.Z, d.W, 0), color, new Vector4(uv.Z, uv.W, size, min));
        toFill.AddVertex(new Vector3(d.Z, d.Y, 0), color, new Vector4(uv.Z, uv.Y, size, min));
        toFill.AddTriangle(0, 1, 2);
        toFill.AddTriangle(2, 3, 0);
    }

    /// <summary>
    /// Sizes the rectangle to <see cref="m_Size"/> in canvas units as given (not divided by the pixels per unit),
    /// with the anchors brought together. Does nothing while the width is below 1.
    /// </summary>
    public void SetNativeSize()
    {
        if (m_Size.x < 1) return;
        var rp = RectPlacement;
        rp.AnchorMax = rp.AnchorMin;
        rp.SizeDelta = new Vector2(m_Size.x, m_Size.y);
        SetAllDirty();
    }
}
