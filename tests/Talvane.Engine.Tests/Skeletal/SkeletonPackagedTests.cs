/*
 * Checks that a packaged template can name a skeleton by path and have it ready on waking. The
 * constructor writes a skeleton, its page image and a template to a temporary folder, then points
 * PackagedResources there. Dispose undoes this, since the override and the cache are static and
 * would carry over into other tests.
 */
using Talvane.Engine.Skeletal;
using Talvane.Engine.Tests.Canvas;

namespace Talvane.Engine.Tests.Skeletal;

public sealed class SkeletonPackagedTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "talvane-skel-" + Guid.NewGuid().ToString("N"));

    public SkeletonPackagedTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "skel"));
        File.WriteAllText(Path.Combine(_root, "skel", "coin.skel.json"), SkeletonSamples.Drawn);
        // 4 x 2 pixels at four bytes each; the test later finds this size on the texture.
        var px = new byte[4 * 2 * 4];
        for (int i = 0; i < px.Length; i++) px[i] = 200;
        File.WriteAllBytes(Path.Combine(_root, "skel", "page.png"), ImageCodec.EncodePng(px, 4, 2));
        File.WriteAllText(Path.Combine(_root, "coin_view.json"), """
            { "format": 1, "root": { "name": "coin view", "components": [
              { "type": "Talvane.Engine.Skeletal.SkeletonGraphic",
                "fields": { "skeletonDataAsset": { "asset": "skel/coin.skel" }, "startingAnimation": "lift", "startingLoop": true } } ] } }
            """);
        PackagedResources.RootOverride = _root;
        // Has to come before a template is instantiated, because the template refers to its
        // skeleton by package path.
        SkeletonDataAsset.RegisterPackagedLoader();
    }

    public void Dispose()
    {
        PackagedResources.RootOverride = null;
        PackagedResources.ClearCache();
        Directory.Delete(_root, recursive: true);
    }

    [Fact]
    public void Template_names_a_packaged_skeleton_which_initialises_at_wake_up_with_its_page_texture()
    {
        var f = new CanvasFixture();
        var o = PackagedResources.Instantiate("coin_view", f.Root);
        var g = o!.Get<SkeletonGraphic>()!;
        Assert.NotNull(g.Skeleton);
        Assert.Equal("lift", g.AnimationState!.GetCurrent(0)!.Animation.Name);
        Assert.True(g.AnimationState.GetCurrent(0)!.Loop);
        Assert.Equal((4, 2), (g.MainTexture!.Width, g.MainTexture.Height));
        f.Runtime.Step(0.25f);
        Assert.Same(g.MainTexture, g.Renderer.MainTexture);
        // The face's lower edge starts at y -16, and -16 + 25 = 9.
        Assert.Equal(9f, g.Renderer.Mesh.Positions[0].Y, 3); // 0.25 s of "lift" lifts the face by 25
        // A path that leads nowhere gives null and does not throw.
        Assert.Null(SkeletonDataAsset.LoadPackaged("skel/none"));
    }
}
