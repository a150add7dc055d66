/*
 * Exercises content bundles from end to end: writing them, loading assets from them, damaged
 * input, asynchronous loading, unloading, recompression, manifests and replaceable decoders. Most
 * tests build a small bundle in memory or in a temporary directory, load it through ContentBundle
 * and compare the assets and the captured log lines. The runtime, the log event, the loaded
 * bundles and the decoder registry are reached through static members, so the constructor sets
 * them up for each test and Dispose unloads what is left. Work that finishes asynchronously needs
 * the runtime to be stepped, which the tests do themselves.
 */
using System.Runtime.CompilerServices;
using System.Text;
using Talvane.Engine.Bundles;

namespace Talvane.Engine.Tests.Bundles;

public sealed class ContentBundleTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tv-bundles-" + Guid.NewGuid().ToString("N"));
    private readonly Runtime _rt = Runtime.Reset();
    private readonly List<LogMessage> _log = new();

    public ContentBundleTests()
    {
        Directory.CreateDirectory(_dir);
        Log.MessageReceived += _log.Add;
        // Some tests below replace decoders in the shared registry, so the defaults are registered
        // again before each test.
        BundleAssetDecoders.RegisterDefaults();
    }

    public void Dispose()
    {
        // The event is static: a handler left behind would keep this instance alive and go on
        // collecting lines from later tests.
        Log.MessageReceived -= _log.Add;
        foreach (var b in ContentBundle.Loaded) b.Unload(true);
        Directory.Delete(_dir, true);
    }

    private static BundleEntry Text(string path, string text, BundleAssetType type = BundleAssetType.Text)
        => new(path, type, Encoding.UTF8.GetBytes(text));

    private const string ShaderText = "shader: Test/Plain\nproperty: _Color color 1 1 1 1\n@vertex\n#version 330\nvoid main(){}\n@fragment\n#version 330\nvoid main(){}\n";
    /// <summary>
    /// Two pixels side by side: opaque red, then green with alpha 128. The half alpha shows whether
    /// transparency survives encoding and loading.
    /// </summary>
    private static readonly byte[] Png = ImageCodec.EncodePng([255, 0, 0, 255, 0, 255, 0, 128], 2, 1);

    /// <summary>
    /// Writes one asset of each kind the tests load, plus a "png" cut off after four bytes. The
    /// file name gets the form appended, as in ui_common_Lzma, while the name stored inside stays
    /// ui_common, so a test can tell which of the two a loaded bundle reports.
    /// </summary>
    private string WriteBundle(BundleForm form, string name = "ui_common")
    {
        var bytes = BundleFile.Write(name,
        [
            Text("Assets/UI/Hello.txt", "héllo"),
            Text("Assets/UI/Panel.prefab", "{\"name\":\"Panel\"}", BundleAssetType.Template),
            Text("Assets/Shader/Plain.shader", ShaderText, BundleAssetType.Shader),
            Text("Assets/Shader/Compress.compute", "#pragma kernel Main", BundleAssetType.ComputeShader),
            new("Assets/UI/Icon.png", BundleAssetType.Texture, Png),
            new("Assets/UI/Broken.png", BundleAssetType.Texture, new byte[] { 0x89, 0x50, 0x4E, 0x47 }),
        ], form);
        var path = Path.Combine(_dir, name + "_" + form);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    [Theory]
    [InlineData(BundleForm.Stored)]
    [InlineData(BundleForm.Lzma)]
    public void AssetsLoadByPathIgnoringCaseWithOneObjectPerAsset(BundleForm form)
    {
        var bundle = ContentBundle.LoadFromFile(WriteBundle(form))!;
        Assert.Equal("ui_common", bundle.Name);
        Assert.Equal(form, bundle.Form);

        // The request differs from the stored path in case, yet Path returns the stored spelling
        // and Name the file name without its extension.
        var text = bundle.LoadAsset<TextAsset>("assets/ui/HELLO.txt");
        Assert.Equal(("héllo", "Hello", "Assets/UI/Hello.txt"), (text!.Text, text.Name, text.Path));
        // A second load, untyped and in other case, must give the same object and not a new
        // decode.
        Assert.Same(text, bundle.LoadAsset("Assets/UI/Hello.txt"));
        Assert.Equal("Panel", bundle.LoadAsset<Template>("Assets/UI/Panel.prefab")!.RootName);
        Assert.Equal("#pragma kernel Main", bundle.LoadAsset<ComputeShaderSource>("Assets/Shader/Compress.compute")!.Text);
        var shader = bundle.LoadAsset<Shader>("Assets/Shader/Plain.shader")!;
        Assert.Equal("Test/Plain", shader.Name);
        // Loading the shader from the bundle also makes it findable through the global shader
        // lookup, again ignoring case.
        Assert.Same(shader, Shaders.FindByPath("assets/shader/plain.shader"));
        var icon = bundle.LoadAsset<Texture2D>("Assets/UI/Icon.png")!;
        Assert.Equal((2, 1, TextureFormat.RGBA32), (icon.Width, icon.Height, icon.Format));
        Assert.Equal(new Rgba32(0, 255, 0, 128), icon.GetPixels32()[1]);
        // A picture that cannot be decoded gives null and an error naming the asset; it does not
        // throw or spoil the other assets of the bundle.
        Assert.Null(bundle.LoadAsset("Assets/UI/Broken.png"));
        Assert.Contains(_log, m => m.Level == LogLevel.Error && m.Text.Contains("Broken.png"));

        Assert.Null(bundle.LoadAsset<Shader>("Assets/UI/Hello.txt")); // wrong type
        Assert.Null(bundle.LoadAsset("Assets/UI/Missing.txt"));
    }

    /// <summary>
    /// Each row pairs a kind of damage with the result name that must appear in the log line.
    /// </summary>
    public static TheoryData<string, string> Damages => new()
    {
        { "truncated", "Corrupt" },
        { "flipped", "ChecksumMismatch" },
        { "magic", "NotABundle" },
        { "version", "UnsupportedVersion" },
        { "empty", "NotABundle" },
        { "declared-size", "Corrupt" }, // checksum right, but the compressed stream claims another size
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void DamagedFilesLoadAsNullWithALogLine(string damage, string resultName)
    {
        var path = WriteBundle(BundleForm.Lzma);
        var bytes = File.ReadAllBytes(path);
        // "flipped" hits the data near the end, "magic" the first byte and "version" the byte at
        // offset 8. "truncated" would fail the checksum too, but the expected "Corrupt" means a
        // short file is reported as such first. "empty" falls through to the last arm and gives
        // zero bytes.
        bytes = damage switch
        {
            "truncated" => bytes[..(bytes.Length - 5)],
            "flipped" => Flip(bytes, bytes.Length - 9),
            "magic" => Flip(bytes, 0),
            "version" => Flip(bytes, 8),
            "declared-size" => Resealed(Flip(bytes, BundleFile.HeaderSize + 9)),
            _ => [],
        };
        File.WriteAllBytes(path, bytes);
        Assert.Null(ContentBundle.LoadFromFile(path));
        // Exactly one error may be logged per damaged file. The missing file is loaded only after
        // this check, so whatever it logs is not counted here.
        var line = Assert.Single(_log, m => m.Level == LogLevel.Error);
        Assert.Contains(resultName, line.Text);
        Assert.Null(ContentBundle.LoadFromFile(Path.Combine(_dir, "nothing_here")));
    }

    /// <summary>
    /// Toggles a single bit in place, for example 0x00 to 0x40, and returns the same array so that
    /// calls can be nested.
    /// </summary>
    private static byte[] Flip(byte[] b, int at) { b[at] ^= 0x40; return b; }

    /// <summary>
    /// Writes a fresh checksum of everything after the header into bytes 12 to 15, little-endian.
    /// The damage then passes the checksum test and has to be caught by a later check.
    /// </summary>
    private static byte[] Resealed(byte[] b)
    {
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(12), Crc32.Compute(b.AsSpan(BundleFile.HeaderSize)));
        return b;
    }

    /// <summary>
    /// A plain name with an extension passes. Path separators of either kind, a colon, an empty
    /// name, ".." and a control character are refused, since such a name could point outside the
    /// target folder or be invalid as a file name.
    /// </summary>
    [Theory]
    [InlineData("machine_fruit", true)]
    [InlineData("fruit_rules.json", true)]
    [InlineData("../evil", false)]
    [InlineData("a/b", false)]
    [InlineData("a\\b", false)]
    [InlineData("c:x", false)]
    [InlineData("", false)]
    [InlineData("..", false)]
    [InlineData("tab\tname", false)]
    public void FileNamesFromIndexesAreCheckedBeforeUse(string name, bool safe) => Assert.Equal(safe, GroupIndexFiles.IsSafeFileName(name));

    [Fact]
    public void AsyncLoadCompletesOnTheMainThreadInALaterStep()
    {
        var bundle = ContentBundle.LoadFromFile(WriteBundle(BundleForm.Stored))!;
        var request = bundle.LoadAssetAsync("ASSETS/UI/hello.txt", typeof(TextAsset));
        object? seen = null;
        request.Completed += op => seen = ((BundleAssetRequest)op).Asset;
        // Even though the bundle is already loaded, the request may not finish inside the call;
        // callers can attach handlers before any step runs.
        Assert.False(request.IsDone);
        Assert.Null(seen);

        bool routineSawIt = false;
        // The routine must resume with the asset already set, so the flag stays false if it wakes
        // too early.
        IEnumerator<object?> Waiter() { yield return Wait.For(request); routineSawIt = request.Asset != null; }
        _rt.StartRoutine(Waiter());
        _rt.StepFrames(2);

        Assert.True(request.IsDone);
        Assert.Same(bundle.LoadAsset("Assets/UI/Hello.txt"), seen);
        Assert.True(routineSawIt);
        // A handler added after completion runs at once: no step lies between adding it and the
        // check.
        object? late = null;
        request.Completed += op => late = ((BundleAssetRequest)op).Asset;
        Assert.Same(seen, late);

        // A missing path also completes, with a null asset, so that a routine waiting for it does
        // not hang.
        var missing = bundle.LoadAssetAsync("Assets/None.txt");
        _rt.StepFrames(1);
        Assert.True(missing.IsDone);
        Assert.Null(missing.Asset);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void UnloadDestroysOrKeepsTheLoadedObjects(bool destroy)
    {
        var bundle = ContentBundle.LoadFromFile(WriteBundle(BundleForm.Stored))!;
        var icon = bundle.LoadAsset<Texture2D>("Assets/UI/Icon.png")!;
        var kernels = bundle.LoadAsset<ComputeShaderSource>("Assets/Shader/Compress.compute")!;
        var text = bundle.LoadAsset<TextAsset>("Assets/UI/Hello.txt")!;
        // With true the loaded objects are destroyed along with the bundle; with false they live
        // on. Either way the bundle leaves the loaded list, and a later load gives null and logs
        // an error.
        bundle.Unload(destroy);
        Assert.Equal(destroy, icon.IsDestroyed);
        Assert.Equal(destroy, kernels.IsDestroyed);
        Assert.Equal("héllo", text.Text); // plain data stays readable either way
        Assert.DoesNotContain(bundle, ContentBundle.Loaded);
        Assert.Null(bundle.LoadAsset("Assets/UI/Hello.txt"));
        Assert.Contains(_log, m => m.Level == LogLevel.Error && m.Text.Contains("unloaded"));
    }

    [Fact]
    public void FreeUnreferencedAssetsReleasesOnlyWhatNothingHolds()
    {
        var bundle = ContentBundle.LoadFromFile(WriteBundle(BundleForm.Stored))!;
        var held = bundle.LoadAsset<Texture2D>("Assets/UI/Icon.png")!;
        // The template is loaded in a separate method so that no local variable here refers to it
        // when the collection runs.
        LoadAndDrop(bundle);
        // Unloading with false leaves the objects alive without their bundle, which is the state
        // the release below has to sort out.
        bundle.Unload(false);

        var op = ContentBundle.FreeUnreferencedAssets(_rt);
        // The operation needs both real time and runtime steps. The limit of 200 rounds, at least
        // a second in all, makes a stuck operation fail instead of hang.
        for (int i = 0; i < 200 && !op.IsDone; i++) { Thread.Sleep(5); _rt.Step(1 / 60f); }
        Assert.True(op.IsDone);
        Assert.True(op.FreedCount >= 1);
        Assert.True(ContentBundle.LeftBehindAlive >= 1);
        Assert.False(held.IsDestroyed);
        // Keeps the texture reachable up to this point; otherwise the JIT may treat the variable
        // as dead after its last use, and the object could be collected.
        GC.KeepAlive(held);
    }

    /// <summary>
    /// If this were inlined, the loaded template could stay referenced from the caller's frame and
    /// never count as unreferenced.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void LoadAndDrop(ContentBundle bundle) => bundle.LoadAsset("Assets/UI/Panel.prefab");

    /// <summary>
    /// Steps the runtime until the operation is done, for at most 400 rounds of 5 ms or more, and
    /// returns it whether it succeeded or not; the caller checks the result.
    /// </summary>
    private BundleRecompressOperation Recompress(string input, string output)
    {
        var op = BundleRecompression.RecompressAsync(input, output, _rt);
        for (int i = 0; i < 400 && !op.IsDone; i++) { Thread.Sleep(5); _rt.Step(1 / 60f); }
        Assert.True(op.IsDone);
        return op;
    }

    [Fact]
    public void RecompressionTurnsTheDownloadFormIntoTheStoredFormInPlace()
    {
        var path = WriteBundle(BundleForm.Lzma);
        var downloaded = File.ReadAllBytes(path);
        // Input and output are the same file, so the source has to be read completely before it is
        // replaced.
        var op = Recompress(path, path);
        Assert.True(op.Succeeded, op.Message);
        Assert.Equal("Success", op.ResultName);
        var stored = File.ReadAllBytes(path);
        Assert.NotEqual(downloaded, stored);
        Assert.Equal(BundleForm.Stored, BundleFile.ReadHeader(stored, out _));
        var bundle = ContentBundle.LoadFromFile(path)!;
        Assert.Equal("héllo", bundle.LoadAsset<TextAsset>("Assets/UI/Hello.txt")!.Text);
        // No temporary part file may stay next to the finished bundle.
        Assert.Empty(Directory.GetFiles(_dir, "*.part*"));
    }

    [Fact]
    public void FailedRecompressionNamesItsResultAndWritesNothing()
    {
        var path = WriteBundle(BundleForm.Lzma);
        var bytes = File.ReadAllBytes(path);
        File.WriteAllBytes(path, Flip(bytes, bytes.Length / 2));
        // The "out" folder does not exist, and a failed run must not leave a file at this path.
        var output = Path.Combine(_dir, "out", "ui_common");

        var op = Recompress(path, output);
        Assert.False(op.Succeeded);
        Assert.Equal("ChecksumMismatch", op.ResultName);
        Assert.Contains("damaged", op.Message);
        Assert.False(File.Exists(output));

        // An absent input is reported through the result as well and does not throw.
        var missing = Recompress(Path.Combine(_dir, "absent"), output);
        Assert.Equal(BundleResult.FileNotFound, missing.Result);
    }

    [Fact]
    public void ManifestListsDependenciesInLoadOrderAndRefusesCycles()
    {
        var manifest = BundleManifest.Create(new Dictionary<string, IReadOnlyList<string>>
        {
            ["machine_a"] = ["common_ui", "common_fx"],
            ["common_ui"] = ["common_base"],
            ["common_fx"] = ["common_base"],
            ["common_base"] = [],
        });
        // Dependencies come before whatever needs them: common_ui pulls in common_base first, and
        // common_fx then finds it already listed, so it appears only once. The requested bundle
        // itself is not in the list.
        Assert.Equal(["common_base", "common_ui", "common_fx"], manifest.GetAllDependencies("machine_a"));
        Assert.Equal(["common_ui", "common_fx"], manifest.GetDirectDependencies("machine_a"));
        Assert.Empty(manifest.GetAllDependencies("unknown"));

        // Sends the manifest through JSON and a compressed bundle, stored at the default path
        // where LoadManifest looks for it.
        var bytes = BundleFile.Write("machine_bundle_info",
            [new(BundleManifest.DefaultAssetPath, BundleAssetType.Manifest, Encoding.UTF8.GetBytes(manifest.ToJson()))], BundleForm.Lzma);
        var loaded = ContentBundle.LoadFromBytes(bytes)!.LoadManifest()!;
        Assert.Equal(manifest.Bundles, loaded.Bundles);
        Assert.Equal(["common_base", "common_ui", "common_fx"], loaded.GetAllDependencies("machine_a"));

        // Neither bundle of this pair could be loaded first, so creating the manifest throws. The
        // next case, a dependency on a bundle that is not listed, is refused too.
        Assert.Throws<ArgumentException>(() => BundleManifest.Create(new Dictionary<string, IReadOnlyList<string>>
        {
            ["a"] = ["b"], ["b"] = ["a"],
        }));
        Assert.Throws<ArgumentException>(() => BundleManifest.Create(new Dictionary<string, IReadOnlyList<string>> { ["a"] = ["ghost"] }));
    }

    [Fact]
    public void PicturesDecodedOnWorkersGiveTheSamePixelsAndFailuresAsADecodeInTheFrame()
    {
        // a picture with every pixel different, and one whose PNG stops after its signature
        var rgba = new byte[64 * 48 * 4];
        // i * 7 alone repeats every 256 bytes, which is exactly one row of 64 pixels; adding i /
        // 256 moves each row on by one. Byte 0 is 0 and byte 256 is 1, so swapped rows would show.
        for (int i = 0; i < rgba.Length; i++) rgba[i] = (byte)(i * 7 + i / 256);
        var png = ImageCodec.EncodePng(rgba, 64, 48);
        var bytes = BundleFile.Write("pictures",
        [
            new("Assets/UI/Noise.png", BundleAssetType.Texture, png),
            new("Assets/UI/Broken.png", BundleAssetType.Texture, new byte[] { 0x89, 0x50, 0x4E, 0x47 }),
        ], BundleForm.Lzma);
        var bundle = ContentBundle.LoadFromBytes(bytes)!;
        Thread.Sleep(50); // the workers may well be done: the pixels are taken, not decoded again

        var texture = bundle.LoadAsset<Texture2D>("Assets/UI/Noise.png")!;
        var inFrame = ImageCodec.Decode(png)!.Value;
        Assert.Equal((inFrame.Width, inFrame.Height), (texture.Width, texture.Height));
        Assert.Equal(inFrame.Rgba, texture.GetRawData());
        Assert.Equal(rgba.Length, inFrame.Rgba.Length);

        // Remembers the log length so that only lines caused by the broken picture are compared.
        int before = _log.Count;
        Assert.Null(bundle.LoadAsset("Assets/UI/Broken.png"));
        var lines = _log.Skip(before).Select(m => (m.Level, m.Text)).ToList();
        // This call returns its warning as a value. The bundle must have logged that same text,
        // even if the picture was decoded on a worker.
        var quiet = ImageCodec.DecodeQuietly(new byte[] { 0x89, 0x50, 0x4E, 0x47 });
        Assert.Null(quiet.Image);
        Assert.Contains((LogLevel.Warning, quiet.Warning!), lines);
        Assert.Contains(lines, l => l.Level == LogLevel.Error && l.Text.Contains("Assets/UI/Broken.png") && l.Text.Contains("not a PNG or JPEG image"));
    }

    [Fact]
    public void ADecoderRegisteredInsteadOfTheBuiltInOneGetsNoPicturesDecodedAhead()
    {
        Task<ImageCodec.Decoded>? seen = null;
        // The result "mine" proves that this decoder ran, so the null seen below means it was
        // handed no decoded picture, not that it was never called.
        BundleAssetDecoders.Register(BundleAssetType.Texture, d => { seen = d.Predecoded; return "mine"; });
        var bundle = ContentBundle.LoadFromBytes(BundleFile.Write("b", [new("Assets/A.png", BundleAssetType.Texture, Png)], BundleForm.Stored))!;
        Assert.Equal("mine", bundle.LoadAsset("Assets/A.png"));
        Assert.Null(seen);
        Assert.False(BundleAssetDecoders.DecodesPicturesAhead);
    }

    [Fact]
    public void DecodersCanBeReplacedAndAFailingOneGivesNull()
    {
        var bytes = BundleFile.Write("b", [Text("Assets/A.png", "img", BundleAssetType.Texture), Text("Assets/B.mat", "m", BundleAssetType.Material)], BundleForm.Stored);
        // The custom decoder gets the stored bytes as they are, so "img" works although it is no
        // picture.
        BundleAssetDecoders.Register(BundleAssetType.Texture, d => "decoded:" + Encoding.UTF8.GetString(d.Bytes.Span));
        // An exception in a decoder must not reach the caller: the load gives null, and the log
        // carries the exception's message.
        BundleAssetDecoders.Register(BundleAssetType.Material, _ => throw new InvalidDataException("bad material"));
        var bundle = ContentBundle.LoadFromBytes(bytes)!;
        Assert.Equal("decoded:img", bundle.LoadAsset("assets/a.png"));
        Assert.Null(bundle.LoadAsset("Assets/B.mat"));
        Assert.Contains(_log, m => m.Level == LogLevel.Error && m.Text.Contains("bad material"));
    }

    /// <summary>
    /// Lookups ignore case, so two such paths could not be told apart when loading; writing refuses
    /// them up front.
    /// </summary>
    [Fact]
    public void WritingRefusesPathsThatDifferOnlyInCase()
        => Assert.Throws<ArgumentException>(() => BundleFile.Write("b", [Text("Assets/A.txt", "1"), Text("assets/a.TXT", "2")], BundleForm.Stored));
}
