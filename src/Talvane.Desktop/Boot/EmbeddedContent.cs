using Talvane.Engine;
using Talvane.Engine.Bundles;
using Talvane.Host.Boot;
using Talvane.Host.Core;
using Talvane.Tools.Bundles;
using Talvane.Tools.Content;
using Talvane.Tools.Server;

namespace Talvane.Desktop.Boot;

/// <summary>
/// The content the app boots into when no version server is configured: the sample game's two script folders are
/// packed into a served layout in a temporary folder, the sample bundles are built into its "res" folder, and a
/// content server on 127.0.0.1 serves them, so start-up and the scripts run their real road through HTTP (link
/// settings, version check, pack downloads, the content groups' index files and bundles). The version reply names
/// each group's file list by its MD5 ("otherRes", "machineRes", "newsRes"), which is how the scripts find it under
/// "{link}/res/{group}_file_list.json_{md5}". Dispose at quit: the server stops and the folder is deleted.
/// </summary>
public sealed class EmbeddedContent : IDisposable
{
    /// <summary>The environment settings that name the servers; the version server's is the one that decides.</summary>
    public const string VersionServerVariable = "TALVANE_VERSION_URL";
    public const string LinkSettingsVariable = "TALVANE_CDN_SETTING_URL";
    public const string ContentLinkVariable = "TALVANE_RES_URL";
    public const string BackupContentLinkVariable = "TALVANE_BACKUP_RES_URL";
    /// <summary>The version every built pack is served under.</summary>
    public const int PackVersion = 1;

    private readonly ContentServer _server;
    private readonly string _folder;
    private readonly ScriptRepacker _scripts;
    private readonly Dictionary<string, string?> _previousSettings = new(StringComparer.Ordinal);
    private bool _disposed;

    private EmbeddedContent(ContentServer server, string folder, BundleRebuilder? bundles, ScriptRepacker scripts)
    {
        _server = server;
        _folder = folder;
        _bundles = bundles;
        _scripts = scripts;
    }

    /// <summary>The version each script pack is served under now: it goes up by one whenever its sources change.</summary>
    public int ServedVersion(string packFolder) => _scripts.Version(packFolder);

    /// <summary>The bundles built from the sample sources ("bundles" folder), or null when the sources have none.</summary>
    public BundleBuildResult? Bundles => _bundles?.Current;

    private readonly BundleRebuilder? _bundles;

