/*
 * Runs the web image path from a URL through shared requests, the cache file and the decoder to
 * the graphic and its size. Serve puts a PNG in the content folder, Load or a setter asks for it
 * and frames are pumped until the downloader is done, and the server's request log then tells
 * whether the network or the cache answered. Further down, PNG and GIF bytes are built by hand
 * with one chosen defect or size, and their refusal is checked both in the decoder alone and
 * through a download. Downloader state is static, so the constructor and Dispose both reset it.
 */
using System.Numerics;
using Talvane.Engine;
using Talvane.Engine.Canvas;
using Talvane.Host.Core;
using Talvane.Host.Delivery;
using Talvane.Tools.Server;

namespace Talvane.Host.Tests.Delivery;

public class WebImageTests : HttpTestBench
{
    private readonly SceneObject _ui;

    public WebImageTests()
    {
        WebImageDownloader.ResetForTests();
        Talvane.Host.Delivery.WebDownloadImage.WebTextureDownloader.ResetForTests();
        _ui = Rt.CreateObject("ui");
        _ui.Add<UiCanvas>();
    }

    public override void Dispose()
    {
        WebImageDownloader.ResetForTests();
        // One test turns this static switch on to see the timing line, so it is turned off here
        // for the tests that follow.
        LogUtil.enableLog = false;
        base.Dispose();
    }

