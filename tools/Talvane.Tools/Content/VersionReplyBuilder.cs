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
/// (version 0 and an empty digest when the folder has none), then "serviceOpenTime", "Environment", "Url",
/// "ServerHost", "AgeLimitSwitch" and "Url1" as the options say. Keys of the folder's "version.json" replace
/// generated ones, so a content folder can pin any value.
/// </summary>
public static class VersionReplyBuilder
{
    public static JsonObject Build(string contentRoot, VersionReplyOptions options)
    {
        var reply = new JsonObject();
        foreach (var (key, folder, file) in ContentLayout.Items)
        {
            var found = ContentLayout.Latest(contentRoot, folder, file);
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

    public static string BuildText(string contentRoot, VersionReplyOptions options) =>
        Build(contentRoot, options).ToJsonString(new JsonSerializerOptions { WriteIndented = false });
}
