using System.Numerics;
using Talvane.Engine;
using Talvane.Engine.Canvas;
using Talvane.Host.Core;

namespace Talvane.Host.Graphics;

/// <summary>
/// The atlas rectangle of a vertex's first texture channel: UV0.z = packed pair (width, height) and
/// UV0.w = packed pair (xMin, yMin) of a normalised UV rectangle, the same on every vertex of a quad.
/// </summary>
public static class AtlasRectUv
{
    /// <summary>UV0.z of the rectangle (xMin, yMin, xMax, yMax).</summary>
    public static float SizePair(Vector4 r) => FloatExtension.EncodeFloat2ToFloat(r.Z - r.X, r.W - r.Y);

    /// <summary>UV0.w of the rectangle (xMin, yMin, xMax, yMax).</summary>
    public static float MinPair(Vector4 r) => FloatExtension.EncodeFloat2ToFloat(r.X, r.Y);
}

/// <summary>
/// An image with the full image settings that always draws one quad over its drawing rectangle. With a material
/// other than the canvas's default UI material each vertex tells the shader its quad corner (UV0.xy, 0 or 1) and
/// the sprite's rectangle in the atlas (UV0.zw, packed pairs); with the default UI material it carries the plain
/// sprite texture coordinates. The quad has positions, colours, UV0 and indices only. The fill type still decides
/// the preferred size and the hit mapping.
/// </summary>
public sealed class ImageAtlasMat : ImageCore<ImageAtlasMat>
{
    /// <summary>Split-alpha sprites use the canvas's shared split-alpha material (no cache of its own).</summary>
    protected override Material SplitAlphaMaterial => CanvasMaterials.SplitAlpha;

    protected internal override void OnPopulateMesh(VertexBuilder toFill)
    {
        var d = GetDrawingDimensions(m_PreserveAspect);
        var r = activeSprite?.OuterUv ?? Vector4.Zero;
        toFill.InitializeListIfRequired();
        toFill.Clear();

        var positions = toFill.Positions;
        positions.Add(new Vector3(d.X, d.Y, 0));
        positions.Add(new Vector3(d.X, d.W, 0));
        positions.Add(new Vector3(d.Z, d.W, 0));
        positions.Add(new Vector3(d.Z, d.Y, 0));

        var color = Color.ToRgba32();
        var colors = toFill.Colors;
        for (int i = 0; i < 4; i++) colors.Add(color);

        var uv0 = toFill.Uv0;
        if (!ReferenceEquals(Material, CanvasMaterials.Default))
        {
            float size = AtlasRectUv.SizePair(r), min = AtlasRectUv.MinPair(r);
            uv0.Add(new Vector4(0, 0, size, min));
            uv0.Add(new Vector4(0, 1, size, min));
            uv0.Add(new Vector4(1, 1, size, min));
            uv0.Add(new Vector4(1, 0, size, min));
        }
        else
        {
            uv0.Add(new Vector4(r.X, r.Y, 0, 0));
            uv0.Add(new Vector4(r.X, r.W, 0, 0));
            uv0.Add(new Vector4(r.Z, r.W, 0, 0));
            uv0.Add(new Vector4(r.Z, r.Y, 0, 0));
        }

        var indices = toFill.Indices;
        indices.Add(0); indices.Add(1); indices.Add(2);
        indices.Add(0); indices.Add(2); indices.Add(3);
    }
}
