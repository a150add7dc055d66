/*
 * Builds small meshes by hand and compares the text MeshCheck.Problem returns with the exact
 * message expected, where null means the mesh is accepted.
 */
using System.Numerics;
using Talvane.Desktop.Rendering;
using Talvane.Engine;

namespace Talvane.Desktop.Tests.Rendering;

public sealed class MeshCheckTests
{
    /// <summary>
    /// Messages give the index value, then its place in the list: in the second case value 4 sits
    /// at place 4, and 4 vertices allow only 0 to 3.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 1, 2, 2, 3, 0 }, 4, null)]
    [InlineData(new[] { 0, 1, 2, 2, 4, 0 }, 4, "index 4 at 4 is outside the 4 vertices")]
    [InlineData(new[] { 0, 1, 2, -1, 3, 0 }, 4, "index -1 at 3 is outside the 4 vertices")]
    [InlineData(new[] { 0, 1, 2, 5, 3, 9 }, 4, "index 5 at 3 is outside the 4 vertices")]   // the first one is named
    [InlineData(new[] { 0, 1, 2, 2, 3 }, 4, "5 indices are not whole triangles")]
    [InlineData(new[] { 0, 0, 0 }, 0, "index 0 at 0 is outside the 0 vertices")]
    public void Indices_are_checked_against_the_vertices(int[] indices, int vertices, string? problem)
    {
        var mesh = new Mesh();
        for (int i = 0; i < vertices; i++) mesh.Positions.Add(new Vector3(i, 0, 0));
        mesh.Indices.AddRange(indices);
        Assert.Equal(problem, MeshCheck.Problem(mesh));
    }

    [Fact]
    public void A_long_mesh_with_one_index_out_of_range_at_its_end_is_refused()
    {
        var mesh = new Mesh();
        for (int i = 0; i < 3000; i++) mesh.Positions.Add(new Vector3(i, 0, 0));
        for (int i = 0; i < 3000; i++) mesh.Indices.Add(i);
        Assert.Null(MeshCheck.Problem(mesh));
        // 3000 is the lowest value out of range, and only a scan reaching the last index finds it.
        mesh.Indices[^1] = 3000;
        Assert.Equal("index 3000 at 2999 is outside the 3000 vertices", MeshCheck.Problem(mesh));
        // The bad index is still there, so this expects the colour count to be reported ahead of
        // it; an empty colour list passed above.
        mesh.Colors.Add(Rgba32.White);
        Assert.Equal("colours has 1 entries for 3000 vertices", MeshCheck.Problem(mesh));
    }
}
