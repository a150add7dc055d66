/*
 * Covers the setters in PropertySetter, which store a value and return true only when it differs,
 * and the additions to VertexBuilder. The builder keeps one list per vertex channel. Release drops
 * the lists and InitializeListIfRequired brings them back, so ListsCreated tells whether a call
 * got as far as needing them. AddVert fills the channels together, while the triangle stream fills
 * positions, first coordinates and indices and leaves the rest empty.
 */
using System.Numerics;
using Talvane.Engine;
using Talvane.Engine.Canvas;
using Talvane.Host.Graphics;

namespace Talvane.Host.Tests.Graphics;

public class VertexBuilderAdditionsTests
{
    /// <summary>
    /// Each row gives the current vector, the new vector and whether a store is expected.
    /// 1.0000001f is the next float above 1, the smallest step that must still count as a change.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 0f, 0f, 1f, false)]
    [InlineData(0f, 0f, 1f, 0f, 0f, 1.0000001f, true)] // no tolerance
    [InlineData(0f, 0f, 1f, 1f, 0f, 1f, true)]
    [InlineData(0f, 0f, 0f, -0f, 0f, 0f, false)]        // -0 equals 0
    [InlineData(float.NaN, 0f, 0f, float.NaN, 0f, 0f, true)] // NaN never compares equal
    public void SetNormal_stores_only_on_an_exact_difference(float cx, float cy, float cz, float nx, float ny, float nz, bool changed)
    {
        var current = new Vector3(cx, cy, cz);
        var value = new Vector3(nx, ny, nz);
        Assert.Equal(changed, PropertySetter.SetNormal(ref current, value));
        // Comparing bits would also catch a zero stored with the wrong sign, which float equality
        // hides.
        if (changed) Assert.Equal(BitConverter.SingleToInt32Bits(nz), BitConverter.SingleToInt32Bits(current.Z));
        else Assert.Equal(new Vector3(cx, cy, cz), current);
    }

    [Fact]
    public void SetTangent_compares_all_four_components()
    {
        var t = new Vector4(1, 0, 0, -1);
        Assert.False(PropertySetter.SetTangent(ref t, new Vector4(1, 0, 0, -1)));
        // Only W differs, from -1 to 1, so a comparison of the first three components would miss
        // it.
        Assert.True(PropertySetter.SetTangent(ref t, new Vector4(1, 0, 0, 1)));
        Assert.Equal(new Vector4(1, 0, 0, 1), t);
    }

    [Fact]
    public void AddVert_writes_the_given_normal_and_tangent_with_zero_extra_uvs()
    {
        var b = new VertexBuilder();
        // A vertex added the ordinary way comes first, so reading index 1 below shows that AddVert
        // keeps the channel lists in step.
        b.AddVertex(Vector3.Zero, Rgba32.White, Vector2.Zero);
        b.AddVert(new Vector3(1, 2, 3), new Rgba32(1, 2, 3, 4), new Vector2(0.25f, 0.75f), new Vector3(0, 1, 0), new Vector4(0, 0, 1, 1));
        Assert.Equal(2, b.VertexCount);
        Assert.Equal(new Vector4(0.25f, 0.75f, 0, 0), b.Uv0[1]);
        Assert.Equal(Vector4.Zero, b.Uv1[1]);
        Assert.Equal(Vector4.Zero, b.Uv2[1]);
        Assert.Equal(Vector4.Zero, b.Uv3[1]);
        Assert.Equal(new Vector3(0, 1, 0), b.Normals[1]);
        Assert.Equal(new Vector4(0, 0, 1, 1), b.Tangents[1]);
        Assert.Equal(new Rgba32(1, 2, 3, 4), b.Colors[1]);
    }

    [Fact]
    public void Triangle_stream_writes_positions_uv0_and_indices_only()
    {
        var b = new VertexBuilder();
        b.Release();
        // Null returns before the lists are made; an empty list, tried next, creates them but adds
        // nothing.
        b.AddUIVertexTriangleStreamPIUV0(null);
        Assert.False(b.ListsCreated);

        b.AddUIVertexTriangleStreamPIUV0(new List<CanvasVertex>());
        Assert.True(b.ListsCreated);
        Assert.Equal(0, b.VertexCount);

        // Colour, normal and second coordinates are set on purpose, so that their empty lists
        // below show they were ignored and not just missing from the input.
        var verts = Enumerable.Range(0, 6).Select(i => new CanvasVertex
        {
            Position = new Vector3(i, 0, 0), Uv0 = new Vector4(i, i + 1, i + 2, i + 3), Color = Rgba32.White,
            Normal = Vector3.UnitZ, Uv1 = Vector4.One,
        }).ToList();
        b.AddUIVertexTriangleStreamPIUV0(verts);
        Assert.Equal(6, b.Positions.Count);
        Assert.Equal(new Vector4(5, 6, 7, 8), b.Uv0[5]);
        // Vertices are not shared: each gets its own index in order, so six of them make two
        // triangles.
        Assert.Equal(Enumerable.Range(0, 6), b.Indices);
        Assert.Empty(b.Colors);
        Assert.Empty(b.Normals);
        Assert.Empty(b.Uv1);

        var mesh = new Mesh();
        // A mesh can be filled although the colour list is shorter than the position list.
        Assert.True(b.TryFillMesh(mesh));
        Assert.Empty(mesh.Colors);
        Assert.Equal(6, mesh.Uv0.Count);
    }

    [Fact]
    public void InitializeListIfRequired_leaves_existing_lists_untouched()
    {
        var b = new VertexBuilder();
        b.AddVert(Vector3.One, Rgba32.White, Vector2.One, Vector3.UnitZ, Vector4.UnitW);
        var positions = b.Positions;
        b.InitializeListIfRequired();
        // The same list object must remain, since replacing it would lose the vertex already
        // added.
        Assert.Same(positions, b.Positions);
        Assert.Equal(1, b.VertexCount);

        // After a release the lists are created again, and the old vertex does not come back.
        b.Release();
        b.InitializeListIfRequired();
        Assert.True(b.ListsCreated);
        Assert.Equal(0, b.VertexCount);
    }
}
