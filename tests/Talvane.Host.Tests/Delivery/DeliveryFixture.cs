using System.Text;
using Talvane.Engine;
using Talvane.Engine.Bundles;
using Talvane.Host.Core;
using Talvane.Host.Delivery;
using Talvane.Host.Tests.Core;
using Talvane.Tools.Bundles;
using Talvane.Tools.Server;

namespace Talvane.Host.Tests.Delivery;

/// <summary>Content links for the tests: rotates to the next link after every counted error.</summary>
public sealed class RotatingLinks(params string[] links) : IContentLinks
{
    public int Index;
    public int Errors;
    public readonly List<string> Switches = new();
    public string GetCurrentLink() => links.Length == 0 ? "" : links[Index];
    public void IncreaseErrorTime()
    {
        Errors++;
        if (links.Length < 2) return;
        Index = (Index + 1) % links.Length;
        Switches.Add(links[Index]);
    }
}

/// <summary>
/// A fresh engine with the shared task host, a temp data folder, plenty of disk space, log capture, and helpers to
/// build content, put it into the game cache and serve it from the content server.
/// </summary>
public abstract class DeliveryFixture : IDisposable
{
    public const string ShaderText = "@vertex\nvoid main() { gl_Position = vec4(0.0); }\n@fragment\nuniform vec4 _Color;\nvoid main() { }\n";

    protected readonly Runtime Rt;
    protected readonly string Root = Path.Combine(Path.GetTempPath(), "talvane-delivery-" + Guid.NewGuid().ToString("N"));
    internal readonly LogCapture Logs = new();
    protected ContentServer? Server;
    private readonly IAppFacts _facts = AppFacts.Current;
    private readonly Func<string, DiskFigures> _disk = DiskSpace.Source;
    private readonly bool _log = LogUtil.enableLog, _warn = LogUtil.enableWarn, _error = LogUtil.enableError;

    protected DeliveryFixture()
    {
        AssetsManager.ResetForTests();
        Rt = Runtime.Reset();
        CoroutineUtil.ResetForTests();
        CoroutineUtil.Init(Rt.CreateObject("root"));
        AppFacts.Current = new DesktopAppFacts(Path.Combine(Root, "persistent"), Path.Combine(Root, "packaged", "Data"));
        DiskSpace.Source = _ => new DiskFigures(1L << 40, 1L << 39);
        DeviceAssetLoader.AssetLoadHistory.ResetForTests();
        LogUtil.enableLog = LogUtil.enableWarn = LogUtil.enableError = true;
        Directory.CreateDirectory(CachePath);
        // nothing leaves this machine: until a test starts the content server, downloads meet a closed port
        UseLinks("http://127.0.0.1:9");
    }

    protected static string CachePath => AppSetting.GameCachePath;
    protected static string TempCachePath => AppSetting.GameTempCachePath;
    protected string Output => Path.Combine(Root, "built");
    protected int Frame => (int)Rt.Clock.FrameCount;

