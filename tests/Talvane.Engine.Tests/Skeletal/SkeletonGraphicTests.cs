/*
 * Checks the canvas component that turns a skeleton into a mesh. Initialize builds the skeleton
 * and its animation state from the asset and the starting fields. After that a canvas rebuild, a
 * direct RebuildMesh or a runtime step fills the renderer's mesh, which the tests read back. Make
 * shortens the set-up, and CanvasFixture supplies the runtime, the root and the rebuild system.
 */
using System.Numerics;
using Talvane.Engine.Canvas;
using Talvane.Engine.Skeletal;
using Talvane.Engine.Tests.Canvas;

namespace Talvane.Engine.Tests.Skeletal;

public class SkeletonGraphicTests
{
    private static void Near(Vector3 expected, Vector3 actual)
        => Assert.True((expected - actual).Length() < 1e-3f, $"expected {expected}, got {actual}");

    private static T Make<T>(CanvasFixture f, string text, string? animation = null) where T : SkeletonGraphicBase, new()
    {
        var g = f.Graphic<T>(f.Root, "skeleton", Vector2.Zero, new Vector2(200, 200));
        g.skeletonDataAsset = new SkeletonDataAsset("sample", text);
        g.startingAnimation = animation ?? string.Empty;
        // The fields are filled in after the graphic exists, so the forced call makes sure the
        // skeleton is built from them.
        g.Initialize(true);
        return g;
    }

    [Fact]
    public void Canvas_rebuild_draws_the_skeleton_mesh_in_draw_order_and_never_the_default_rectangle()
    {
        var f = new CanvasFixture();
        var g = Make<SkeletonGraphic>(f, SkeletonSamples.Drawn);
        g.Color = new ColorF(1, 1, 1, 0.5f);
        f.System.Rebuild();
        var mesh = g.Renderer.Mesh;

        // Region "face" (64 x 32 on root), then the mesh "cloth" on the turned bone at (10, 20).
        var expected = new[]
        {
            new Vector3(-32, -16, 0), new Vector3(-32, 16, 0), new Vector3(32, 16, 0), new Vector3(32, -16, 0),
            new Vector3(10, 20, 0), new Vector3(10, 30, 0), new Vector3(0, 20, 0),
        };
        Assert.Equal(expected.Length, mesh.Positions.Count);
        for (int i = 0; i < expected.Length; i++) Near(expected[i], mesh.Positions[i]);
        // The cloth's own triangle 0, 1, 2 is moved up by the four vertices of the face before it
        // and becomes 4, 5, 6.
        Assert.Equal(new[] { 0, 1, 2, 2, 3, 0, 4, 5, 6 }, mesh.Indices);
        Assert.Equal(new Vector4(0, 0.75f, 0, 0), mesh.Uv0[0]);
        Assert.Equal(new Vector4(0.25f, 1, 0, 0), mesh.Uv0[2]);
        Assert.Equal(new Vector4(0.25f, 0.5f, 0, 0), mesh.Uv0[5]);
        // graphic colour × slot colour: r 128/255 on the back slot, alpha 0.5 → 128 (halves to even) everywhere.
        Assert.Equal(new Rgba32(128, 255, 255, 128), mesh.Colors[0]);
        // Vertex 6 belongs to the cloth, whose front slot leaves red at 255, so here only the
        // graphic's alpha shows: 0.5 × 255 = 127.5, rounded to 128.
        Assert.Equal(new Rgba32(255, 255, 255, 128), mesh.Colors[6]);
        Assert.Empty(mesh.Normals);
        Assert.Empty(mesh.Uv1);

        // A graphic without an asset must draw nothing, not a plain 50 x 50 rectangle.
        var empty = f.Graphic<SkeletonGraphic>(f.Root, "no data", Vector2.Zero, new Vector2(50, 50));
        f.System.Rebuild();
        Assert.Equal(0, empty.Renderer.Mesh.VertexCount);
    }

