using System.Globalization;
using Talvane.Engine;
using Talvane.Host.Core.Scripting;
using Talvane.Host.Telemetry;

namespace Talvane.Host.Core;

/// <summary>
/// Process-wide settings: content versions and digests (overwritten by every version reply), run mode,
/// file and folder names, links, cache tunables, and the paths and URLs derived from them.
/// Nothing is persisted; every process starts from the defaults below.
/// </summary>
[ScriptClass("AppSetting")]
public static class AppSetting
{
    public static int luaVersion = 0;
    public static string? luaMd5 = null;
    public static int[] luaSplitVersion = new int[2];
    public static string?[] luaSplitMd5 = new string?[2];
    public static int cfgVersion = 0;
    public static string? cfgMd5 = null;
    public static int otherResVersion = 0;
    /// <summary>MD5 of the "other" content group's file list, as the version reply names it (null before the version check).</summary>
    public static string? otherResVersionMd5 = null;
    public static int machineResVersion = 0;
    /// <summary>MD5 of the "machine" content group's file list, as the version reply names it (null before the version check).</summary>
    public static string? machineResVersionMd5 = null;
    public static int newsResVersion = 0;
    /// <summary>MD5 of the "news" content group's file list, as the version reply names it (null before the version check).</summary>
    public static string? newsResVersionMd5 = null;
    public static bool ageLimitSwitch = true;
    public static string runningMode = "debug";
    public static readonly bool simulatePhoneMode = true;
    [ScriptHidden] public static readonly bool loadLuaDirectlyInSimulatePhoneMode = false;
    public static string? remoteServerHost = null;
    [ScriptHidden] public static readonly string packageInfoFileName = "package_info.ab";
    [ScriptHidden] public static readonly string luaFileName = "lua.ab";
    [ScriptHidden] public static readonly string[] luaSplitFileName = { "lua_machine.ab", "lua_other.ab" };
    [ScriptHidden] public static readonly string[] luaSplitPathName = { "lua_machine", "lua_other" };
    [ScriptHidden] public static readonly string cfgFileName = "cfg.ab";
    [ScriptHidden] public static readonly string gameCacheFolderName = "GameCache";
    [ScriptHidden] public static readonly string gameTempCacheFolderName = "GameCache/UserTemp";
    [ScriptHidden] public static readonly string channel = "kx-android-googleplay-global-0";
    [ScriptHidden] public static string url = Setting("TALVANE_VERSION_URL", "https://version.talvane.example");
    /// <summary>The first content link before the version reply names its own (the setting TALVANE_RES_URL).</summary>
    public static string resUrl = Setting("TALVANE_RES_URL", "https://res-test.talvane.example");
    public static string backupResUrl = Setting("TALVANE_BACKUP_RES_URL", "https://storage.talvane.example/res");
    public static float assetCachePeriod = 90f;
    public static int maxLiveFrame = 3600;

    // Game-server base URLs (deployment settings); both end in "/".
    private static readonly string s_localServerHost = Setting("TALVANE_LOCAL_SERVER", "http://127.0.0.1:8080/");
    private static readonly string s_debugServerHost = Setting("TALVANE_DEBUG_SERVER", "https://game-debug.talvane.example/");

    private static string Setting(string variable, string fallback)
    {
        var v = Environment.GetEnvironmentVariable(variable);
        return string.IsNullOrEmpty(v) ? fallback : v;
    }

    /// <summary>Where the host runs: the desktop is neither of the two phone players.</summary>
    internal enum HostPlatform { Editor, Android, IPhone }

    /// <summary>The run-time platform value; this build only runs as the desktop.</summary>
    internal static HostPlatform RuntimePlatform { get; set; } = HostPlatform.Editor;

    /// <summary>The application package's version text on the phones.</summary>
    internal static string PackageVersion { get; set; } = "5.8.0";

    public static string platform => RuntimePlatform switch
    {
        HostPlatform.IPhone => "ios",
        HostPlatform.Android => "android",
        _ => "editor",
    };

    public static string version => RuntimePlatform is HostPlatform.Android or HostPlatform.IPhone ? PackageVersion : "5.8.0";

    public static bool IsDebugMode => string.Equals(runningMode, "debug", StringComparison.Ordinal);
    public static bool IsReviewMode => string.Equals(runningMode, "review", StringComparison.Ordinal);
    public static bool IsReleaseMode => string.Equals(runningMode, "release", StringComparison.Ordinal);

    public static string serverHost
    {
        get
        {
            if (!simulatePhoneMode) return s_localServerHost;
            return string.IsNullOrEmpty(remoteServerHost) ? s_debugServerHost : remoteServerHost;
        }
    }

    public static string PersistentDataPath =>
        RuntimePlatform == HostPlatform.Android ? Platform.Me.GetAndroidReleasePersistentDataPath() : AppFacts.Current.PersistentDataPath;

    /// <summary>The game cache folder ("GameCache" under the persistent data folder): the script packs, the content groups' index files and the stored bundles.</summary>
    public static string GameCachePath => Path.Combine(PersistentDataPath, gameCacheFolderName);
    /// <summary>The temporary download folder ("GameCache/UserTemp"): partial downloads, resumed from where they stopped.</summary>
    public static string GameTempCachePath => Path.Combine(PersistentDataPath, gameTempCacheFolderName);
    public static string PackageInGameCachePath => AppFacts.Current.PackagedDataPath + "/" + gameCacheFolderName;

    /// <summary>
    /// A URL for the packaged cache folder. On Android the path already is one. Elsewhere an absolute path
    /// becomes a proper file URL (file:///abs/path, with escaping); only a relative path gets the bare prefix.
    /// </summary>
    public static string PackageInGameCachePathUrl
    {
        get
        {
            var path = PackageInGameCachePath;
            if (RuntimePlatform == HostPlatform.Android) return path;
            return ToFileUrl(path);
        }
    }

    internal static string ToFileUrl(string path) =>
        Path.IsPathRooted(path) ? new Uri(path).AbsoluteUri : "file:///" + path;

    public static string VersionGetUrl => string.Format(CultureInfo.InvariantCulture,
        "{0}/Version/NewVersion?version={1}&channel={2}&clientid={3}", url, version, channel, DeviceUtil.GetDeviceId());

    public static string LuaDownloadUrl => string.Format(CultureInfo.InvariantCulture, "{0}/lua/{1}/{2}", resUrl, luaVersion, luaFileName);

    public static string CfgDownloadUrl => string.Format(CultureInfo.InvariantCulture, "/cfg/{0}/{1}", cfgVersion, cfgFileName);

    /// <summary>Managed memory in use, in whole MiB.</summary>
    public static int GetUseMemory => ToWholeMiB(GC.GetTotalMemory(false));

    internal static int ToWholeMiB(long bytes) => (int)(bytes / 1048576);

    public static float AssetCachePeriod { set => assetCachePeriod = value; }

    // Debug predicates: constant answers outside the authoring tools.
    public static bool CheckDebugCondition(string conditionKey) => false;
    public static bool ShouldBlockPopWindow(string popWindowName) => false;
    public static bool MapMachineShouldShow(string mapMachineName) => true;
    public static bool ShouldBlockMachineEffect(string machineEffect) => false;
}
