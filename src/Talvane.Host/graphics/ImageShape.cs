using System.Numerics;
using Talvane.Engine;
using Talvane.Engine.Canvas;
using Talvane.Host.Core;

namespace Talvane.Host.Graphics;

/// <summary>
/// An authored two-dimensional mesh, stored with the component that draws it. Positions are given in the unit
/// square of the drawing rectangle ((0, 0) its lower-left, (1, 1) its upper-right corner; values outside lie
/// outside it), each with its own texture coordinate; the triangles are vertex indices, three per triangle.
/// <para>Expected of the arrays: at least as many <see cref="uvs"/> as <see cref="vertices"/>, a triangle list
/// whose length is a multiple of 3, and indices below the vertex count. Only <see cref="vertices"/> is tested
/// before use.</para>
/// </summary>
[Serializable]
public sealed class UIMeshData
{
    public Vector2[]? vertices;
    public Vector2[]? uvs;
    public int[]? triangles;

    /// <summary>True when <see cref="vertices"/> holds at least one entry (the other arrays are not looked at).</summary>
    public bool Valid() => vertices is { Length: > 0 };
}

/// <summary>
/// A full image that draws, in Simple mode, its authored mesh <see cref="m_MeshData"/> stretched over the drawing
/// rectangle. Each of those vertices carries the graphic's colour and UV0 = (mesh u, mesh v, packed pair of the
/// sprite's outer UV size, packed pair of its outer UV minimum), so the shader gets both the mesh coordinates
/// and the sprite's place in its texture. The other modes (sprite mesh, bordered Sliced, Tiled, Filled) write plain
/// vertices. A split-alpha sprite's alpha texture goes into the alpha-texture slot.
/// <para>The mesh data is read afresh at every rebuild; changing its arrays marks nothing dirty.</para>
/// </summary>
public sealed class ImageShape : ImageCore<ImageShape>
{
    /// <summary>The authored mesh drawn in Simple mode.</summary>
    public UIMeshData? m_MeshData;

    /// <summary>Split-alpha sprites use the canvas's shared split-alpha material.</summary>
    protected override Material SplitAlphaMaterial => CanvasMaterials.SplitAlpha;

    /// <summary>True when the mesh data is present and has vertices.</summary>
    public bool HasValidMeshData() => m_MeshData is { vertices.Length: > 0 };

    /// <summary>
    /// The authored mesh over the drawing rectangle (fitted to the sprite's aspect when asked). Absent or empty
    /// mesh data leaves the mesh empty. Malformed arrays stop the fill with an index or missing-reference error
    /// at the first entry that is not there; what was appended before it stays.
    /// </summary>
    protected override void GenerateSimpleSprite(VertexBuilder vh, bool lPreserveAspect)
    {
        var d = GetDrawingDimensions(lPreserveAspect);
        var o = activeSprite?.OuterUv ?? Vector4.Zero;
        float size = AtlasRectUv.SizePair(o), min = AtlasRectUv.MinPair(o);
        vh.Clear();
        var data = m_MeshData;
        if (data?.vertices is not { Length: > 0 } vertices) return;
        var color = Color.ToRgba32();
        var uvs = data.uvs!;
        float width = d.Z - d.X, height = d.W - d.Y;
        for (int i = 0; i < vertices.Length; i++)
        {
            var p = vertices[i];
            var uv = uvs[i];
            vh.AddVertex(new Vector3(d.X + p.X * width, d.Y + p.Y * height, 0), color, new Vector4(uv.X, uv.Y, size, min));
        }
        var triangles = data.triangles!;
        for (int k = 0; k < triangles.Length; k += 3) vh.AddTriangle(triangles[k], triangles[k + 1], triangles[k + 2]);
    }
}
