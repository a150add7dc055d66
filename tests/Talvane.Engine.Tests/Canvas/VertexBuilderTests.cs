/*
 * Checks the buffer that collects vertices for a canvas mesh. VertexBuilder keeps positions,
 * colours, texture coordinates, normals, tangents and indices in parallel lists, filled by
 * AddVertex, AddQuad and AddTriangle or written to directly. TryFillMesh then copies them into a
 * Mesh, while GetTriangleStream and SetTriangleStream convert to and from a flat list with three
 * vertices per triangle. After Release the lists are gone until the next add creates them again.
 */
using System.Numerics;
using Talvane.Engine.Canvas;

namespace Talvane.Engine.Tests.Canvas;

public class VertexBuilderTests
{
    private static readonly Rgba32 Red = new(255, 0, 0, 255);

    [Fact]
    public void Standard_adds_fill_the_default_channels()
    {
        var b = new VertexBuilder();
        b.AddVertex(new Vector3(1, 2, 3), Red, new Vector2(0.25f, 0.75f));
        b.AddVertex(new Vector3(4, 5, 6), Red, new Vector4(0.1f, 0.2f, 0.3f, 0.4f));
        b.AddTriangle(0, 1, 0);

        Assert.Equal(2, b.VertexCount);
        // The two-component overload widens its coordinate with zeros, while the four-component
        // one is kept whole.
        Assert.Equal(new Vector4(0.25f, 0.75f, 0, 0), b.Uv0[0]);
        Assert.Equal(new Vector4(0.1f, 0.2f, 0.3f, 0.4f), b.Uv0[1]);
        foreach (var uv in new[] { b.Uv1, b.Uv2, b.Uv3 }) Assert.All(uv, v => Assert.Equal(Vector4.Zero, v));
        Assert.All(b.Normals, n => Assert.Equal(new Vector3(0, 0, -1), n));
        Assert.All(b.Tangents, t => Assert.Equal(new Vector4(1, 0, 0, -1), t));
        Assert.Equal(new[] { 0, 1, 0 }, b.Indices);
    }

    [Fact]
    public void Full_add_keeps_every_channel_and_conversion_copies_them()
    {
        var b = new VertexBuilder();
        b.AddVertex(new Vector3(1, 1, 0), Red, new Vector4(1, 2, 3, 4), new Vector4(5), new Vector4(6), new Vector4(7),
            new Vector3(0, 1, 0), new Vector4(0, 0, 1, 1));
        var mesh = new Mesh();
        int version = mesh.Version;
        Assert.True(b.TryFillMesh(mesh));
        Assert.Equal(new Vector4(5), mesh.Uv1[0]);
        Assert.Equal(new Vector4(7), mesh.Uv3[0]);
        Assert.Equal(new Vector3(0, 1, 0), mesh.Normals[0]);
        Assert.Equal(Red, mesh.Colors[0]);
        Assert.NotEqual(version, mesh.Version);
    }

    [Fact]
    public void Empty_channels_stay_empty_and_short_ones_are_padded_in_the_mesh()
    {
        var b = new VertexBuilder();
        // Writing to the lists directly skips the defaults that AddVertex fills in, which leaves
        // channels of unequal length: three positions, one colour and no normals.
        for (int i = 0; i < 3; i++) { b.Positions.Add(new Vector3(i, 0, 0)); b.Uv0.Add(new Vector4(i)); b.Indices.Add(i); }
        b.Colors.Add(Red);
        var mesh = new Mesh();
        Assert.True(b.TryFillMesh(mesh));

        Assert.Equal(3, mesh.VertexCount);
        Assert.Equal(3, mesh.Uv0.Count);
        Assert.Empty(mesh.Normals);
        Assert.Empty(mesh.Tangents);
        Assert.Empty(mesh.Uv1);
        // The position count decides the length. A channel with some entries is filled up, colours
        // with white, while an empty one stays empty.
        Assert.Equal(new[] { Red, Rgba32.White, Rgba32.White }, mesh.Colors);
    }

    [Fact]
    public void Conversion_refuses_a_stream_above_the_vertex_limit()
    {
        var b = new VertexBuilder();
        // The loop includes the limit itself, so this makes one vertex too many.
        for (int i = 0; i <= VertexBuilder.MaxVertices; i++) b.Positions.Add(Vector3.Zero);
        var mesh = new Mesh();
        // Gives the mesh old content, so the zero count below shows that a refused conversion
        // empties the mesh and does not leave the previous shape in place.
        mesh.Positions.Add(Vector3.One);
        Assert.False(b.TryFillMesh(mesh));
        Assert.Equal(0, mesh.VertexCount);

        b.Positions.RemoveAt(0);
        Assert.True(b.TryFillMesh(mesh));
        Assert.Equal(VertexBuilder.MaxVertices, mesh.VertexCount);
    }

    [Fact]
    public void Released_lists_return_on_demand_and_clear_is_safe_without_them()
    {
        var b = new VertexBuilder();
        b.AddVertex(Vector3.One, Red, Vector2.One);
        b.Release();
        Assert.False(b.ListsCreated);
        b.Clear();
        Assert.Equal(0, b.VertexCount);
        // Only an add brings the lists back; reaching for one directly after Release throws. This
        // has to be checked before the AddVertex below.
        Assert.Throws<InvalidOperationException>(() => b.Positions.Add(Vector3.One));

        b.AddVertex(Vector3.One, Red, Vector2.One);
        Assert.True(b.ListsCreated);
        Assert.Equal(1, b.VertexCount);
    }

    [Fact]
    public void Triangle_stream_round_trip_expands_indexed_quads()
    {
        var b = new VertexBuilder();
        var q = new[]
        {
            CanvasVertex.Simple(new Vector3(0, 0, 0), Red, new Vector2(0, 0)),
            CanvasVertex.Simple(new Vector3(0, 1, 0), Red, new Vector2(0, 1)),
            CanvasVertex.Simple(new Vector3(1, 1, 0), Red, new Vector2(1, 1)),
            CanvasVertex.Simple(new Vector3(1, 0, 0), Red, new Vector2(1, 0)),
        };
        b.AddQuad(q);
        var stream = new List<CanvasVertex>();
        b.GetTriangleStream(stream);
        Assert.Equal(6, stream.Count);
        // Four corners become two triangles: entry 2 is corner 2, and entry 5 closes the second
        // triangle at corner 0.
        Assert.Equal(new Vector3(1, 1, 0), stream[2].Position);
        Assert.Equal(new Vector3(0, 0, 0), stream[5].Position);

        b.SetTriangleStream(stream);
        // Setting the stream replaces the old content, so there are 6 vertices and not 4 + 6.
        // Shared corners are not merged again, and the indices simply count up.
        Assert.Equal(6, b.VertexCount);
        Assert.Equal(Enumerable.Range(0, 6), b.Indices);
    }
}
