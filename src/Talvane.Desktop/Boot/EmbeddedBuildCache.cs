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
/// again. A cache that cannot be read or written only costs the time of making things afresh.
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
            Log.Warning($"the script pack could not be kept for the next start: {e.Message}");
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
            Log.Warning($"the bundle build could not be kept for the next start: {e.Message}");
            TryDeleteFolder(partial);
        }
    }

    /// <summary>Deletes all but the <see cref="Keep"/> newest of <paramref name="entries"/>.</summary>
    private static void Prune(IEnumerable<string> entries, Action<string> delete)
    {
        foreach (var old in entries.OrderByDescending(e => Directory.Exists(e) ? Directory.GetLastWriteTimeUtc(e) : File.GetLastWriteTimeUtc(e)).Skip(Keep).ToList())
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
