/*
 * Runs web image loading end to end against a local HTTP server: PNG files are written to the
 * served folder, requested through WebImage components or straight through a WebTexture set, and
 * the frames are pumped until a texture or a log line appears. The checks then read the set's
 * slots, their reference counts, the cache file on disk and the number of requests the server saw.
 * The downloader and compression state is static, so the constructor resets it before a test
 * builds its viewers. Request counts tell a network load from one answered by the cache or by a
 * slot.
 */
using System.Numerics;
using Talvane.Engine;
using Talvane.Engine.Canvas;
using Talvane.Host.Delivery;
using Talvane.Host.Delivery.WebDownloadImage;

namespace Talvane.Host.Tests.Delivery;

public class WebTextureTests : HttpTestBench
{
    /// <summary>
    /// Parent of the viewers that Viewer creates; it carries the UiCanvas they sit under.
    /// </summary>
    private readonly SceneObject _ui;

    public WebTextureTests()
    {
        WebImageDownloader.ResetForTests();
        WebTextureDownloader.ResetForTests();
        RuntimeTextureCompression.ResetForTests();
        // The expected formats rest on these two entries: the opaque image in these tests ends as
        // ASTC_4x4, the half-transparent one as ETC2_RGBA8.
        GraphicsCaps.Set(new[] { TextureFormat.ETC2_RGBA8, TextureFormat.ASTC_4x4 });
        _ui = Rt.CreateObject("ui");
        _ui.Add<UiCanvas>();
    }

    public override void Dispose()
    {
        // The capabilities are global, so the formats set by the constructor are withdrawn here
        // before the base class tears down.
        GraphicsCaps.Set(Array.Empty<TextureFormat>());
        WebTextureDownloader.ResetForTests();
        base.Dispose();
    }

    /// <summary>
    /// Writes a PNG under the served res folder and returns its URL. Calling it again with the same
    /// name overwrites the file, and an alpha below 255 gives an image with transparency.
    /// </summary>
    private string Serve(string name, int width, int height, byte alpha = 255)
    {
        File.WriteAllBytes(Path.Combine(ContentRoot, "res", name), WebImageTests.Png(width, height, alpha));
        return Res(name);
    }

    /// <summary>
    /// Counts requests whose path matches exactly, so a load answered from the disk cache or by an
    /// existing slot leaves the number unchanged.
    /// </summary>
    private int Hits(string name) => Server.Requests.Count(q => q.Path == "/res/" + name);

    private WebImage Viewer(string name)
    {
        var o = Rt.CreateObject(name, _ui, new RectPlacement());
        o.Add<TextureImage>();
        return o.Add<WebImage>();
    }

    /// <summary>
    /// Single throws when no slot or more than one holds the URL, so each use also checks that the
    /// URL has exactly one slot.
    /// </summary>
    private static WebTexture.Tex2DInfo SlotOf(WebTexture set, string url) => set.m_tex2Ds.Single(s => s.url == url);

    [Fact]
    public void AWebImageShowsTheCompressedTextureAtItsNativeSize()
    {
        var url = Serve("avatar.png", 64, 32);
        var viewer = Viewer("v");
        viewer.ShowWebImage(url);
        PumpUntil(() => viewer.tex2D != null);

        var slot = SlotOf(viewer.m_webTexture!, url);
        var shown = Assert.IsType<Texture2D>(viewer.tex2D);
        Assert.Same(slot.tex2D, shown);
        Assert.Equal((TextureFormat.ASTC_4x4, 64, 32), (shown.Format, shown.Width, shown.Height));
        Assert.Same(shown, viewer.rawImage!.Texture);
        Assert.Equal(new Vector2(64, 32), viewer.rawImage.RectPlacement.SizeDelta);
        Assert.Equal((1, true), (slot.referenceCount, slot.isUsing));
        Assert.True(File.Exists(WebImageCache.PathOf(url)));
        Assert.Same(shown, viewer.GetTex2DAtIndex(0));
        Assert.Null(viewer.GetTex2DAtIndex(1));

        // Destroying the component frees the set's textures and gives the block targets back to the pool.
        int pooled = RenderTexture.PooledCount;
        // The pool count is read before the destruction, and a step is run after it, so the
        // comparison sees what this one component gave back.
        viewer.Owner.Destroy();
        Rt.Step(0.1f);
        Assert.True(shown.IsDestroyed);
        Assert.Equal(pooled + 1, RenderTexture.PooledCount);
    }