    /// <summary>PNG bytes of a patterned image: RGB when <paramref name="alpha"/> is 255, else RGBA with that alpha.</summary>
    internal static byte[] Png(int width, int height, byte alpha = 255)
    {
        int channels = alpha == 255 ? 3 : 4;
        var px = new byte[width * height * channels];
        for (int i = 0; i < width * height; i++)
        {
            // The casts wrap at 256, so the pattern repeats: pixel 40 gets red 280 - 256 = 24,
            // green 120 and blue 90.
            px[i * channels] = (byte)(i * 7); px[i * channels + 1] = (byte)(i * 3); px[i * channels + 2] = 90;
            if (channels == 4) px[i * 4 + 3] = alpha;
        }
        using var ms = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WritePng(px, width, height,
            channels == 3 ? StbImageWriteSharp.ColorComponents.RedGreenBlue : StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    private (string Url, byte[] Bytes) Serve(string name, int width, int height)
    {
        var bytes = Png(width, height);
        File.WriteAllBytes(Path.Combine(ContentRoot, "res", name), bytes);
        return (Res(name), bytes);
    }

    /// <summary>
    /// Compares the whole path, so the count covers requests for exactly this file. A load served
    /// from the cache leaves it unchanged.
    /// </summary>
    private int Hits(string name) => Server.Requests.Count(q => q.Path == "/res/" + name);

    /// <summary>
    /// Returns once the callback has run, which happens after failures and cache hits too, so
    /// callers must look at Error before they use Texture. PumpUntil fails the test if the callback
    /// never comes.
    /// </summary>
    private WebImageDownloader Load(string url, Component owner)
    {
        WebImageDownloader? d = null;
        bool called = false;
        d = WebImageDownloader.Create(url, owner, () => called = true);
        d.StartDownloadImage();
        PumpUntil(() => called);
        return d;
    }

    private T Setter<T>(string name) where T : Component, new()
    {
        var o = Rt.CreateObject(name, _ui, new RectPlacement());
        // WebImageSetter draws on a TextureImage and the sprite setter on a SpriteImage. The
        // graphic is added before the setter, so it is already there when the setter is created.
        if (typeof(T) == typeof(WebImageSetter)) o.Add<TextureImage>(); else o.Add<SpriteImage>();
        return o.Add<T>();
    }

    /// <summary>
    /// Each fit side gives a scale; overflow takes the larger and otherwise the smaller wins. For
    /// 300 x 200 in 100 x 100 the scales are 1/3 and 1/2, so overflow gives 150 x 100, and without
    /// it the height 66.67 is cut to 66. A fit side of 0 is ignored: 0 and 50 give the scale 0.25
    /// and 75 x 50. With both at 0 the image keeps its size.
    /// </summary>
    [Theory]
    [InlineData(200, 100, true, 100, 100, 200, 200)]
    [InlineData(200, 100, false, 100, 100, 100, 100)]
    [InlineData(200, 0, true, 100, 100, 200, 200)]
    [InlineData(0, 0, true, 100, 100, 100, 100)]
    [InlineData(100, 100, true, 300, 200, 150, 100)]
    [InlineData(100, 100, false, 300, 200, 100, 66)]
    [InlineData(0, 50, false, 300, 200, 75, 50)]
    [InlineData(100, 100, true, 100, 100, 100, 100)]
    [InlineData(100, 100, false, 100, 100, 100, 100)]
    public void ResizeRules(int fitW, int fitH, bool overflow, int w, int h, int expectW, int expectH)
    {
        var rect = new RectPlacement();
        WebImageResizer.Resize(rect, fitW, fitH, overflow, w, h);
        Assert.Equal(new Vector2(expectW, expectH), rect.SizeDelta);
    }

    [Fact]
    public void ADownloadIsCachedByTheMd5OfTheUrlAndLaterLoadsStayOffTheNetwork()
    {
        var (url, bytes) = Serve("a.png", 64, 32);
        var owner = _ui.Add<WebImageSetter>();
        var first = Load(url, owner);
        Assert.Null(first.Error);
        Assert.Equal(SecurityUtil.Md5(System.Text.Encoding.UTF8.GetBytes(url)), first.LocalFileName);
        Assert.Equal(Path.Combine(AppSetting.PersistentDataPath, "webimage", first.LocalFileName), first.LocalFilePath);
        Assert.Equal(bytes, File.ReadAllBytes(first.LocalFilePath));
        // Both 64 and 32 are multiples of four, which gives the name webimage_4r; a 30 x 30 image
        // is named webimage_r instead.
        Assert.Equal((64, 32, "webimage_4r", false), (first.Texture!.Width, first.Texture.Height, first.Texture.Name, first.Texture.IsReadable));

        var second = Load(url, owner);
        Assert.Null(second.Error);
        // Still one request after two loads, so the second came from the cache file. After the
        // whole folder is cleared the count rises to 2, which also shows that a load creates the
        // folder again.
        Assert.Equal(1, Hits("a.png"));
        Assert.Equal(64, second.Texture!.Width);

        WebImageDownloader.ClearAllLocalCache();
        Assert.False(Directory.Exists(WebImageDownloader.LocalFolder));
        Assert.Null(Load(url, owner).Error);
        Assert.Equal(2, Hits("a.png"));
    }

    [Fact]
    public void SizesThatAreNotMultiplesOfFourAreNamedApart()
    {
        var (url, _) = Serve("b.png", 30, 30);
        var d = Load(url, _ui.Add<WebImageSetter>());
        Assert.Equal("webimage_r", d.Texture!.Name);
        var sprite = d.ToSprite()!;
        // The sprite is made once and kept, so repeated calls hand out the same object.
        Assert.Same(sprite, d.ToSprite());
        // Pivot at the centre (the sprite keeps it in pixels).
        Assert.Equal((30f, 30f, new Vector2(15, 15)), (sprite.Rect.Width, sprite.Rect.Height, sprite.Pivot));
    }

    [Fact]
    public void TwoSettersOfOneUncachedUrlShareOneRequestAndTheTimeIsReportedOnce()
    {
        var (url, _) = Serve("shared.png", 40, 20);
        // The timing line looked for at the end is only written while this switch is on.
        LogUtil.enableLog = true;
        var a = Setter<WebImageSetter>("a");
        var b = Setter<WebSpriteSetter>("b");
        a.ShowWebImage(url, true);
        b.ShowWebImage(url, true);
        // Both setters were started before any frame ran, so the second joins the first one's
        // request instead of finding a cache file.
        PumpUntil(() => a._downloader!.Done && b._downloader!.Done);

        Assert.Equal(1, Hits("shared.png"));
        Assert.Equal(0, WebImageDownloader.SharedRequestCount);
        var shown = a.Get<TextureImage>()!.Texture;
        Assert.NotNull(shown);
        // One request yields one texture object, shared by the plain image and the sprite, so
        // changing or freeing it for one would affect the other.
        Assert.Same(shown, b.Get<SpriteImage>()!.Sprite!.Texture);
        // No fit side was set, so the size rule leaves the image at its own 40 x 20.
        Assert.Equal(new Vector2(40, 20), a.Get<TextureImage>()!.RectPlacement.SizeDelta);
        Assert.Equal(new Vector2(40, 20), b.Get<SpriteImage>()!.RectPlacement.SizeDelta);
        Assert.Single(Logs.Lines, l => l.Text.StartsWith("网络图 " + url + " 下载花费时间为 "));
    }

    [Fact]
    public void ARequestWhoseOwnerWentAwayStaysSharedForTheNextDownloaderOfItsUrl()
    {
        var (url, _) = Serve("g.png", 8, 8);
        var gone = Rt.CreateObject("gone", _ui).Add<WebImageSetter>();
        bool goneCalled = false;
        WebImageDownloader.Create(url, gone, () => goneCalled = true).StartDownloadImage();
        gone.Owner.Destroy();
        // One frame lets the owner's destruction take effect. The count stays at 1 because the
        // request outlives its owner until a downloader takes its result.
        Rt.Step(0.1f);
        Assert.Equal(1, WebImageDownloader.SharedRequestCount);

        var next = Load(url, _ui.Add<WebImageSetter>());
        Assert.Null(next.Error);
        Assert.NotNull(next.Texture);
        // The destroyed owner's callback must not run, although its request completes and serves
        // the next downloader with a single hit on the server.
        Assert.False(goneCalled);
        Assert.Equal(1, Hits("g.png"));
        Assert.Equal(0, WebImageDownloader.SharedRequestCount);
    }

    [Fact]
    public void LoadingAndLoadedStatesFollowTheOutcome()
    {
        var (url, _) = Serve("c.png", 8, 8);
        Server.Script("/res/missing.png", Fault.NotFound());
        var setter = Setter<WebImageSetter>("s");
        var loading = Rt.CreateObject("spinner", _ui);
        var loaded = Rt.CreateObject("frame", _ui);
        setter.loadingObjects = new[] { loading };
        setter.loadedObjects = new[] { loaded };
        setter.loadingColor = new ColorF(0.5f, 0, 0, 1);
        var graphic = setter.Get<TextureImage>()!;

        // A failed load stays in the loading state: the spinner remains on, the loaded frame off
        // and the graphic in the loading colour.
        setter.ShowWebImage(Res("missing.png"), false);
        PumpUntil(() => setter._downloader!.Done);
        Assert.NotNull(setter._downloader!.Error);
        Assert.Null(setter._downloader.Texture);
        Assert.Equal((true, false, new ColorF(0.5f, 0, 0, 1)), (loading.ActiveSelf, loaded.ActiveSelf, graphic.Color));

        // The 8 x 8 image scaled to a width of 16 becomes 16 x 16, and success switches the two
        // objects and turns the colour white.
        setter.fitToWidth = 16;
        setter.ShowWebImage(url, true);
        PumpUntil(() => setter._downloader!.Done);
        Assert.Equal((false, true, new ColorF(1, 1, 1, 1)), (loading.ActiveSelf, loaded.ActiveSelf, graphic.Color));
        Assert.Same(setter._downloader!.Texture, graphic.Texture);
        Assert.Equal(new Vector2(16, 16), graphic.RectPlacement.SizeDelta);
    }

    [Fact]
    public void ScriptsSetTheSizeRuleAndShowAnImageThroughTheSetter()
    {
        var (url, _) = Serve("s.png", 8, 4);
        var setter = Setter<WebSpriteSetter>("s");
        using var env = new Talvane.Host.Core.Scripting.LuaEnv();
        env.Global.Set("setter", setter);
        env.DoString($$"""
            setter.fitToHeight = 10
            setter.overflow = false
            setter:ShowWebImage("{{url}}", true)
            """, "test");
        PumpUntil(() => setter._downloader!.Done);
        Assert.Equal((10, false, url), (setter.fitToHeight, setter.overflow, setter.url));
        // The script's height of 10 scales the 8 x 4 image by 2.5, which gives 20 x 10. The unset
        // width takes no part, so overflow makes no difference here.
        Assert.Equal(new Vector2(20, 10), setter.Get<SpriteImage>()!.RectPlacement.SizeDelta);
        Assert.Equal(url, env.DoString("return setter.url", "test")[0]);
    }

    [Fact]
    public void AnInactiveSetterLoadsWhenEnabled()
    {
        var (url, _) = Serve("d.png", 4, 4);
        var setter = Setter<WebImageSetter>("s");
        setter.Owner.SetActive(false);
        // While its object is inactive the setter only remembers the request: there is no
        // downloader and no hit after three frames. Activating the object starts the load, so the
        // wait below has to accept a null downloader at first.
        setter.ShowWebImage(url, false);
        Frames(3);
        Assert.Null(setter._downloader);
        Assert.Equal(0, Hits("d.png"));
        setter.Owner.SetActive(true);
        PumpUntil(() => setter._downloader is { Done: true });
        Assert.NotNull(setter.Get<TextureImage>()!.Texture);
    }

    [Fact]
    public void ABodyThatIsNotAnImageIsNotKeptAndTheUrlRecovers()
    {
        var (url, _) = Serve("e.png", 8, 4);
        var owner = _ui.Add<WebImageSetter>();

        // A downloaded body that is not an image is an error and leaves no cache file.
        Server.Script("/res/e.png", Fault.WrongBody("<html>busy</html>"), 1);
        var bad = Load(url, owner);
        Assert.Equal(WebImageDownloader.NotAnImage, bad.Error);
        Assert.False(File.Exists(bad.LocalFilePath));

        var good = Load(url, owner);
        Assert.Null(good.Error);
        Assert.True(File.Exists(good.LocalFilePath));

        // A damaged cache file is deleted on its failed load, so the next load downloads the image again.
        File.WriteAllBytes(good.LocalFilePath, new byte[] { 1, 2, 3 });
        var damaged = Load(url, owner);
        Assert.Equal(WebImageDownloader.NotAnImage, damaged.Error);
        Assert.False(File.Exists(damaged.LocalFilePath));
        // The damaged load read the local file and sent nothing, so the count is still the wrong
        // body plus the good image. The load after it finds no file and makes the third request.
        Assert.Equal(2, Hits("e.png"));
        Assert.Null(Load(url, owner).Error);
        Assert.Equal(3, Hits("e.png"));
    }

    /// <summary>
    /// A PNG whose header declares <paramref name="width"/> x <paramref name="height"/> RGB pixels while its data
    /// holds only a few rows: anything that decodes before it reads the header runs into it.
    /// </summary>
    private static byte[] DeclaredPng(int width, int height)
    {
        using var ms = new MemoryStream();
        ms.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10]);
        // The 13 header bytes are width, height, bit depth, colour type, compression, filter and
        // interlace. The last three stay 0, so the image is not interlaced.
        var ihdr = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8; ihdr[9] = 2; // 8 bits, RGB
        Chunk(ms, "IHDR", ihdr);
        using (var rows = new MemoryStream())
        {
            // The stream must be closed before its bytes are read, since closing writes the last
            // block and the checksum; leaveOpen keeps the memory stream usable after that. Four
            // rows are written whatever height is declared.
            using (var z = new System.IO.Compression.ZLibStream(rows, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true))
                z.Write(new byte[4 * (1 + width * 3)]);
            Chunk(ms, "IDAT", rows.ToArray());
        }
        Chunk(ms, "IEND", []);
        return ms.ToArray();
    }

