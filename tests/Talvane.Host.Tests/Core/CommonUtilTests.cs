/*
 * Tests assorted engine helpers: screen padding, null checks that respect destruction, the full
 * collection sequence and screenshots. Display and the CommonUtil hooks are static, so Dispose
 * restores the screen size, the capture callback and both hooks after each test.
 */
using Talvane.Engine;
using Talvane.Host.Core;

namespace Talvane.Host.Tests.Core;

public class CommonUtilTests : IDisposable
{
    private readonly TempFacts _facts = new();
    public void Dispose()
    {
        Display.SetSize(1920, 1080);
        Display.CaptureFrame = null;
        CommonUtil.FullCollectHook = null;
        CommonUtil.FreeUnusedAssetsHook = CommonUtil.FreeUnreferencedEngineAssets;
        _facts.Dispose();
    }

    /// <summary>
    /// 2340 / 1080 is about 2.167 and gets the padding. The comparison is strict, so a ratio of 2.1
    /// itself still gives 0.
    /// </summary>
    [Theory]
    [InlineData(2340, 1080, 100f)]
    [InlineData(1920, 1080, 0f)]
    [InlineData(2268, 1080, 0f)] // exactly 2.1
    public void ExtraPaddingAboveTheAspectThreshold(int w, int h, float expected)
    {
        Display.SetSize(w, h);
        Assert.Equal(expected, CommonUtil.GetExtraPadding());
    }

    [Fact]
    public void EngineObjectTestsSeeDestruction()
    {
        var rt = Runtime.Reset();
        var o = rt.CreateObject("o");
        var c = o.Add<NativePopWindow>();
        Assert.False(CommonUtil.IsEngineObjectNull(o));
        Assert.True(CommonUtil.IsEngineObjectNull(null));
        // The C# reference stays usable after this; the null check reads the destroyed state
        // instead. The component counts as null as well because it goes down with its owner.
        o.Destroy();
        Assert.True(CommonUtil.IsEngineObjectNull(o));
        Assert.True(CommonUtil.IsEngineObjectNull(c));
        // This asks only about the type, so destruction does not change the answer, while null and
        // plain strings are refused.
        Assert.True(CommonUtil.IsEngineObject(o));
        Assert.True(CommonUtil.IsEngineObject(c));
        Assert.False(CommonUtil.IsEngineObject(null));
        Assert.False(CommonUtil.IsEngineObject("text"));
        Assert.False(CommonUtil.IsEngineObjectNull("text"));

        // loaded assets are engine objects too, and read as null once their bundle gave them up
        var text = new TextAsset("cfg", "{}");
        var raw = new Talvane.Engine.Bundles.RawAsset("a/b", default, ReadOnlyMemory<byte>.Empty);
        var atlas = new SpriteAtlas("atlas");
        Assert.True(CommonUtil.IsEngineObject(text) && CommonUtil.IsEngineObject(raw) && CommonUtil.IsEngineObject(atlas));
        Assert.False(CommonUtil.IsEngineObjectNull(text) || CommonUtil.IsEngineObjectNull(raw));
        text.Destroy();
        raw.Destroy();
        Assert.True(CommonUtil.IsEngineObjectNull(text) && CommonUtil.IsEngineObjectNull(raw));
        Assert.True(CommonUtil.IsEngineObject(text));
    }

    [Fact]
    public void FullCollectionRunsTheLuaHookBeforeTheAssetSweep()
    {
        var order = new List<string>();
        // The order matters because script objects can keep assets referenced: Lua has to let go
        // of them before the sweep looks for unused ones.
        CommonUtil.FullCollectHook = () => order.Add("lua");
        CommonUtil.FreeUnusedAssetsHook = () => order.Add("assets");
        CommonUtil.GC();
        Assert.Equal(new[] { "lua", "assets" }, order);
    }

    [Fact]
    public void ScreenshotWritesPngAndGuardsThePackagedFolder()
    {
        using var log = new LogCapture();
        // Two RGBA pixels, red and green. The alpha of 128 shows whether partial transparency
        // survives without altering the colour.
        var rgba = new byte[2 * 1 * 4] { 255, 0, 0, 255, 0, 255, 0, 128 };
        Display.CaptureFrame = () => new FrameCapture(2, 1, rgba);
        var inside = Path.Combine(_facts.Packaged, "shot.png");
        CommonUtil.TakeScreenShot(inside, null);
        Assert.False(File.Exists(inside));
        // A target inside the packaged folder is refused with one logged error, and no file is
        // written.
        Assert.Single(log.At(LogLevel.Error));

        var outside = Path.Combine(_facts.Root, "shot.png");
        CommonUtil.TakeScreenShot(outside, null);
        // PNG is lossless, so decoding the file with a separate library must return the very same
        // bytes.
        var img = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(outside), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((2, 1), (img.Width, img.Height));
        Assert.Equal(rgba, img.Data);
    }
}
