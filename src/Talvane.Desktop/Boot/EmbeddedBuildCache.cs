using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Talvane.Engine;
using Talvane.Engine.Bundles;
using Talvane.Tools.Bundles;
using Talvane.Tools.Content;

namespace Talvane.Desktop.Boot;

/// <summary>
/// What the embedded content packed and built at earlier starts, kept in the data folder ("embedded-content") by the
/// digest of its sources and of the tools that made it: a start whose script folder or bundle sources are unchanged
/// copies the earlier pack or build instead of making it again, and makes (and keeps) only what changed. Every kept
/// file is checked against the digest stored with it before it is used; one that does not match is dropped and made
/// again. The sources' digests themselves are read in full only when the sources' stamp (paths, sizes and
/// modification times, kept under "sources") changed: see <see cref="SourceDigest"/>. A cache that cannot be read or
/// written only costs the time of making things afresh.
/// </summary>
internal sealed class EmbeddedBuildCache
{
    /// <summary>Entries kept per kind (each script pack, the bundles): the newest ones.</summary>
    public const int Keep = 3;

    private readonly string _root;
    private static readonly string s_toolsVersion = typeof(BundleBuilder).Assembly.ManifestModule.ModuleVersionId.ToString("N");

    public EmbeddedBuildCache(string root) => _root = root;

    /// <summary>The cache in the data folder of this app.</summary>
    public static EmbeddedBuildCache InDataFolder() => new(Path.Combine(AppFacts.Current.PersistentDataPath, "embedded-content"));

