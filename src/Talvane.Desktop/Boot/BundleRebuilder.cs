using System.Text.Json.Nodes;
using Talvane.Engine;
using Talvane.Engine.Bundles;
using Talvane.Tools.Bundles;
using Talvane.Tools.Content;

namespace Talvane.Desktop.Boot;

/// <summary>
/// The sample bundles the embedded content serves: built from the sources at start, and built again before a version
/// reply whenever the sources changed since (a picture edited or added), into the same output folder so that every
/// changed file gets its new MD5 and the next version. The new download files join the served "res" folder (the old
/// ones stay for whoever still asks for them) and the version reply names each group's new file list and version.
/// </summary>
internal sealed class BundleRebuilder
{
    private readonly object _gate = new();
    private readonly string _sources;
    private readonly string _output;
    private readonly string _serverRoot;
    private string _digest = "";
    private BundleBuildResult? _current;

    private readonly EmbeddedBuildCache? _cache;
    private readonly SourceDigest _sourcesDigest;

    public BundleRebuilder(string sources, string output, string serverRoot, EmbeddedBuildCache? cache = null)
    {
        _cache = cache;
        _sourcesDigest = new SourceDigest(sources, "*", cache);
        _sources = sources;
        _output = output;
        _serverRoot = serverRoot;
    }

    /// <summary>The files of the last build.</summary>
    public BundleBuildResult Current
    {
        get { lock (_gate) return _current ?? throw new InvalidOperationException("the bundles have not been built"); }
    }

    /// <summary>Builds and serves the bundles; failures are the start's own errors.</summary>
    public void BuildAll()
    {
        lock (_gate)
        {
            _digest = _sourcesDigest.Current();
            // sources unchanged since an earlier start take the build made then
            var key = EmbeddedBuildCache.Key(_digest);
            if (_cache?.TryTakeBuild(key, _output) is { } kept) { Serve(kept); return; }
            var built = BundleBuilder.BuildFolder(_sources, _output);
            Serve(built);
            _cache?.KeepBuild(key, built);
        }
    }

    /// <summary>Builds again when the sources changed since the last build; a build that fails keeps the last one served.</summary>
    public void RebuildChanged()
    {
        lock (_gate)
        {
            try
            {
                var digest = _sourcesDigest.Current();
                if (digest == _digest) return;
                var built = BundleBuilder.BuildFolder(_sources, _output);
                Serve(built);
                _digest = digest;
                var changed = built.Files.Where(f => f.Version > 1 && !GroupIndexFiles.Groups.Any(g => f.Name == GroupIndexFiles.FileListName(g))).Select(f => $"{f.Name} (version {f.Version})");
                Log.Info("the bundle sources changed: built again; changed " + string.Join(", ", changed));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException or FormatException)
            {
                Log.Warning("the changed bundle sources could not be built, the last build is still served: " + e.Message);
            }
        }
    }

    /// <summary>Puts the build's download files into the served "res" folder and pins each group's version and file-list digest.</summary>
    private void Serve(BundleBuildResult built)
    {
        var res = Path.Combine(_serverRoot, BundleBuilder.ResFolder);
        Directory.CreateDirectory(res);
        foreach (var file in built.Files)
        {
            var target = Path.Combine(res, file.DownloadName);
            if (!File.Exists(target)) File.Copy(Path.Combine(_output, BundleBuilder.ResFolder, file.DownloadName), target);
        }
        var pinned = new JsonObject();
        foreach (var group in GroupIndexFiles.Groups)
        {
            var list = built.Find(GroupIndexFiles.FileListName(group));
            pinned[EmbeddedContent.GroupReplyKeys[group]] = new JsonObject { ["version"] = list.Version, ["md5"] = list.Md5 };
        }
        var overrides = Path.Combine(_serverRoot, ContentLayout.VersionOverridesFile);
        File.WriteAllText(overrides + ".tmp", pinned.ToJsonString());
        File.Move(overrides + ".tmp", overrides, overwrite: true);
        _current = built;
    }

}
