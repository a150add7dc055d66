/*
 * Keeps the contents of the package manifest in static fields and answers lookups on its resource
 * files. The package-info load state passes the manifest text to Apply, which parses it, reads the
 * pack entries through ReadItem and its two helpers, and then fills the resource tables and the
 * standalone reply. Each malformed value those readers detect ends in a FormatException, which
 * that load state catches to stop the start. Until Apply has run, the fields hold their empty
 * defaults and the lookups find nothing.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Talvane.Host.Core.Scripting;

namespace Talvane.Host.Boot;

/// <summary>
/// What the application package carries, from its manifest "package_info.ab": the script packs, the configuration
/// pack, the resource files, and optionally a standalone version reply. Index 0 of the pack arrays is the machine
/// pack, index 1 the other pack.
/// </summary>
[ScriptClass("PackageInfo")]
public class PackageInfo
{
    public static int luaVersion = 0;
    public static string? luaMd5 = null;
    public static int[] luaSplitVersion = { 0, 0 };
    public static string?[] luaSplitMd5 = { null, null };
    public static int cfgVersion = 0;
    public static string? cfgMd5 = null;
    public static bool isStandalone = false;
    public static string? standaloneVersionInfo = null;
    public static Dictionary<string, string> resFileDict = new();
    public static Dictionary<string, int> resFileEncryptDict = new();
    public static bool hasLua = false;
    public static bool[] hasSplitLua = { false, false };
    public static bool hasCfg = false;

    /// <summary>
    /// True only when the name is listed with exactly this digest; the comparison is
    /// case-sensitive, so "9F" does not match "9f".
    /// </summary>
    public static bool HasResFile(string filename, string md5) =>
        filename != null && resFileDict.TryGetValue(filename, out var known) && string.Equals(known, md5, StringComparison.Ordinal);

    /// <summary>
    /// Joins name and digest: "ui.ab" listed with "9f3c" gives "ui.ab_9f3c"; an unlisted or null
    /// name gives null.
    /// </summary>
    public static string? GetResFileFullName(string filename) =>
        filename != null && resFileDict.TryGetValue(filename, out var md5) ? filename + "_" + md5 : null;

    /// <summary>
    /// The result 0 is ambiguous: the name is unlisted, or its entry has no parameter or an
    /// explicit 0.
    /// </summary>
    public static int GetResFileEncryptParam(string filename) =>
        filename != null && resFileEncryptDict.TryGetValue(filename, out var p) ? p : 0;

    /// <summary>
    /// Reads a manifest text into the fields. A text that is not a valid manifest throws <see cref="FormatException"/>;
    /// what was read before the fault stays written.
    /// </summary>
    internal static void Apply(string json)
    {
        JsonObject doc;
        // The JSON text "null" parses to a null node, so it takes the same "not a JSON object"
        // path as an array or a number.
        try { doc = JsonNode.Parse(json) as JsonObject ?? throw new FormatException("the package manifest is not a JSON object"); }
        catch (JsonException e) { throw new FormatException("the package manifest is not valid JSON: " + e.Message, e); }

        // ReadItem checks version and digest before anything is assigned, so a faulty entry leaves
        // its own fields untouched. An absent key leaves them as they are too.
        if (ReadItem(doc, "lua") is { } lua) { hasLua = true; luaVersion = lua.Version; luaMd5 = lua.Md5; }
        if (ReadItem(doc, "lua_other") is { } other) { hasSplitLua[1] = true; luaSplitVersion[1] = other.Version; luaSplitMd5[1] = other.Md5; }
        if (ReadItem(doc, "lua_machine") is { } machine) { hasSplitLua[0] = true; luaSplitVersion[0] = machine.Version; luaSplitMd5[0] = machine.Md5; }
        if (ReadItem(doc, "cfg") is { } cfg) { hasCfg = true; cfgVersion = cfg.Version; cfgMd5 = cfg.Md5; }

        resFileDict = new Dictionary<string, string>();
        if (doc.TryGetPropertyValue("res", out var res) && res != null)
        {
            if (res is not JsonArray list) throw new FormatException("\"res\" of the package manifest is not an array");
            foreach (var element in list)
            {
                var text = element is JsonValue v && v.TryGetValue<string>(out var s) ? s
                    : throw new FormatException("a \"res\" entry of the package manifest is not a text");
                // An entry is name|digest, optionally followed by |parameter: "ui.ab|9f3c|2"
                // stores digest "9f3c" and parameter 2, while "ui.ab|9f3c" stores parameter 0.
                // Parts after the third are ignored.
                var parts = text.Split('|');
                if (parts.Length < 2) throw new FormatException($"\"res\" entry \"{text}\" lacks its digest");
                int param = 0;
                // An empty third part, as in "ui.ab|9f3c|", is rejected as well; only leaving it
                // out gives 0.
                if (parts.Length >= 3 && !int.TryParse(parts[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out param))
                    throw new FormatException($"\"res\" entry \"{text}\" has a parameter that is not a whole number");
                // TryAdd keeps the first entry when a name is listed twice, where Add would throw.
                resFileDict.TryAdd(parts[0], parts[1]);
                resFileEncryptDict.TryAdd(parts[0], param);
            }
        }
        if (doc.TryGetPropertyValue("standalone", out var standalone) && standalone != null)
        {
            isStandalone = true;
            // A text value is stored unescaped; any other JSON value is stored as its serialized
            // JSON, so readers get a string either way.
            standaloneVersionInfo = standalone is JsonValue sv && sv.TryGetValue<string>(out var st) ? st : standalone.ToJsonString();
        }
    }

    /// <summary>A present {"version", "md5"} object, or null when the key is absent.</summary>
    internal static (int Version, string Md5)? ReadItem(JsonObject doc, string key)
    {
        // Only a missing key counts as absent. A key set to null fails the next check and throws,
        // unlike "res" and "standalone", where null is skipped.
        if (!doc.TryGetPropertyValue(key, out var node)) return null;
        if (node is not JsonObject o) throw new FormatException($"\"{key}\" is not an object");
        return (ReadVersion(o, key), ReadText(o, "md5", key));
    }

    /// <summary>An integer given as a number or as a text holding one.</summary>
    internal static int ReadVersion(JsonObject o, string owner)
    {
        if (o["version"] is not JsonValue v) throw new FormatException($"\"{owner}\" lacks \"version\"");
        if (v.TryGetValue<int>(out var n)) return n;
        // Both 12 and " 12 " give 12; 1.5 or a value outside the int range reaches the throw
        // below.
        if (v.TryGetValue<string>(out var s) && int.TryParse(s.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out n)) return n;
        throw new FormatException($"\"version\" of \"{owner}\" is not a whole number");
    }

    internal static string ReadText(JsonObject o, string key, string owner) =>
        o[key] is JsonValue v && v.TryGetValue<string>(out var s) ? s : throw new FormatException($"\"{owner}\" lacks the text \"{key}\"");

    internal static void ResetForTests()
    {
        // Arrays and dictionaries are replaced rather than cleared, so a reference taken earlier
        // keeps its old contents.
        luaVersion = 0; luaMd5 = null; luaSplitVersion = new[] { 0, 0 }; luaSplitMd5 = new string?[] { null, null };
        cfgVersion = 0; cfgMd5 = null; isStandalone = false; standaloneVersionInfo = null;
        resFileDict = new(); resFileEncryptDict = new(); hasLua = false; hasSplitLua = new[] { false, false }; hasCfg = false;
    }
}
