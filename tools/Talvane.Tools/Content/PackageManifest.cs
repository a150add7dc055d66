using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Talvane.Tools.Content;

/// <summary>
/// The in-package manifest "package_info.ab": which script packs, configuration pack and resource files the
/// application package carries in its "GameCache" folder, and optionally a standalone version reply.
/// </summary>
public sealed class PackageManifest
{
    public sealed record Item(int Version, string Md5);
    public sealed record ResFile(string Name, string Md5, int? Param = null);

    public Item? Lua { get; set; }
    public Item? LuaMachine { get; set; }
    public Item? LuaOther { get; set; }
    public Item? Cfg { get; set; }
    public List<ResFile> Res { get; } = new();
    /// <summary>A complete version reply text; the package then never asks the version server.</summary>
    public string? Standalone { get; set; }

    public JsonObject ToJson()
    {
        var o = new JsonObject();
        void Put(string key, Item? item)
        {
            if (item != null) o[key] = new JsonObject { ["version"] = item.Version, ["md5"] = item.Md5 };
        }
        Put("lua", Lua);
        Put("lua_other", LuaOther);
        Put("lua_machine", LuaMachine);
        Put("cfg", Cfg);
        if (Res.Count > 0)
        {
            var arr = new JsonArray();
            foreach (var r in Res)
            {
                if (r.Name.Contains('|') || r.Md5.Contains('|')) throw new ArgumentException($"resource entry \"{r.Name}\" contains '|'");
                arr.Add(r.Param is int p ? $"{r.Name}|{r.Md5}|{p}" : $"{r.Name}|{r.Md5}");
            }
            o["res"] = arr;
        }
        if (Standalone != null) o["standalone"] = Standalone;
        return o;
    }

    public string ToJsonText() => ToJson().ToJsonString(new JsonSerializerOptions { WriteIndented = true });

    /// <summary>Writes the manifest as UTF-8 (no byte-order mark) through a temporary file.</summary>
    public void Write(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var tmp = path + ".tmp";
        File.WriteAllText(tmp, ToJsonText(), new UTF8Encoding(false));
        File.Move(tmp, path, overwrite: true);
    }

    /// <summary>
    /// Describes the packs present in a package "GameCache" folder (flat: "lua_machine.ab", "lua_other.ab"),
    /// taking their versions from <paramref name="versions"/> (pack file name to version; 0 when absent).
    /// </summary>
    public static PackageManifest Describe(string gameCacheFolder, IReadOnlyDictionary<string, int>? versions = null)
    {
        var m = new PackageManifest();
        Item? Of(string file)
        {
            var p = Path.Combine(gameCacheFolder, file);
            if (!File.Exists(p)) return null;
            int v = versions != null && versions.TryGetValue(file, out var x) ? x : 0;
            return new Item(v, ContentLayout.Md5File(p));
        }
        m.LuaMachine = Of(ContentLayout.MachinePackFile);
        m.LuaOther = Of(ContentLayout.OtherPackFile);
        m.Lua = Of("lua.ab");
        m.Cfg = Of("cfg.ab");
        return m;
    }

    /// <summary>Reads a manifest text back (for tools and checks).</summary>
    public static PackageManifest Parse(string json)
    {
        var o = JsonNode.Parse(json) as JsonObject ?? throw new InvalidDataException("manifest is not a JSON object");
        Item? Get(string key) => o[key] is JsonObject i
            ? new Item(i["version"]!.GetValue<int>(), i["md5"]!.GetValue<string>())
            : null;
        var m = new PackageManifest { Lua = Get("lua"), LuaOther = Get("lua_other"), LuaMachine = Get("lua_machine"), Cfg = Get("cfg") };
        if (o["res"] is JsonArray res)
            foreach (var r in res)
            {
                var parts = r!.GetValue<string>().Split('|');
                m.Res.Add(new ResFile(parts[0], parts[1], parts.Length > 2 ? int.Parse(parts[2], System.Globalization.CultureInfo.InvariantCulture) : null));
            }
        m.Standalone = o["standalone"]?.GetValue<string>();
        return m;
    }
}
