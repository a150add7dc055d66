/*
 * Gives launch screen tests a complete environment of their own: temp data and packaged folders,
 * fixed device facts, a reset runtime and a counter in place of the soft reboot. The constructor
 * remembers the process-wide settings it replaces and Dispose puts them back, so tests using it
 * must not run side by side and must dispose it. Tests write extra files through the helpers,
 * start the loading view and then step the runtime themselves.
 */
using System.Globalization;
using Talvane.Engine;
using Talvane.Host.Boot;
using Talvane.Host.Core;

namespace Talvane.Host.Tests.Boot;

/// <summary>Desktop facts with fixed device data, the invariant culture and a record of the addresses opened.</summary>
public sealed class FixedDeviceFacts(string persistent, string packaged) : DesktopAppFacts(persistent, packaged)
{
    public List<string> Opened { get; } = new();
    public override string DeviceModel => "Bench 7";
    public override string OperatingSystem => "Linux 6.1";
    public override int SystemMemoryMegabytes => 4096;
    public override CultureInfo Culture => CultureInfo.InvariantCulture;
    /// <summary>
    /// Only records the address and reports success, so no browser opens and a test can compare the
    /// list.
    /// </summary>
    public override bool OpenUrl(string url)
    {
        Opened.Add(url);
        return true;
    }
}

/// <summary>
/// A fresh runtime with the launch screens' packaged templates (the ones the app ships) copied into a temp
/// packaged folder, a temp persistent folder with a fixed device id, and a shared task host on a root object.
/// </summary>
public sealed class BootScreenFixture : IDisposable
{
    private readonly IAppFacts _previousFacts;
    private readonly string? _previousRoot;
    private readonly Action _previousReboot;

    public string Dir { get; } = Path.Combine(Path.GetTempPath(), "talvane-screens-" + Guid.NewGuid().ToString("N"));
    public string Persistent => Path.Combine(Dir, "data");
    public string Packaged => Path.Combine(Dir, "packaged");
    public string LocalData => Path.Combine(Persistent, LoadingView.LocalDataFolder);
    public FixedDeviceFacts Facts { get; }
    public Runtime Rt { get; }
    public int Reboots { get; private set; }

    /// <summary>
    /// The packaged files and the device id are written before the facts and the runtime are set
    /// up, so whatever reads them later finds them in place. Old facts and root override are saved
    /// just before they are replaced.
    /// </summary>
    public BootScreenFixture()
    {
        CopyFolder(Path.Combine(RepoContent(), "packaged"), Packaged);
        Directory.CreateDirectory(Persistent);
        File.WriteAllText(Path.Combine(Persistent, "device_id"), "dev-123");
        _previousFacts = AppFacts.Current;
        _previousRoot = PackagedResources.RootOverride;
        Facts = new FixedDeviceFacts(Persistent, Packaged);
        AppFacts.Current = Facts;
        // An override would take precedence over the packaged folder named by the facts, and
        // cached resources from an earlier test would hide the copied ones, so both are dropped.
        PackagedResources.RootOverride = null;
        PackagedResources.ClearCache();
        ScriptTypes.Register();
        Rt = Runtime.Reset();
        Rt.Clock.UseManualRealTime();
        // The high limit lets a test pass many seconds in a single step without the delta being
        // cut down.
        Rt.Clock.MaximumDeltaTime = 1000f;
        CoroutineUtil.ResetForTests();
        CoroutineUtil.Init(Rt.CreateObject("Root"));
        GameMaintain.ResetForTests();
        // Read after ResetForTests, so the value kept for Dispose is the handler as the reset
        // leaves it, not one set by an earlier test.
        _previousReboot = GameMaintain.RequestSoftReboot;
        GameMaintain.RequestSoftReboot = () => Reboots++;
    }

    /// <summary>Writes a file of the scripts' local data folder.</summary>
    public void WriteLocal(string name, string text)
    {
        Directory.CreateDirectory(LocalData);
        File.WriteAllText(Path.Combine(LocalData, name), text);
    }

    /// <summary>Writes a packaged template.</summary>
    public void WriteTemplate(string path, string json)
    {
        // The path has no extension and may contain folders, which are created as needed;
        // "Prefabs/X" becomes Prefabs/X.json below the packaged folder.
        var file = Path.Combine(Packaged, path + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, json);
    }

    /// <summary>The loading view template as the launch scene instantiates it, after its first frame.</summary>
    public LoadingView StartLoadingView()
    {
        var root = PackagedResources.Instantiate("Prefabs/GameLaunch/LoadingView") ?? throw new InvalidOperationException("no loading view template");
        Rt.Step(1f / 60f);
        return root.Get<LoadingView>()!;
    }

    /// <summary>
    /// Climbs from the test binaries' folder until a parent holds content/packaged, so the depth of
    /// the build output does not matter. It returns the content folder itself, and callers append
    /// "packaged".
    /// </summary>
    public static string RepoContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content", "packaged");
            if (Directory.Exists(candidate)) return Path.Combine(dir.FullName, "content");
        }
        throw new DirectoryNotFoundException("the repository's content folder was not found");
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            // Copying does not overwrite and would throw on an existing file; the target folder is
            // new for each fixture, so that does not occur.
            File.Copy(file, target);
        }
    }

    public void Dispose()
    {
        GameMaintain.RequestSoftReboot = _previousReboot;
        GameMaintain.ResetForTests();
        CoroutineUtil.ResetForTests();
        AppFacts.Current = _previousFacts;
        PackagedResources.RootOverride = _previousRoot;
        PackagedResources.ClearCache();
        // Set to a fixed value, not a remembered one, so a test may change the platform freely.
        AppSetting.RuntimePlatform = AppSetting.HostPlatform.Editor;
        // A file still in use must not turn a passed test into a failed one, so the folder may
        // stay behind.
        try { Directory.Delete(Dir, recursive: true); } catch (IOException) { }
    }
}