    /// <summary>
    /// Writes one PNG chunk: a big-endian length, four ASCII letters of type, the data and a CRC.
    /// The length counts the data alone, so an empty IEND chunk takes 12 bytes.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        var head = new byte[8];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        System.Text.Encoding.ASCII.GetBytes(type, head.AsSpan(4));
        s.Write(head);
        s.Write(data);
        uint crc = 0xFFFFFFFF;
        // The CRC covers the type and the data but not the length, hence the skipped first four
        // bytes.
        foreach (var b in head.AsSpan(4).ToArray().Concat(data))
        {
            crc ^= b;
            // Negating the lowest bit gives a mask of all ones or all zeros, so the polynomial is
            // applied only when the bit shifted out is 1.
            for (int k = 0; k < 8; k++) crc = (crc >> 1) ^ (0xEDB88320u & (uint)-(int)(crc & 1));
        }
        var tail = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(tail, ~crc);
        s.Write(tail);
    }

    /// <summary>
    /// An 8-bit RGB PNG of <paramref name="width"/> x <paramref name="height"/> whose image data is the zlib stream
    /// of <paramref name="rows"/> zero bytes (so with the right count every row is filter 0, black), with the
    /// stream's last bytes (its Adler-32) changed by <paramref name="adlerXor"/> and the IDAT chunk's CRC by
    /// <paramref name="crcXor"/>.
    /// </summary>
    internal static byte[] BuiltPng(int width, int height, long rows, uint adlerXor = 0, uint crcXor = 0, byte colour = 2, params byte[][] palettes)
    {
        using var ms = new MemoryStream();
        ms.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10]);
        var ihdr = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8; ihdr[9] = colour;
        Chunk(ms, "IHDR", ihdr);
        // Palettes are written as given, none, one or several and of any length, so that callers
        // can break the rules for PLTE on purpose.
        foreach (var plte in palettes) Chunk(ms, "PLTE", plte);
        using (var data = new MemoryStream())
        {
            using (var z = new System.IO.Compression.ZLibStream(data, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true))
            {
                var zeros = new byte[1 << 20];
                // Zeros go out in blocks of 1 MiB, with a shorter last one, so a stream that
                // inflates to 256 MiB is built without holding that much in memory.
                for (long left = rows; left > 0; left -= zeros.Length) z.Write(zeros, 0, (int)Math.Min(left, zeros.Length));
            }
            var idat = data.ToArray();
            uint adler = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(idat.AsSpan(idat.Length - 4));
            // The checksum is changed before the chunk is written, so the chunk's CRC matches the
            // altered bytes and the Adler-32 check is the only one to fail.
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(idat.AsSpan(idat.Length - 4), adler ^ adlerXor);
            long at = ms.Position;
            Chunk(ms, "IDAT", idat);
            if (crcXor != 0)
            {
                // GetBuffer gives the stream's own array, so the patch changes the file in place.
                // It is fetched after the chunk is written, because growing the stream can replace
                // the array.
                var bytes = ms.GetBuffer();
                // The CRC follows the length (4 bytes), the type (4 bytes) and the data, counted
                // from where the chunk began.
                long crcAt = at + 8 + idat.Length;
                uint crc = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan((int)crcAt));
                System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan((int)crcAt), crc ^ crcXor);
            }
        }
        Chunk(ms, "IEND", []);
        return ms.ToArray();
    }

    /// <summary>The filtered rows of a 64 x 64 8-bit RGB PNG: 64 rows of one filter byte and 192 pixel bytes.</summary>
    private const long Rows64 = 64 * (1 + 64 * 3);

    /// <summary>A GIF header declaring <paramref name="width"/> x <paramref name="height"/>, nothing after it.</summary>
    private static byte[] GifHeader(int width, int height)
    {
        // Six signature bytes and a seven-byte screen descriptor that starts with the two sizes.
        // Each size is 16 bits, so values up to 65535 fit.
        var b = new byte[13];
        "GIF89a"u8.CopyTo(b);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(6), (ushort)width);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(8), (ushort)height);
        return b;
    }

    /// <summary>
    /// A row is a filter byte and 192 colour bytes, so 64 rows make 12352, and one row fewer makes
    /// 12159. Palette images need one index byte per pixel, hence 64 * 65. A palette must be a
    /// multiple of three bytes: 9 is three colours, and 10 is refused. Cutting the last 12 bytes of
    /// a PNG removes exactly its empty IEND chunk.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, string?> Files => new()
    {
        { "a built PNG", () => BuiltPng(64, 64, Rows64), null },
        { "an inflate bomb", () => BuiltPng(64, 64, 64L << 20),
            "the PNG image is damaged: the image data inflates to more than the 12352 bytes its header declares" },
        { "rows missing", () => BuiltPng(64, 64, Rows64 - 193),
            "the PNG image is damaged: the image data inflates to 12159 bytes, fewer than the 12352 its header declares" },
        { "a damaged CRC", () => BuiltPng(64, 64, Rows64, crcXor: 1), "the PNG image is damaged: chunk IDAT fails its CRC check" },
        { "a damaged Adler-32", () => BuiltPng(64, 64, Rows64, adlerXor: 0x100), "the PNG image is damaged: the image data fails its Adler-32 check" },
        { "a header of 100000 x 100000", () => DeclaredPng(100_000, 100_000),
            "the image is 100000 x 100000 pixels, over the limit of 8192 pixels a side and 67108864 pixels in all" },
        { "a GIF header of 60000 x 60000", () => GifHeader(60_000, 60_000),
            "the image is 60000 x 60000 pixels, over the limit of 8192 pixels a side and 67108864 pixels in all" },
        { "a cut PNG", () => Png(16, 16)[..^12], "the PNG image is damaged: the file ends before its IEND chunk" },
        { "a palette PNG", () => BuiltPng(64, 64, 64 * 65, colour: 3, palettes: [new byte[9]]), null },
        { "a palette PNG without its palette", () => BuiltPng(64, 64, 64 * 65, colour: 3),
            "the PNG image is damaged: no PLTE chunk before the image data" },
        { "a palette of ten bytes", () => BuiltPng(64, 64, 64 * 65, colour: 3, palettes: [new byte[10]]),
            "the PNG image is damaged: a PLTE chunk of 10 bytes for 8-bit palette indexes" },
        { "two palettes", () => BuiltPng(64, 64, 64 * 65, colour: 3, palettes: [new byte[9], new byte[9]]),
            "the PNG image is damaged: a second PLTE chunk" },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void PngFilesAreCheckedWholeBeforeTheyAreDecoded(string what, Func<byte[]> file, string? refusal)
    {
        // The file is built before the counter is read, so that only the decoder's allocations are
        // measured. The counter covers this thread alone.
        var body = file();
        long before = GC.GetAllocatedBytesForCurrentThread();
        var decoded = WebImageCache.DecodePixels(body);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(refusal, decoded.Error);
        // An error and pixels exclude each other. Accepted files here hold only zero bytes, and
        // the palettes too, so the largest decoded value must be 0.
        Assert.True((refusal == null) == (decoded.Pixels != null), what);
        // a refusal costs a buffer or two, however far the data would inflate
        if (refusal != null) Assert.True(allocated < body.Length + (4 << 20), $"{what}: {allocated} bytes allocated");
        else Assert.Equal(0, decoded.Pixels!.Max());
    }

    [Theory]
    [InlineData("jpg", true)]
    [InlineData("bmp", true)]
    [InlineData("png", true)]
    [InlineData("tga", false)] // no signature: any bytes could pass for one
    public void TheWebImageFormatsAreThoseWithASignature(string format, bool accepted)
    {
        var px = new byte[40 * 24 * 3];
        for (int i = 0; i < px.Length; i++) px[i] = (byte)(i * 5);
        using var ms = new MemoryStream();
        var writer = new StbImageWriteSharp.ImageWriter();
        var rgb = StbImageWriteSharp.ColorComponents.RedGreenBlue;
        switch (format)
        {
            case "jpg": writer.WriteJpg(px, 40, 24, rgb, ms, 90); break;
            case "bmp": writer.WriteBmp(px, 40, 24, rgb, ms); break;
            case "png": writer.WritePng(px, 40, 24, rgb, ms); break;
            default: writer.WriteTga(px, 40, 24, rgb, ms); break;
        }
        // Only size and error are compared, because JPEG is lossy and would not return the exact
        // pixels. TGA data is refused as not an image even though the file itself is well formed.
        var decoded = WebImageCache.DecodePixels(ms.ToArray());
        if (accepted) Assert.Equal((40, 24, (string?)null), (decoded.Width, decoded.Height, decoded.Error));
        else Assert.Equal(WebImageCache.NotAnImage, decoded.Error);
    }

    /// <summary>
    /// Three one-bit pixels fill one byte, plus a filter byte, times two rows gives 4. Interlaced 8
    /// x 8 at 24 bits sums its seven passes: 4 + 4 + 7 + 14 + 26 + 52 + 100 = 207. Passes without
    /// pixels add nothing, not even a filter byte, so 1 x 1 gives 4.
    /// </summary>
    [Theory]
    [InlineData(64, 64, 24, false, 12352)]
    [InlineData(3, 2, 1, false, 4)]       // a row of 3 one-bit pixels packs into one byte
    [InlineData(1, 1, 24, true, 4)]       // only the first pass holds a pixel
    [InlineData(8, 8, 24, true, 207)]
    // inflated sizes of interlaced 16-bit RGB and RGBA files ImageMagick wrote
    [InlineData(37, 23, 48, true, 5150)]
    [InlineData(37, 23, 64, true, 6852)]
    public void TheImageDataMayHoldOneFilterByteAndThePackedPixelsPerRowOfEveryPass(int w, int h, int bits, bool interlaced, long bytes) =>
        Assert.Equal(bytes, WebImageFormat.InflatedSize(w, h, bits, interlaced));

    /// <summary>
    /// The two numbers are the pixel and byte limits to set, where 0 keeps the default. A side of
    /// 8192 passes and 8193 fails. The 40 x 40 image has 1600 pixels against a limit of 1000. The
    /// library file is no image at all, yet the error names the byte limit, so the size is judged
    /// before the content.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, long, long, string?> Limits => new()
    {
        { "an inflate bomb", () => BuiltPng(64, 64, 256L << 20), 0, 0,
            "the PNG image is damaged: the image data inflates to more than the 12352 bytes its header declares" },
        { "a damaged CRC", () => BuiltPng(64, 64, Rows64, crcXor: 0x8000), 0, 0, "the PNG image is damaged: chunk IDAT fails its CRC check" },
        { "a damaged Adler-32", () => BuiltPng(64, 64, Rows64, adlerXor: 1), 0, 0, "the PNG image is damaged: the image data fails its Adler-32 check" },
        { "declares 100000 x 100000", () => DeclaredPng(100_000, 100_000), 0, 0,
            "the image is 100000 x 100000 pixels, over the limit of 8192 pixels a side and 67108864 pixels in all" },
        { "declares 16000 x 16000", () => DeclaredPng(16000, 16000), 0, 0,
            "the image is 16000 x 16000 pixels, over the limit of 8192 pixels a side and 67108864 pixels in all" },
        { "one side too long", () => Png(8193, 2), 0, 0,
            "the image is 8193 x 2 pixels, over the limit of 8192 pixels a side and 67108864 pixels in all" },
        { "one side at the limit", () => Png(8192, 2), 0, 0, null },
        { "too many pixels in all", () => Png(40, 40), 1000, 0,
            "the image is 40 x 40 pixels, over the limit of 8192 pixels a side and 1000 pixels in all" },
        { "body too long", () => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Talvane.Host.dll")), 0, 100_000,
            "Response body too large: over the limit of 100000 bytes" },
    };

    [Theory]
    [MemberData(nameof(Limits))]
    public void Images_over_the_limits_from_a_stock_server_are_refused_and_not_cached(string what, Func<byte[]> image, long maxPixels, long maxBytes, string? refusal)
    {
        try
        {
            if (maxPixels > 0) DeliverySetting.webImageMaxPixels = maxPixels;
            if (maxBytes > 0) DeliverySetting.webImageMaxBytes = maxBytes;
            // The file goes into the content folder that nginx is then started on, so the download
            // passes through a server that knows nothing of the test.
            File.WriteAllBytes(Path.Combine(ContentRoot, "res", "big.png"), image());
            using var nginx = NginxServer.Start(ContentRoot);
            var d = Load(nginx.BaseUrl + "/res/big.png", _ui.Add<WebImageSetter>());

            Assert.Equal(refusal, d.Error);
            Assert.True((refusal == null) == (d.Texture != null), what + ": texture");
            // A refused image must not stay in the cache, or later loads would read the same bad
            // file again without asking the server.
            Assert.True((refusal == null) == File.Exists(d.LocalFilePath), what + ": cache file");
            if (refusal != null) Assert.Contains(Logs.At(LogLevel.Warning), l => l.Text.EndsWith("refused: " + refusal, StringComparison.Ordinal));
            else Assert.Equal((8192, 2), (d.Texture!.Width, d.Texture.Height));
        }
        finally { DeliverySetting.ResetForTests(); }
    }

    [Fact]
    public void EveryEleventhStartFreesUnreferencedAssets()
    {
        var (url, _) = Serve("f.png", 4, 4);
        int frees = 0;
        // Replaces the static hook with a counter, so the test sees when a free is asked for
        // without freeing anything.
        WebImageDownloader.FreeUnreferencedAssets = () => frees++;
        var owner = _ui.Add<WebImageSetter>();
        var seen = new List<int>();
        for (int i = 1; i <= 22; i++)
        {
            // Starts with an empty URL must not count. If they did, the eleventh start would fall
            // in round 6 and seen[9] would already be 1.
            WebImageDownloader.Create("", owner, null).StartDownloadImage();
            WebImageDownloader.Create(url, owner, null).StartDownloadImage();
            seen.Add(frees);
        }
        // The list is zero-based, so index 10 is the eleventh start with a real URL and index 21
        // the twenty-second. No frame runs in the loop, so the free happens inside
        // StartDownloadImage itself.
        Assert.Equal(1, seen[10]);
        Assert.Equal(1, seen[20]);
        Assert.Equal(2, seen[21]);
        Assert.Equal(0, seen[9]);
    }
}