    public virtual void Dispose()
    {
        AssetsManager.ResetForTests();
        Server?.Dispose();
        Logs.Dispose();
        AppFacts.Current = _facts;
        DiskSpace.Source = _disk;
        DownloadLinks.ResetForTests();
        LogUtil.enableLog = _log; LogUtil.enableWarn = _warn; LogUtil.enableError = _error;
        try { Directory.Delete(Root, true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }

    // ----- frames -----

    protected void Step(int frames = 1, float dt = 0.02f)
    {
        for (int i = 0; i < frames; i++) Rt.Step(dt);
    }

    /// <summary>Steps frames until the condition holds (giving the network a moment between frames); fails after a cap.</summary>
    protected void StepUntil(Func<bool> condition, string what, float dt = 0.02f, int maxFrames = 3000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return;
            Rt.Step(dt);
            if (!condition()) Thread.Sleep(2);
        }
        Assert.Fail("never happened: " + what);
    }

    // ----- content -----

    protected static readonly byte[] Noise = MakeNoise(6000, 7);
    protected static readonly byte[] BigFile = MakeNoise(20000, 11);

    protected static byte[] MakeNoise(int length, int seed)
    {
        var r = new Random(seed);
        var b = new byte[length];
        r.NextBytes(b);
        return b;
    }

    protected static AssetSource Text(string path, string text) => new(path, BundleAssetType.Text, Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// other: "common" (a text and a shader); machine: "reel" needing "common" (texts, a template, noise),
    /// loose "big.bin"; news: "banner".
    /// </summary>
    protected static List<GroupSource> StandardGroups() =>
    [
        new("other", [new BundleSource("common", [], [
            Text("Assets/Common/Shared.txt", "shared text"),
            new AssetSource("Assets/Common/UI.shader", BundleAssetType.Shader, Encoding.UTF8.GetBytes(ShaderText)),
        ])], []),
        new("machine", [new BundleSource("reel", ["common"], [
            Text("Assets/Machine/Reel.txt", "reel text"),
            new AssetSource("Assets/Machine/Reel.prefab", BundleAssetType.Template, Encoding.UTF8.GetBytes("{\"name\":\"Reel\"}")),
            new AssetSource("Assets/Machine/Noise.bytes", BundleAssetType.Text, Noise),
        ])], [new LooseFileSource("big.bin", BigFile)]),
        new("news", [new BundleSource("banner", [], [Text("Assets/News/Banner.txt", "banner text")])], []),
    ];

    protected BundleBuildResult Build(List<GroupSource>? groups = null) => BundleBuilder.Build(groups ?? StandardGroups(), Output);

    /// <summary>Copies the nine index files of a build into the game cache.</summary>
    protected static void InstallIndexes(BundleBuildResult built)
    {
        foreach (var g in GroupIndexFiles.Groups)
            foreach (var name in new[] { GroupIndexFiles.AssetInfoName(g), GroupIndexFiles.FileListName(g), GroupIndexFiles.ManifestBundleName(g) })
                File.Copy(built.Find(name).Path, Path.Combine(CachePath, name), true);
    }

    /// <summary>Puts built files into the game cache as if they had been downloaded and stored.</summary>
    protected static void InstallFiles(BundleBuildResult built, params string[] names)
    {
        foreach (var n in names)
        {
            var f = built.Find(n);
            if (GroupIndexFiles.IsBundleName(n)) BundleFile.Convert(f.Path, Path.Combine(CachePath, n), BundleForm.Stored);
            else File.Copy(f.Path, Path.Combine(CachePath, n), true);
            // the loader notes the listed digest of what it stores (a stored bundle's bytes have another one)
            Directory.CreateDirectory(Path.Combine(CachePath, DeviceAssetLoader.StoredDigestFolder));
            File.WriteAllText(Path.Combine(CachePath, DeviceAssetLoader.StoredDigestFolder, n), f.Md5);
        }
    }

    protected BundleBuildResult BuildAndInstall(params string[] cached)
    {
        var built = Build();
        InstallIndexes(built);
        InstallFiles(built, cached);
        return built;
    }

    protected ContentServer StartServer(BundleBuildResult built)
        => Server = ContentServer.Start(new ContentServerOptions { ContentRoot = built.OutputDirectory });

    protected RotatingLinks UseLinks(params string[] links)
    {
        var l = new RotatingLinks(links);
        DownloadLinks.Source = l;
        return l;
    }

    protected static DeviceAssetLoader Loader => (DeviceAssetLoader)AssetsManager.Me!.Loader;

    protected IReadOnlyList<RecordedRequest> ResRequests(string downloadName)
        => Server!.Requests.Where(r => r.Path == "/res/" + downloadName).ToList();

    protected bool HasLine(LogLevel level, string part) => Logs.At(level).Any(l => l.Text.Contains(part, StringComparison.Ordinal));
}