    /// <summary>
    /// A sound 64 by 64 image here inflates to 64 rows of 193 bytes, 64 * 193 = 12352, the figure
    /// in the first message. The "bomb" case inflates to 64 &lt;&lt; 20 = 67108864 bytes instead;
    /// the other two keep the right length and spoil one checksum by flipping a bit.
    /// </summary>
    [Theory]
    [InlineData("bomb", "the image data inflates to more than the 12352 bytes its header declares")]
    [InlineData("crc", "chunk IDAT fails its CRC check")]
    [InlineData("adler", "the image data fails its Adler-32 check")]
    public void ADamagedPngIsRefusedNotCachedAndTheUrlLoadsOnceItIsMended(string damage, string why)
    {
        var path = Path.Combine(ContentRoot, "res", "damaged.png");
        File.WriteAllBytes(path, damage switch
        {
            "bomb" => WebImageTests.BuiltPng(64, 64, 64L << 20),
            "crc" => WebImageTests.BuiltPng(64, 64, 64 * 193, crcXor: 4),
            _ => WebImageTests.BuiltPng(64, 64, 64 * 193, adlerXor: 4),
        });
        var url = Res("damaged.png");
        var viewer = Viewer("v");
        viewer.ShowWebImage(url);
        // No texture will arrive to wait for, so the wait is on the warning; the three extra
        // frames give a wrongly accepted image time to show up.
        PumpUntil(() => Logs.At(LogLevel.Warning).Any(l => l.Text.Contains("refused", StringComparison.Ordinal)));
        Frames(3);

        Assert.Null(viewer.tex2D);
        Assert.False(File.Exists(WebImageCache.PathOf(url)));
        Assert.Contains(Logs.At(LogLevel.Warning), l => l.Text.EndsWith("the answer is refused: the PNG image is damaged: " + why, StringComparison.Ordinal));

        File.WriteAllBytes(path, WebImageTests.BuiltPng(64, 64, 64 * 193));
        var again = Viewer("w");
        again.ShowWebImage(url);
        PumpUntil(() => again.tex2D != null);
        Assert.True(File.Exists(WebImageCache.PathOf(url)));
        // One request for the damaged file and one for the mended file: the refusal left nothing
        // behind that would answer the second load.
        Assert.Equal(2, Hits("damaged.png"));
    }

    [Fact]
    public void ImagesWithAlphaBecomeEtc2AndASetSizeAppliesToEveryImage()
    {
        var url = Serve("badge.png", 30, 20, alpha: 128);
        var set = new WebTexture(128, 128);
        var owner = Viewer("v");
        Texture? got = null;
        set.DownloadURL(owner, url, t => got = t);
        PumpUntil(() => got != null);
        // The 30 by 20 source comes out as 128 by 128, the size given to the set, where a set
        // without a size keeps the image's own.
        Assert.Equal((TextureFormat.ETC2_RGBA8, 128, 128), (got!.Format, got.Width, got.Height));
    }

    [Fact]
    public void FreeSlotsAreReusedInPlaceOnlyWhenReuseIsOn()
    {
        string a = Serve("a.png", 16, 16), b = Serve("b.png", 8, 8);
        var owner = Viewer("v");
        foreach (bool reuse in new[] { true, false })
        {
            var set = new WebTexture { m_reuse = reuse };
            Texture? first = null, second = null;
            set.DownloadURL(owner, a, t => first = t);
            PumpUntil(() => first != null);
            set.AddTexRef(first);
            // Taking and returning a reference leaves the slot's texture loaded but not in use,
            // the state in which a reusing set may hand the slot to another URL.
            set.ReleaseTexRef(first);
            Assert.False(SlotOf(set, a).isUsing);

            set.DownloadURL(owner, b, t => second = t);
            PumpUntil(() => second != null);
            if (reuse)
            {
                // The slot and its texture object are reused; the size stays that of the slot's first image.
                Assert.Same(first, second);
                // The second image is 8 by 8, yet the width stays 16 because the first image's
                // texture is kept.
                Assert.Equal((1, "b.png", 16), (set.m_tex2Ds.Count, Path.GetFileName(set[0]!.url), second!.Width));
            }
            else
            {
                Assert.NotSame(first, second);
                Assert.Equal(2, set.m_tex2Ds.Count);
            }
            set.Destroy();
        }
    }

    [Fact]
    public void ASlotStillLoadingIsNotTakenOverAndLaterAsksForItsUrlJoinIt()
    {
        string a = Serve("a.png", 8, 8), b = Serve("b.png", 12, 12);
        var set = new WebTexture();
        var first = Viewer("first");
        var second = Viewer("second");
        var third = Viewer("third");
        // The three viewers share one set, and it must be assigned before the first show so that
        // their requests meet in the same slots.
        foreach (var v in new[] { first, second, third }) v.SetWebTexture(set);

        first.ShowWebImage(a);
        // While a loads it counts a reference but has no texture yet.
        Assert.Null(set.AddURLRef(a));
        Assert.Equal(1, SlotOf(set, a).referenceCount);
        // Gives back the reference taken by the probe above. The slot of a is then unreferenced
        // but still loading when b is requested, which is the case under test; without this call
        // the final count would be 3, not 2.
        set.ReleaseURLRef(a);
        second.ShowWebImage(b);
        third.ShowWebImage(a);
        PumpUntil(() => first.tex2D != null && second.tex2D != null && third.tex2D != null);

        Assert.Equal(2, set.m_tex2Ds.Count);
        Assert.Same(first.tex2D, third.tex2D);
        Assert.NotSame(first.tex2D, second.tex2D);
        Assert.Equal((1, 1), (Hits("a.png"), Hits("b.png")));
        Assert.Equal(2, SlotOf(set, a).referenceCount);
    }

