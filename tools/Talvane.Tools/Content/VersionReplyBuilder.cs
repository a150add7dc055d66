using System.Text.Json;
using System.Text.Json.Nodes;

namespace Talvane.Tools.Content;

/// <summary>What a version reply says beyond the versions found in the content folder.</summary>
public sealed class VersionReplyOptions
{
    /// <summary>First content link ("Url"); null leaves the key out.</summary>
    public string? Url { get; set; }
    /// <summary>Second content link ("Url1"); null leaves the key out.</summary>
    public string? Url1 { get; set; }
    /// <summary>"debug", "review" or "release".</summary>
    public string Environment { get; set; } = "debug";
    public string ServerHost { get; set; } = "http://127.0.0.1/";
    /// <summary>Seconds until the service reopens; null leaves the key out, 0 means open, negative an error notice.</summary>
    public long? ServiceOpenTime { get; set; }
    /// <summary>null leaves "AgeLimitSwitch" out.</summary>
    public bool? AgeLimitSwitch { get; set; }

    public VersionReplyOptions Clone() => (VersionReplyOptions)MemberwiseClone();
}

/// <summary>
/// Builds the version server's reply for a content folder: every item ("lua", "lua_machine", "lua_other",
/// "cfg", "otherRes", "machineRes", "newsRes") with the highest version found and the MD5 of its file
/// (version 0 and an empty digest when the folder has none; a content group that a bundle build wrote into the folder
/// takes its file list's version and MD5 from the build's "content_index.json"), then "serviceOpenTime", "Environment", "Url",
/// "ServerHost", "AgeLimitSwitch" and "Url1" as the options say. Keys of the folder's "version.json" replace
/// generated ones, so a content folder can pin any value.
/// </summary>
public static class VersionReplyBuilder
{
    public static JsonObject Build(string contentRoot, VersionReplyOptions options)
    {
        var reply = new JsonObject();
        var built = BuiltGroupLists(contentRoot);
        foreach (var (key, folder, file) in ContentLayout.Items)
        {
            var found = ContentLayout.Latest(contentRoot, folder, file);
            if (found == null && built.TryGetValue(key, out var list))
            {
                // a bundle build's output: the group is its file list, with the build's version and MD5
                reply[key] = new JsonObject { ["version"] = list.Version, ["md5"] = list.Md5 };
                continue;
            }
            reply[key] = new JsonObject
            {
                ["version"] = found?.Version ?? 0,
                ["md5"] = found == null ? "" : ContentLayout.Md5File(found.Value.Path),
            };
        }
        if (options.ServiceOpenTime is long open) reply["serviceOpenTime"] = open;
        reply["Environment"] = options.Environment;
        if (options.Url != null) reply["Url"] = options.Url;
        reply["ServerHost"] = options.ServerHost;
        if (options.AgeLimitSwitch is bool age) reply["AgeLimitSwitch"] = age;
        if (options.Url1 != null) reply["Url1"] = options.Url1;

        var overrides = Path.Combine(contentRoot, ContentLayout.VersionOverridesFile);
        if (File.Exists(overrides))
        {
            if (JsonNode.Parse(File.ReadAllText(overrides)) is not JsonObject pinned)
                throw new InvalidDataException(overrides + " must hold a JSON object");
            foreach (var (k, v) in pinned) reply[k] = v?.DeepClone();
        }
        return reply;
    }

    /// <summary>The reply keys of the content groups a bundle build wrote into the folder ("content_index.json"), with their file lists' versions and MD5s.</summary>
    private static Dictionary<string, (int Version, string Md5)> BuiltGroupLists(string contentRoot)
    {
        var lists = new Dictionary<string, (int, string)>(StringComparer.Ordinal);
        var index = Bundles.BundleBuilder.ReadIndex(Path.Combine(contentRoot, Bundles.BundleBuilder.IndexFileName));
        foreach (var group in new[] { "other", "machine", "news" })
            if (index.TryGetValue(group + "_file_list.json", out var list)) lists[group + "Res"] = (list.Version, list.Md5);
        return lists;
    }

    public static string BuildText(string contentRoot, VersionReplyOptions options) =>
        Build(contentRoot, options).ToJsonString(new JsonSerializerOptions { WriteIndented = false });
}