    /// <summary>The version-reply keys that carry the content groups' versions and file-list digests.</summary>
    public static readonly IReadOnlyDictionary<string, string> GroupReplyKeys = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["other"] = "otherRes", ["machine"] = "machineRes", ["news"] = "newsRes",
    };

    public ContentServer Server => _server;
    public string BaseUrl => _server.BaseUrl;

    /// <summary>The line the app logs about the server once its log is up.</summary>
    public string Description => $"embedded content server on {_server.BaseUrl} (links {_server.Link(0)} and {_server.Link(1)})";

    /// <summary>True when the deployment names no version server, so the embedded one is to be used.</summary>
    public static bool IsWanted() => string.IsNullOrEmpty(Environment.GetEnvironmentVariable(VersionServerVariable));

    /// <summary>
    /// The folder holding the sample game's sources ("lua/machine", "lua/other", "bundles", "server"): the
    /// repository's content folder found upward from the program, so that edits to the scripts are what runs, else
    /// the copy made beside the program (an app published outside the source tree).
    /// </summary>
    public static string? FindSources()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (HasScripts(candidate)) return candidate;
        }
        var beside = Path.Combine(AppContext.BaseDirectory, "Content");
        return HasScripts(beside) ? beside : null;
    }

    /// <summary>True when <paramref name="folder"/> has the two script folders the sample game is packed from.</summary>
    public static bool IsContentFolder(string folder) => HasScripts(folder);

    private static bool HasScripts(string folder) =>
        Directory.Exists(Path.Combine(folder, "lua", "machine")) && Directory.Exists(Path.Combine(folder, "lua", "other"));

    /// <summary>Packs the sources, starts the server and points the start-up settings at it.</summary>
    public static EmbeddedContent Start(string sources) => Start(sources, EmbeddedBuildCache.InDataFolder());

    /// <summary>The start with the packs and builds of earlier starts kept in <paramref name="cache"/> (none: made afresh).</summary>
    internal static EmbeddedContent Start(string sources, EmbeddedBuildCache? cache)
    {
        ClearStaleFolders();
        var folder = Directory.CreateTempSubdirectory(FolderPrefix).FullName;
        // held while the folder is in use: a later start that finds it free knows the folder was left behind
        var owner = DataFolderLock.TryLockFile(Path.Combine(folder, OwnerFileName), out _);
        try
        {
            var serverRoot = Path.Combine(folder, "served");
            var scripts = new ScriptRepacker(sources, serverRoot, cache);
            scripts.PackAll();
            var settings = Path.Combine(sources, "server", ContentLayout.CdnSettingPath);
            if (File.Exists(settings))
            {
                var target = Path.Combine(serverRoot, ContentLayout.CdnSettingPath);
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(settings, target, overwrite: true);
            }
            var bundleSources = Path.Combine(sources, "bundles");
            var bundles = Directory.Exists(bundleSources) ? new BundleRebuilder(bundleSources, Path.Combine(folder, "bundles"), serverRoot, cache) : null;
            bundles?.BuildAll();
            // Every start of the game asks for the version first, the soft reboot's included: the scripts and the
            // bundles edited since the last start are packed and built again under their next versions, so the game
            // downloads them.
            void Rebuild()
            {
                scripts.RepackChanged();
                bundles?.RebuildChanged();
            }
            var server = ContentServer.Start(new ContentServerOptions { ContentRoot = serverRoot, BeforeVersionReply = Rebuild });
            // the game's first request need not wait for the server's and the HTTP client's first-request work
            _ = Task.Run(() => WarmUp(server));
            var content = new EmbeddedContent(server, folder, bundles, scripts) { _owner = owner };
            content.PointSettingsAtServer();
            return content;
        }
        catch
        {
            TryDelete(folder);
            owner?.Dispose();
            throw;
        }
    }

    /// <summary>
    /// One request to the server just started, marked as a warm-up (the server neither records nor faults it): the
    /// server's request pipeline and the process's HTTP client code get ready beside the game's own start instead of
    /// inside its first request. A warm-up that fails (the server already stopped) costs nothing but that time.
    /// </summary>
    private static async Task WarmUp(ContentServer server)
    {
        try
        {
            using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
            using var request = new HttpRequestMessage(HttpMethod.Get, server.BaseUrl + "/" + ContentLayout.CdnSettingPath);
            request.Headers.Add(ContentServer.WarmUpHeader, "1");
            using var reply = await client.SendAsync(request).ConfigureAwait(false);
            await reply.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or ObjectDisposedException) { }
    }

    /// <summary>Names of the temporary folders the embedded content is served from ("talvane-content-" and a random part).</summary>
    public const string FolderPrefix = "talvane-content-";
    /// <summary>The file in such a folder that its process keeps locked while it serves from there.</summary>
    public const string OwnerFileName = "owner.lock";
    /// <summary>A folder this young is left alone: its process may be about to take its lock.</summary>
    public static readonly TimeSpan StaleAfter = TimeSpan.FromMinutes(1);

    /// <summary>
    /// Deletes the served folders that earlier processes left behind when they were killed: those whose owner lock
    /// no process holds. A folder without an owner file (made by an older build, which may still be running) is
    /// left alone. Returns how many were deleted.
    /// </summary>
    public static int ClearStaleFolders(string? tempFolder = null)
    {
        int deleted = 0;
        string temp = tempFolder ?? Path.GetTempPath();
        IEnumerable<string> folders;
        try { folders = Directory.EnumerateDirectories(temp, FolderPrefix + "*").ToList(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return 0; }
        foreach (var folder in folders)
        {
            var ownerFile = Path.Combine(folder, OwnerFileName);
            try
            {
                if (!File.Exists(ownerFile) || DateTime.UtcNow - File.GetLastWriteTimeUtc(ownerFile) < StaleAfter) continue;
                using var probe = DataFolderLock.TryLockFile(ownerFile, out _);
                if (probe is not { IsHeld: true }) continue; // still served from, or not lockable: not ours to judge
                Directory.Delete(folder, recursive: true);
                deleted++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                RepeatedWarnings.Warn("stale content folder", $"left-behind content folder {folder} could not be deleted: {e.Message}");
            }
        }
        if (deleted > 0) Log.Info($"{deleted} content folders left behind by earlier runs deleted");
        return deleted;
    }

    private DataFolderLock? _owner;

    /// <summary>
    /// Points the version server, the link-settings host and the content links at the server: in the settings
    /// themselves and in the environment variables they are read from (for anything that reads them later).
    /// The content links are set too, though the version reply names the server's own links anyway.
    /// </summary>
    private void PointSettingsAtServer()
    {
        Point(VersionServerVariable, _server.BaseUrl);
        Point(LinkSettingsVariable, _server.BaseUrl);
        Point(ContentLinkVariable, _server.Link(0));
        Point(BackupContentLinkVariable, _server.Link(1));
        _previousFields = (AppSetting.url, BootSetting.linkSettingsHost, AppSetting.resUrl, AppSetting.backupResUrl);
        (AppSetting.url, BootSetting.linkSettingsHost, AppSetting.resUrl, AppSetting.backupResUrl) =
            (_server.BaseUrl, _server.BaseUrl, _server.Link(0), _server.Link(1));
    }

    private (string Url, string LinkSettings, string Res, string BackupRes)? _previousFields;

    private void Point(string variable, string value)
    {
        _previousSettings[variable] = Environment.GetEnvironmentVariable(variable);
        Environment.SetEnvironmentVariable(variable, value);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var (variable, value) in _previousSettings) Environment.SetEnvironmentVariable(variable, value);
        if (_previousFields is { } f) (AppSetting.url, BootSetting.linkSettingsHost, AppSetting.resUrl, AppSetting.backupResUrl) = f;
        try { _server.Dispose(); }
        catch (Exception e) { Log.Warning("the embedded content server did not stop cleanly: " + e.Message); }
        TryDelete(_folder);
        _owner?.Dispose();
    }

    private static void TryDelete(string folder)
    {
        try { Directory.Delete(folder, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"could not delete {folder}: {e.Message}"); }
    }
}
