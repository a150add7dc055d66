using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Talvane.Engine.Bundles;

/// <summary>One line of a group's file list: file name, MD5 of the whole file (lower-case hex) and size in bytes.</summary>
public readonly record struct FileListEntry(string Name, string Md5, int Size)
{
    /// <summary>The name the content server serves the file under: name, "_" and the MD5.</summary>
    public string DownloadName => Name + "_" + Md5;
    public override string ToString() => Name + "|" + Md5 + "|" + Size.ToString(CultureInfo.InvariantCulture);
}

/// <summary>
/// The index files of a content group: "{group}_asset_info.json" (a JSON object: bundle name → array of asset
/// paths), "{group}_file_list.json" (a JSON array of "name|md5|size" texts) and the "{group}_bundle_info" manifest
/// bundle. Readers throw <see cref="FormatException"/> for text of the wrong shape.
/// </summary>
public static class GroupIndexFiles
{
    public static readonly IReadOnlyList<string> Groups = ["machine", "other", "news"];

    public static string AssetInfoName(string group) => group + "_asset_info.json";
    public static string FileListName(string group) => group + "_file_list.json";
    public static string ManifestBundleName(string group) => group + "_bundle_info";

    /// <summary>A content file counts as a bundle when its name has no dot.</summary>
    public static bool IsBundleName(string fileName) => !fileName.Contains('.');

    /// <summary>
    /// Whether a name taken from a file list or an index may be used as a file name in a cache folder: not empty,
    /// no path separators, no drive or stream colon, no "..", no control characters.
    /// </summary>
    public static bool IsSafeFileName(string? name)
        => !string.IsNullOrEmpty(name) && name != "." && !name.Contains("..")
           && name.IndexOfAny(['/', '\\', ':']) < 0 && !name.Any(char.IsControl);

    /// <summary>MD5 of the bytes as lower-case hex.</summary>
    public static string Md5Hex(ReadOnlySpan<byte> data) => Convert.ToHexStringLower(MD5.HashData(data));

    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    public static string WriteAssetInfo(IEnumerable<KeyValuePair<string, IReadOnlyList<string>>> bundles)
    {
        var root = new JsonObject();
        foreach (var (bundle, paths) in bundles) root[bundle] = new JsonArray(paths.Select(p => (JsonNode)p).ToArray());
        return root.ToJsonString(Indented);
    }

    /// <summary>The (bundle, asset path) pairs in file order.</summary>
    public static List<(string Bundle, string AssetPath)> ReadAssetInfo(string json)
    {
        var root = Parse(json) as JsonObject ?? throw new FormatException("asset index is not a JSON object");
        var pairs = new List<(string, string)>();
        foreach (var (bundle, value) in root)
        {
            if (value is not JsonArray paths) throw new FormatException($"asset index member {bundle} is not an array");
            foreach (var p in paths)
                pairs.Add((bundle, p is JsonValue v && v.TryGetValue<string>(out var path) ? path : p?.ToJsonString() ?? throw new FormatException($"null asset path in {bundle}")));
        }
        return pairs;
    }

    public static string WriteFileList(IEnumerable<FileListEntry> entries)
        => new JsonArray(entries.Select(e => (JsonNode)e.ToString()).ToArray()).ToJsonString(Indented);

    public static List<FileListEntry> ReadFileList(string json)
    {
        var root = Parse(json) as JsonArray ?? throw new FormatException("file list is not a JSON array");
        var list = new List<FileListEntry>();
        foreach (var node in root)
        {
            if (node is not JsonValue value || !value.TryGetValue<string>(out var text)) throw new FormatException("file list entry is not a text: " + node?.ToJsonString());
            var parts = text.Split('|');
            if (parts.Length < 3) throw new FormatException("file list entry has fewer than three fields: " + text);
            if (!int.TryParse(parts[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out int size))
                throw new FormatException("file list entry has a size that is not a number: " + text);
            list.Add(new FileListEntry(parts[0], parts[1], size));
        }
        return list;
    }

    private static JsonNode? Parse(string json)
    {
        try { return JsonNode.Parse(json); }
        catch (JsonException e) { throw new FormatException("not valid JSON: " + e.Message, e); }
    }
}
