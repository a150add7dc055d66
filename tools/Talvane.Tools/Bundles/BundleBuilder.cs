using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Talvane.Engine.Bundles;

namespace Talvane.Tools.Bundles;

/// <summary>
/// One file the build wrote. <see cref="Version"/> counts the file's changes: 1 when first built, one more at each
/// build into the same output folder that gave it another MD5.
/// </summary>
public sealed record BuiltFile(string Group, string Name, string Md5, int Size, string Path, int Version = 1)
{
    public string DownloadName => Name + "_" + Md5;
}

/// <summary>Everything a build wrote, in writing order.</summary>
public sealed record BundleBuildResult(string OutputDirectory, IReadOnlyList<BuiltFile> Files)
{
    /// <summary>
    /// Throws InvalidOperationException when the build wrote no file of that name.
    /// </summary>
    public BuiltFile Find(string name) => Files.First(f => f.Name == name);
}

/// <summary>
/// Writes the content of the three groups: each bundle in its download form, the group's "{group}_bundle_info"
/// manifest bundle, "{group}_asset_info.json" and "{group}_file_list.json". Every file is written under its own
/// name in the output folder and again as "res/{name}_{md5}" for the content server; "content_index.json" lists
/// them all with group, MD5, size, download name and version. The build is deterministic: the same content gives the
/// same bytes and MD5s. A build into a folder that holds an earlier build's index keeps each file's version while
/// its MD5 stays and counts it up when the MD5 changed, so a group's file list (which names every file's MD5) goes
/// up a version whenever anything in the group changed: the version a version reply gives for the group.
/// </summary>
public static class BundleBuilder
{
    public const string ResFolder = "res";
    public const string IndexFileName = "content_index.json";

    public static BundleBuildResult BuildFolder(string contentRoot, string outputDirectory)
        => Build(BundleContentFolder.ReadFolder(contentRoot), outputDirectory);

    public static BundleBuildResult Build(IReadOnlyList<GroupSource> groups, string outputDirectory)
    {
        Validate(groups);
        var allBundles = groups.SelectMany(g => g.Bundles).ToDictionary(b => b.Name, StringComparer.Ordinal);
        Directory.CreateDirectory(Path.Combine(outputDirectory, ResFolder));
        var written = new List<BuiltFile>();
        var before = ReadVersions(Path.Combine(outputDirectory, IndexFileName));

        BuiltFile Emit(string group, string name, byte[] data)
        {
            var md5 = GroupIndexFiles.Md5Hex(data);
            var path = Path.Combine(outputDirectory, name);
            WriteAtomically(path, data);
            WriteAtomically(Path.Combine(outputDirectory, ResFolder, name + "_" + md5), data);
            int version = before.TryGetValue(name, out var last) ? (last.Md5 == md5 ? last.Version : last.Version + 1) : 1;
            var file = new BuiltFile(group, name, md5, data.Length, path, version);
            written.Add(file);
            return file;
        }

        foreach (var name in GroupIndexFiles.Groups)
        {
            var group = groups.FirstOrDefault(g => g.Name == name) ?? new GroupSource(name, [], []);
            var listed = new List<FileListEntry>();
            foreach (var bundle in group.Bundles)
            {
                var bytes = BundleFile.Write(bundle.Name, bundle.Assets.Select(a => new BundleEntry(a.AssetPath, a.Type, a.Data)), BundleForm.Lzma);
                listed.Add(Entry(Emit(name, bundle.Name, bytes)));
            }
            foreach (var loose in group.Files) listed.Add(Entry(Emit(name, loose.Name, loose.Data)));

            var manifest = BundleManifest.Create(ManifestEntries(group, allBundles));
            var manifestBundle = BundleFile.Write(GroupIndexFiles.ManifestBundleName(name),
                [new BundleEntry(BundleManifest.DefaultAssetPath, BundleAssetType.Manifest, Encoding.UTF8.GetBytes(manifest.ToJson()))], BundleForm.Lzma);
            listed.Add(Entry(Emit(name, GroupIndexFiles.ManifestBundleName(name), manifestBundle)));

            var assetInfo = GroupIndexFiles.WriteAssetInfo(group.Bundles.Select(b =>
                new KeyValuePair<string, IReadOnlyList<string>>(b.Name, b.Assets.Select(a => a.AssetPath).ToList())));
            listed.Add(Entry(Emit(name, GroupIndexFiles.AssetInfoName(name), Encoding.UTF8.GetBytes(assetInfo))));

            Emit(name, GroupIndexFiles.FileListName(name), Encoding.UTF8.GetBytes(GroupIndexFiles.WriteFileList(listed)));
        }

        var index = new JsonArray(written.Select(f => (JsonNode)new JsonObject
        {
            ["group"] = f.Group, ["name"] = f.Name, ["md5"] = f.Md5, ["size"] = f.Size, ["downloadName"] = f.DownloadName,
            ["version"] = f.Version,
        }).ToArray());
        WriteAtomically(Path.Combine(outputDirectory, IndexFileName),
            Encoding.UTF8.GetBytes(index.ToJsonString(new JsonSerializerOptions { WriteIndented = true })));
        return new BundleBuildResult(outputDirectory, written);
    }

    private static FileListEntry Entry(BuiltFile f) => new(f.Name, f.Md5, f.Size);

