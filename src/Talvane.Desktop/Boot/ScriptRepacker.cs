using Talvane.Engine;
using Talvane.Tools.Content;
using Talvane.Tools.Packing;

namespace Talvane.Desktop.Boot;

/// <summary>
/// Keeps the served script packs in step with their source folders: each pack ("lua_machine", "lua_other") is packed
/// once at start under <see cref="EmbeddedContent.PackVersion"/>, and <see cref="RepackChanged"/> packs a folder
/// again under the next version when any of its script files was added, removed or changed since. The version
/// reply names the highest version of each pack, so the next start of the game downloads what changed and only that.
/// A folder that cannot be packed (a file half written by the editor) keeps serving its last pack; the next
/// version request tries again.
/// </summary>
internal sealed class ScriptRepacker
{
    private sealed class Pack(string folder, string file, string sources, EmbeddedBuildCache? cache)
    {
        public string Folder { get; } = folder;
        public string File { get; } = file;
        public string Sources { get; } = sources;
        /// <summary>The scripts' digest, read again only when their files' stamp changed.</summary>
        public SourceDigest SourcesDigest { get; } = new(sources, "*.lua", cache);
        public int Version { get; set; } = EmbeddedContent.PackVersion;
        public string Digest { get; set; } = "";
    }

    private readonly object _gate = new();
    private readonly string _serverRoot;
    private readonly Pack[] _packs;

    private readonly EmbeddedBuildCache? _cache;

    public ScriptRepacker(string sources, string serverRoot, EmbeddedBuildCache? cache = null)
    {
        _serverRoot = serverRoot;
        _cache = cache;
        _packs =
        [
            new Pack(ContentLayout.MachinePackFolder, ContentLayout.MachinePackFile, Path.Combine(sources, "lua", "machine"), cache),
            new Pack(ContentLayout.OtherPackFolder, ContentLayout.OtherPackFile, Path.Combine(sources, "lua", "other"), cache),
        ];
    }

    public int Version(string packFolder)
    {
        lock (_gate) return _packs.First(p => p.Folder == packFolder).Version;
    }

    /// <summary>Packs both folders under the first version; failures are the start's own errors.</summary>
    public void PackAll()
    {
        lock (_gate)
            foreach (var pack in _packs)
            {
                pack.Digest = pack.SourcesDigest.Current();
                var target = ContentLayout.PackPath(_serverRoot, pack.Folder, pack.Version, pack.File);
                // a folder unchanged since an earlier start takes the pack made then
                var key = EmbeddedBuildCache.Key(pack.Digest);
                if (_cache != null && _cache.TryTakePack(pack.Folder, key, target)) continue;
                ScriptPacker.PackFolder(pack.Sources, target);
                _cache?.KeepPack(pack.Folder, key, target);
            }
    }

    /// <summary>Packs again, under the next version, every folder whose scripts changed since it was last packed.</summary>
    public void RepackChanged()
    {
        lock (_gate)
            foreach (var pack in _packs)
            {
                try
                {
                    var digest = pack.SourcesDigest.Current();
                    if (digest == pack.Digest) continue;
                    int next = pack.Version + 1;
                    var target = ContentLayout.PackPath(_serverRoot, pack.Folder, next, pack.File);
                    int modules = ScriptPacker.PackFolder(pack.Sources, target);
                    (pack.Version, pack.Digest) = (next, digest);
                    Log.Info($"the scripts of {pack.Folder} changed: packed {modules} modules again as version {next}");
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException)
                {
                    Log.Warning($"the changed scripts of {pack.Folder} could not be packed, version {pack.Version} is still served: {e.Message}");
                }
            }
    }

}