    [Fact]
    public void ShowingAnotherUrlMovesTheComponentsReference()
    {
        string a = Serve("a.png", 8, 8), b = Serve("b.png", 8, 8);
        var viewer = Viewer("v");
        viewer.ShowWebImage(a);
        PumpUntil(() => viewer.tex2D != null);
        var texA = viewer.tex2D;
        viewer.ShowWebImage(b);
        // The viewer already has a texture, so the wait compares with the old one instead of
        // testing for null.
        PumpUntil(() => viewer.tex2D != texA);
        var set = viewer.m_webTexture!;
        Assert.Equal((0, 1), (SlotOf(set, a).referenceCount, SlotOf(set, b).referenceCount));

        // Back to a, which the set still holds: shown at once, and b's reference is given back.
        viewer.ShowWebImage(a);
        // No frame is pumped between the call and this check, so the texture has to come from the
        // slot within the call itself.
        Assert.Same(texA, viewer.tex2D);
        Assert.Equal((1, 0), (SlotOf(set, a).referenceCount, SlotOf(set, b).referenceCount));
        Assert.False(SlotOf(set, b).isUsing);
        Assert.Equal(1, Hits("a.png"));
    }

    [Fact]
    public void TheCacheInfoFollowsTheCacheFile()
    {
        var url = Serve("c.png", 8, 8);
        Texture? got = null;
        // Each call uses a new set, so no slot from an earlier load can answer and the image must
        // come from the cache file or the server. Clearing got first keeps an earlier result from
        // ending the wait.
        void Load()
        {
            got = null;
            var set = new WebTexture();
            set.DownloadURL(Viewer("v"), url, t => got = t);
            PumpUntil(() => got != null || Hits("c.png") > 9, maxFrames: 400);
        }

        Load();
        Assert.NotNull(got);
        Assert.True(WebTextureDownloader.GetFileCacheInfo(url).hasLocalCache);
        Load();
        Assert.NotNull(got);
        Assert.Equal(1, Hits("c.png"));

        // Cleared by URL: the next load goes to the network instead of failing on the missing file.
        WebImageDownloader.ClearLocalCache(url);
        Load();
        Assert.NotNull(got);
        Assert.Equal(2, Hits("c.png"));

        // A damaged cache file gives no image, is deleted, and the next load downloads again.
        File.WriteAllBytes(WebImageCache.PathOf(url), new byte[] { 9, 9, 9 });
        var set2 = new WebTexture();
        bool called = false;
        var routineOwner = Viewer("v2");
        set2.DownloadURL(routineOwner, url, _ => called = true);
        // The callback is not run for a damaged file, so the end of the load is seen by the slot's
        // routine becoming null.
        PumpUntil(() => set2[0]!.routine == null);
        Assert.False(called);
        Assert.False(File.Exists(WebImageCache.PathOf(url)));
        Load();
        Assert.NotNull(got);
        // The count goes 1, 1, 2 over the first three loads and reaches 3 here, so the damaged
        // load made no request of its own.
        Assert.Equal(3, Hits("c.png"));
    }

    [Fact]
    public void WithoutAnActiveOwnerNothingIsLoaded()
    {
        var url = Serve("d.png", 8, 8);
        var owner = Viewer("v");
        owner.Enabled = false;
        var set = new WebTexture();
        bool called = false;
        // With the owner disabled the call returns null, and the frames that follow show that
        // nothing was merely postponed.
        Assert.Null(set.DownloadURL(owner, url, _ => called = true));
        Frames(5);
        Assert.False(called);
        Assert.Equal(0, Hits("d.png"));
    }

    [Fact]
    public void ScriptsBuildSetsAndIndexTheirSlotsByNumber()
    {
        using var env = new Talvane.Host.Core.Scripting.LuaEnv();
        // The script indexes slots from 0, unlike Lua tables, and an index past the last slot
        // gives nil. AddURLRef returns nil because the hand-made slot has no texture, yet it still
        // raises the count to 1. Lua integers arrive in C# as long, hence 16L, 8L and 1L below.
        var got = env.DoString("""
            local wt = CS.WebDownloadImage.WebTexture(16, 8)
            wt.m_reuse = false
            wt.m_tex2Ds:Add(CS.WebDownloadImage.WebTexture.Tex2DInfo())
            wt[0].url = "u"
            return wt.m_size.x, wt.m_size.y, wt.m_reuse, wt[0].url, wt[1] == nil, wt:AddURLRef("u") == nil, wt[0].referenceCount
            """, "test");
        Assert.Equal(new object?[] { 16L, 8L, false, "u", true, true, 1L }, got);
    }
}