    /// <summary>
    /// Each file's MD5 and version as the build index at <paramref name="indexPath"/> lists them (an entry without a
    /// version has version 1); empty when there is no index. An index that is not a JSON array of entries fails with
    /// the parser's exception or <see cref="InvalidDataException"/>.
    /// </summary>
    public static Dictionary<string, (string Md5, int Version)> ReadIndex(string indexPath)
    {
        var versions = new Dictionary<string, (string, int)>(StringComparer.Ordinal);
        if (!File.Exists(indexPath)) return versions;
        if (JsonNode.Parse(File.ReadAllText(indexPath)) is not JsonArray entries) throw new InvalidDataException(indexPath + " must hold a JSON array");
        foreach (var e in entries.OfType<JsonObject>())
        {
            var name = e["name"]?.GetValue<string>();
            var md5 = e["md5"]?.GetValue<string>();
            int version = e["version"] is JsonValue v && v.TryGetValue<int>(out var n) ? n : 1;
            if (name != null && md5 != null) versions[name] = (md5, version);
        }
        return versions;
    }

    /// <summary>
    /// Each file's MD5 and version in an earlier build's index; empty when there is none. An index that cannot be
    /// read starts the versions again (with a warning): the MD5s still tell every change.
    /// </summary>
    private static Dictionary<string, (string Md5, int Version)> ReadVersions(string indexPath)
    {
        try
        {
            var versions = ReadIndex(indexPath);
            foreach (var (name, (md5, version)) in versions.ToList())
                if (version <= 0) versions[name] = (md5, 1);
            return versions;
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or InvalidOperationException or FormatException or IOException)
        {
            Console.Error.WriteLine($"warning: the earlier build's index {indexPath} cannot be read ({e.Message}); versions start at 1");
            return new Dictionary<string, (string, int)>(StringComparer.Ordinal);
        }
    }

    // The group's bundles, then every bundle of another group that they need, so the manifest resolves on its own.
    private static List<KeyValuePair<string, IReadOnlyList<string>>> ManifestEntries(GroupSource group, Dictionary<string, BundleSource> all)
    {
        var entries = new List<KeyValuePair<string, IReadOnlyList<string>>>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        // The group's own bundles are queued first and so come first in the result. If a and b
        // both need x, the queue runs a, b, x, x and the entries are a, b, x.
        var queue = new Queue<string>(group.Bundles.Select(b => b.Name));
        while (queue.Count > 0)
        {
            var name = queue.Dequeue();
            // Skipping names already seen keeps shared dependencies single and also ends the loop
            // should dependencies form a circle.
            if (!seen.Add(name)) continue;
            var b = all[name];
            entries.Add(new(name, b.Dependencies));
            foreach (var d in b.Dependencies) queue.Enqueue(d);
        }
        return entries;
    }

    /// <summary>
    /// Reports each broken rule as InvalidDataException, which the command line catches and prints,
    /// and stops at the first one found.
    /// </summary>
    private static void Validate(IReadOnlyList<GroupSource> groups)
    {
        foreach (var g in groups)
            if (!GroupIndexFiles.Groups.Contains(g.Name)) throw new InvalidDataException("unknown content group: " + g.Name);
        // One set serves all groups because their files land in the same output folder. Asset
        // paths are compared without regard to case, so "Assets/A.png" and "assets/a.png" count as
        // the same asset.
        var names = new HashSet<string>(StringComparer.Ordinal);
        var assetPaths = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var g in groups)
        {
            foreach (var b in g.Bundles)
            {
                if (b.Name.Length == 0 || !GroupIndexFiles.IsBundleName(b.Name) || b.Name != b.Name.ToLowerInvariant() || !SafeName(b.Name))
                    throw new InvalidDataException($"bundle name must be lower case without dots or path characters: {b.Name}");
                if (!names.Add(b.Name)) throw new InvalidDataException("bundle name used twice: " + b.Name);
                foreach (var a in b.Assets)
                    if (!assetPaths.TryAdd(a.AssetPath, b.Name))
                        throw new InvalidDataException($"asset {a.AssetPath} is in both {assetPaths[a.AssetPath]} and {b.Name}");
            }
            foreach (var f in g.Files)
            {
                // Loose files must fail the very test that bundles must pass, so the name alone
                // tells the two kinds apart.
                if (GroupIndexFiles.IsBundleName(f.Name) || !SafeName(f.Name)) throw new InvalidDataException("loose file name must have a dot and no path characters: " + f.Name);
                if (!names.Add(f.Name)) throw new InvalidDataException("file name used twice: " + f.Name);
            }
            // Claiming the index names also rejects a group given twice, since its second turn
            // finds them taken.
            foreach (var reserved in new[] { GroupIndexFiles.ManifestBundleName(g.Name), GroupIndexFiles.AssetInfoName(g.Name), GroupIndexFiles.FileListName(g.Name) })
                if (!names.Add(reserved)) throw new InvalidDataException("name is reserved for the group's index files: " + reserved);
        }
        // Collected over all groups, because a bundle may depend on one in another group.
        var known = groups.SelectMany(g => g.Bundles).ToDictionary(b => b.Name, b => b.Dependencies, StringComparer.Ordinal);
        foreach (var (name, deps) in known)
            foreach (var d in deps)
                if (!known.ContainsKey(d)) throw new InvalidDataException($"bundle {name} depends on unknown bundle {d}");
        // Created only for the checks it makes over all bundles together; the result is dropped.
        // Its ArgumentException is converted because the bundles command does not catch that type.
        try { BundleManifest.Create(known.Select(k => new KeyValuePair<string, IReadOnlyList<string>>(k.Key, k.Value))); }
        catch (ArgumentException e) { throw new InvalidDataException(e.Message); }
    }

    private static bool SafeName(string name) => GroupIndexFiles.IsSafeFileName(name);

    /// <summary>
    /// The data goes to a temporary file in the same folder and is then moved over the target, so a
    /// write that fails halfway leaves the previous file in place.
    /// </summary>
    private static void WriteAtomically(string path, byte[] data)
    {
        var temp = path + ".tmp";
        File.WriteAllBytes(temp, data);
        File.Move(temp, path, overwrite: true);
    }
}