    /// <summary>The key of sources with digest <paramref name="sourcesDigest"/>, made by these tools.</summary>
    public static string Key(string sourcesDigest)
        => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(sourcesDigest + "\n" + s_toolsVersion)))[..32].ToLowerInvariant();

    /// <summary>One digest over the relative paths and contents of the files under <paramref name="folder"/> that match <paramref name="pattern"/>.</summary>
    public static string SourcesDigest(string folder, string pattern)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var file in Directory.EnumerateFiles(folder, pattern, SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            hash.AppendData(Encoding.UTF8.GetBytes(Path.GetRelativePath(folder, file).Replace('\\', '/') + "\n"));
            hash.AppendData(File.ReadAllBytes(file));
            hash.AppendData("\n"u8);
        }
        return Convert.ToHexString(hash.GetHashAndReset());
    }

    // ----- source digests: read in full only when the files' stamp changed -----

    /// <summary>Stamps kept (one per source folder and pattern): the newest ones.</summary>
    public const int KeepStamps = 12;

    /// <summary>
    /// A file written this shortly before a stamp was taken may still change without its stamp changing (a
    /// modification time coarser than the edits, a write in the same tick): such a folder is read in full.
    /// </summary>
    public static readonly TimeSpan StampMargin = TimeSpan.FromSeconds(2);

    /// <summary>
    /// Modification times before this are not an edit's: installs that set every file's time to a fixed one (a
    /// read-only tree of the system's packages, an archive made with its times cleared) show the epoch or thereabouts.
    /// </summary>
    public static readonly DateTime FixedTimesBefore = new(1980, 1, 2, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// What the files under <paramref name="folder"/> that match <paramref name="pattern"/> look like from their
    /// directory entries alone, without reading them: a digest over their relative paths, sizes and modification
    /// times, the newest of those times, and whether the times can tell an edit at all: not when they were set to a
    /// fixed time (several files that all show one time, or times before <see cref="FixedTimesBefore"/>), as an
    /// install that replaces the files then leaves an edit of the same size with the same stamp.
    /// </summary>
    public static SourceStamp StampOf(string folder, string pattern)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        DateTime newest = DateTime.MinValue, oldest = DateTime.MaxValue;
        var files = new DirectoryInfo(folder).EnumerateFiles(pattern, SearchOption.AllDirectories).ToList();
        files.Sort((a, b) => string.CompareOrdinal(a.FullName, b.FullName));
        foreach (var file in files)
        {
            var written = file.LastWriteTimeUtc;
            if (written > newest) newest = written;
            if (written < oldest) oldest = written;
            hash.AppendData(Encoding.UTF8.GetBytes($"{Path.GetRelativePath(folder, file.FullName).Replace('\\', '/')}\n{file.Length}\n{written.Ticks}\n"));
        }
        bool timesTell = files.Count == 0 || (oldest >= FixedTimesBefore && (files.Count == 1 || oldest != newest));
        return new SourceStamp(Convert.ToHexString(hash.GetHashAndReset()), newest, timesTell);
    }

    /// <summary>The stamp, its time and the digest kept for <paramref name="folder"/> and <paramref name="pattern"/>; null when none is kept or the kept one is not well formed.</summary>
    public KnownSources? TryReadSources(string folder, string pattern)
    {
        var file = SourcesFile(folder, pattern);
        try
        {
            if (!File.Exists(file)) return null;
            var lines = File.ReadAllLines(file);
            if (lines.Length == 3 && IsDigest(lines[0]) && IsDigest(lines[2])
                && long.TryParse(lines[1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out long ticks)
                && ticks >= DateTime.MinValue.Ticks && ticks <= DateTime.MaxValue.Ticks)
                return new KnownSources(lines[0], new DateTime(ticks, DateTimeKind.Utc), lines[2]);
            Log.Warning($"the kept source stamp {Path.GetFileName(file)} is damaged; the sources are read in full");
            TryDeleteFile(file);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Keeps what <see cref="TryReadSources"/> gives at the next start.</summary>
    public void KeepSources(string folder, string pattern, KnownSources known)
    {
        var file = SourcesFile(folder, pattern);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file + ".tmp", $"{known.Stamp}\n{known.TakenUtc.Ticks.ToString(System.Globalization.CultureInfo.InvariantCulture)}\n{known.Digest}\n");
            File.Move(file + ".tmp", file, overwrite: true);
            Prune(Directory.EnumerateFiles(Path.GetDirectoryName(file)!).Where(f => !f.EndsWith(".tmp", StringComparison.Ordinal)), TryDeleteFile, KeepStamps);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            RepeatedWarnings.Warn("source stamp not kept", $"the source stamp could not be kept for the next start: {e.Message}");
        }
    }

    private string SourcesFile(string folder, string pattern) => Path.Combine(_root, "sources",
        Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(Path.GetFullPath(folder) + "\n" + pattern)))[..32].ToLowerInvariant());

    private static bool IsDigest(string text) => text.Length == 64 && text.All(char.IsAsciiHexDigit);

    // ----- script packs: one file each -----

    /// <summary>Copies the kept pack of <paramref name="name"/> for <paramref name="key"/> to <paramref name="target"/>; false when there is none (or it is damaged).</summary>
    public bool TryTakePack(string name, string key, string target)
    {
        var kept = Path.Combine(_root, "scripts", name + "_" + key);
        try
        {
            if (!File.Exists(kept) || !File.Exists(kept + ".md5")) return false;
            var bytes = File.ReadAllBytes(kept);
            if (GroupIndexFiles.Md5Hex(bytes) != File.ReadAllText(kept + ".md5").Trim())
            {
                Log.Warning($"the kept script pack {Path.GetFileName(kept)} is damaged; it is packed again");
                TryDeleteFile(kept);
                return false;
            }
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.WriteAllBytes(target + ".tmp", bytes);
            File.Move(target + ".tmp", target, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Keeps the pack just made at <paramref name="packed"/> for <paramref name="key"/>.</summary>
    public void KeepPack(string name, string key, string packed)
    {
        var folder = Path.Combine(_root, "scripts");
        var kept = Path.Combine(folder, name + "_" + key);
        try
        {
            Directory.CreateDirectory(folder);
            var bytes = File.ReadAllBytes(packed);
            // the digest goes last: a pack without its digest is never taken
            TryDeleteFile(kept + ".md5");
            File.WriteAllBytes(kept + ".tmp", bytes);
            File.Move(kept + ".tmp", kept, overwrite: true);
            File.WriteAllText(kept + ".md5.tmp", GroupIndexFiles.Md5Hex(bytes));
            File.Move(kept + ".md5.tmp", kept + ".md5", overwrite: true);
            Prune(Directory.EnumerateFiles(folder, name + "_*").Where(f => !f.EndsWith(".md5", StringComparison.Ordinal) && !f.EndsWith(".tmp", StringComparison.Ordinal)),
                f => { TryDeleteFile(f); TryDeleteFile(f + ".md5"); });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            RepeatedWarnings.Warn("script pack not kept", $"the script pack could not be kept for the next start: {e.Message}");
        }
    }

    // ----- bundles: a whole build folder -----

    /// <summary>
    /// Copies the kept build for <paramref name="key"/> into <paramref name="output"/> and gives its files, or null
    /// when there is none or a file of it does not match its listed MD5.
    /// </summary>
    public BundleBuildResult? TryTakeBuild(string key, string output)
    {
        var kept = Path.Combine(_root, "bundles", key);
        try
        {
            var index = Path.Combine(kept, BundleBuilder.IndexFileName);
            if (!File.Exists(index)) return null;
            // each file is read once: the bytes checked are the bytes written
            var files = new List<(BuiltFile File, byte[] Bytes)>();
            foreach (var e in (JsonNode.Parse(File.ReadAllText(index)) as JsonArray ?? []).OfType<JsonObject>())
            {
                string group = (string)e["group"]!, name = (string)e["name"]!, md5 = (string)e["md5"]!;
                int size = (int)e["size"]!, version = (int)e["version"]!;
                if (!GroupIndexFiles.IsSafeFileName(name)) return Damaged(kept);
                var bytes = File.ReadAllBytes(Path.Combine(kept, name));
                if (bytes.Length != size || GroupIndexFiles.Md5Hex(bytes) != md5) return Damaged(kept);
                files.Add((new BuiltFile(group, name, md5, size, Path.Combine(output, name), version), bytes));
            }
            if (files.Count == 0) return Damaged(kept);
            Directory.CreateDirectory(Path.Combine(output, BundleBuilder.ResFolder));
            foreach (var (f, bytes) in files)
            {
                File.WriteAllBytes(f.Path, bytes);
                File.WriteAllBytes(Path.Combine(output, BundleBuilder.ResFolder, f.DownloadName), bytes);
            }
            File.Copy(index, Path.Combine(output, BundleBuilder.IndexFileName), overwrite: true);
            return new BundleBuildResult(output, files.Select(f => f.File).ToList());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException or InvalidOperationException or FormatException or NullReferenceException)
        {
            Log.Warning($"the kept bundle build could not be used ({e.Message}); the bundles are built again");
            return null;
        }
    }

    private static BundleBuildResult? Damaged(string kept)
    {
        Log.Warning($"the kept bundle build {Path.GetFileName(kept)} is damaged; the bundles are built again");
        TryDeleteFolder(kept);
        return null;
    }

    /// <summary>Keeps the build just made for <paramref name="key"/> (its files under their own names and its index).</summary>
    public void KeepBuild(string key, BundleBuildResult built)
    {
        var folder = Path.Combine(_root, "bundles");
        var kept = Path.Combine(folder, key);
        var partial = kept + ".tmp-" + Guid.NewGuid().ToString("N");
        try
        {
            Directory.CreateDirectory(partial);
            foreach (var f in built.Files) File.Copy(f.Path, Path.Combine(partial, f.Name));
            File.Copy(Path.Combine(built.OutputDirectory, BundleBuilder.IndexFileName), Path.Combine(partial, BundleBuilder.IndexFileName));
            TryDeleteFolder(kept);
            Directory.Move(partial, kept); // whole or not at all
            Prune(Directory.EnumerateDirectories(folder).Where(d => !Path.GetFileName(d).Contains(".tmp-", StringComparison.Ordinal)), TryDeleteFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            RepeatedWarnings.Warn("bundle build not kept", $"the bundle build could not be kept for the next start: {e.Message}");
            TryDeleteFolder(partial);
        }
    }

    /// <summary>Deletes all but the <paramref name="keep"/> newest of <paramref name="entries"/>.</summary>
    private static void Prune(IEnumerable<string> entries, Action<string> delete, int keep = Keep)
    {
        foreach (var old in entries.OrderByDescending(e => Directory.Exists(e) ? Directory.GetLastWriteTimeUtc(e) : File.GetLastWriteTimeUtc(e)).Skip(keep).ToList())
            delete(old);
    }

    private static void TryDeleteFile(string path)
    {
        try { File.Delete(path); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static void TryDeleteFolder(string path)
    {
        try { if (Directory.Exists(path)) Directory.Delete(path, recursive: true); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}

/// <summary>A folder's files as their directory entries show them (see <see cref="EmbeddedBuildCache.StampOf"/>).</summary>
internal readonly record struct SourceStamp(string Text, DateTime NewestWriteUtc, bool TimesTell);

/// <summary>A source folder's stamp, when it was taken, and the digest of the contents read then.</summary>
internal sealed record KnownSources(string Stamp, DateTime TakenUtc, string Digest);

/// <summary>
/// The digest of one source folder's files (<see cref="EmbeddedBuildCache.SourcesDigest"/>), read in full only when
/// their stamp (paths, sizes, modification times) differs from the one taken when it was last read, when a file
/// was written within <see cref="EmbeddedBuildCache.StampMargin"/> before that, or when the files' times were set to
/// a fixed one and so cannot tell an edit (see <see cref="EmbeddedBuildCache.StampOf"/>). The last reading is kept in memory and,
/// with a cache, for the next start. What the digest selects is still checked in full before it is used: kept packs
/// and builds against their own digests, and the game checks what it downloads against the version reply.
/// </summary>
internal sealed class SourceDigest(string folder, string pattern, EmbeddedBuildCache? cache)
{
    private KnownSources? _known;
    private bool _askedCache;

    /// <summary>How many times the contents were read in full.</summary>
    public int FullReads { get; private set; }

    /// <summary>The digest of the files as they are now.</summary>
    public string Current()
    {
        var taken = DateTime.UtcNow;
        var stamp = EmbeddedBuildCache.StampOf(folder, pattern);
        if (_known == null && !_askedCache && cache != null) { _askedCache = true; _known = cache.TryReadSources(folder, pattern); }
        if (_known is { } known && stamp.TimesTell && known.Stamp == stamp.Text && stamp.NewestWriteUtc < known.TakenUtc - EmbeddedBuildCache.StampMargin)
            return known.Digest;
        var digest = EmbeddedBuildCache.SourcesDigest(folder, pattern);
        FullReads++;
        _known = new KnownSources(stamp.Text, taken, digest);
        cache?.KeepSources(folder, pattern, _known);
        return digest;
    }
}