    [Fact]
    public void Vertex_hook_gets_the_whole_array_after_the_bounds_and_before_the_mesh()
    {
        var f = new CanvasFixture();
        var g = Make<SkeletonGraphic>(f, SkeletonSamples.Drawn);
        f.System.Rebuild();
        int seenLength = 0;
        Vector3 seenPastEnd = Vector3.One;
        g.VertexHook = v =>
        {
            seenLength = v.Length;
            // The face has 4 vertices and the cloth 3, so index 7 is the first entry past those in
            // use.
            seenPastEnd = v[7];
            // Moves the spare entries too, which must not reach the mesh: its vertex count stays
            // 7.
            for (int i = 0; i < v.Length; i++) v[i] += new Vector3(1000, 0, 0);
        };
        g.RebuildMesh();
        Assert.True(seenLength >= 8);
        Assert.Equal(Vector3.Zero, seenPastEnd); // entries past the vertex count are zero, and still handed over
        Near(new Vector3(968, -16, 0), g.Renderer.Mesh.Positions[0]);
        Assert.Equal(7, g.Renderer.Mesh.VertexCount);
        // Bounds come from the positions before the hook.
        Near(new Vector3(0, 7, 0), g.MeshBounds.Center);
        // The positions run from -32 to 32 in x and from -16 on the face to 30 on the cloth in y,
        // so the size is 64 by 46 and the centre is at y 7. Taken after the hook, the centre would
        // lie at x 1000.
        Near(new Vector3(64, 46, 0), g.MeshBounds.Size);
    }

    [Fact]
    public void Frame_loop_advances_and_rebuilds_and_freeze_holds_the_mesh()
    {
        var f = new CanvasFixture();
        var g = Make<SkeletonGraphic>(f, SkeletonSamples.Drawn, "lift");
        g.startingLoop = false;
        Assert.False(g.wasUpdatedAfterInit);
        // Multiplies the step, so 0.25 s of frame time plays 0.5 s of animation.
        g.timeScale = 2f;
        f.Runtime.Step(0.25f);
        Assert.True(g.wasUpdatedAfterInit);
        Near(new Vector3(-32, 34, 0), g.Renderer.Mesh.Positions[0]); // 0.5 s of "lift": root at y 50
        g.freeze = true;
        f.Runtime.Step(0.25f);
        Near(new Vector3(-32, 34, 0), g.Renderer.Mesh.Positions[0]);
        // Freezing stops the animation's time along with the mesh. The frozen 0.25 s is not made
        // up later, which is why the last check expects y 100 and not 150.
        Assert.Equal(0.5f, g.AnimationState!.GetCurrent(0)!.TrackTime, 4);
        g.freeze = false;
        g.unscaledTime = true;
        // With the clock's scale at 0, movement in the next step can come from unscaled time
        // alone.
        f.Runtime.Clock.TimeScale = 0f;
        f.Runtime.Step(0.25f);
        Near(new Vector3(-32, 84, 0), g.Renderer.Mesh.Positions[0]); // unscaled 0.25 × 2 more: y 100
    }

    [Fact]
    public void Initialize_applies_skin_flip_and_starting_animation_only_when_asked()
    {
        var f = new CanvasFixture();
        var g = f.Graphic<SkeletonGraphic>(f.Root, "skeleton", Vector2.Zero, new Vector2(100, 100));
        g.Initialize(false);
        Assert.Null(g.Skeleton); // no asset: nothing
        g.skeletonDataAsset = new SkeletonDataAsset("sample", SkeletonSamples.Drawn);
        g.initialFlipX = true;
        g.startingAnimation = "missing";
        // Without force, a skeleton is built here because none exists yet. The same call further
        // down finds one and keeps it.
        g.Initialize(false);
        var first = g.Skeleton;
        Assert.NotNull(first);
        Assert.Equal(-1f, first!.ScaleX);
        Assert.Null(g.AnimationState!.GetCurrent(0)); // an unknown starting animation starts nothing
        g.Initialize(false);
        Assert.Same(first, g.Skeleton);
        g.startingAnimation = "lift";
        g.startingLoop = true;
        // Forcing replaces the skeleton and takes up the changed starting fields, which the
        // unforced call leaves unused.
        g.Initialize(true);
        Assert.NotSame(first, g.Skeleton);
        Assert.True(g.AnimationState!.GetCurrent(0)!.Loop);
    }
}
