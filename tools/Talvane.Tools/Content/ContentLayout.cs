using System.Globalization;
using System.Security.Cryptography;

namespace Talvane.Tools.Content;

/// <summary>
/// The layout of a content folder as the content server serves it:
/// "{pack folder}/{version}/{file}" for packs ("lua_machine/3/lua_machine.ab"), "res/{name}" for resource
/// files, "CDN/cdn_setting.json" for the link settings and an optional "version.json" whose keys override
/// the generated version reply.
/// </summary>
public static class ContentLayout
{
    public const string MachinePackFolder = "lua_machine";
    public const string OtherPackFolder = "lua_other";
    public const string MachinePackFile = "lua_machine.ab";
    public const string OtherPackFile = "lua_other.ab";
    public const string ManifestFileName = "package_info.ab";
    public const string VersionOverridesFile = "version.json";
    public const string CdnSettingPath = "CDN/cdn_setting.json";

    /// <summary>The named items of a version reply with the folder and file each one's versions live under.</summary>
    public static readonly (string Key, string Folder, string File)[] Items =
    {
        ("lua", "lua", "lua.ab"),
        ("lua_machine", MachinePackFolder, MachinePackFile),
        ("lua_other", OtherPackFolder, OtherPackFile),
        ("cfg", "cfg", "cfg.ab"),
        ("otherRes", "otherRes", "otherRes.ab"),
        ("machineRes", "machineRes", "machineRes.ab"),
        ("newsRes", "newsRes", "newsRes.ab"),
    };

    /// <summary>Lower-case hexadecimal MD5 of a file.</summary>
    public static string Md5File(string path)
    {
        using var s = File.OpenRead(path);
        return Convert.ToHexString(MD5.HashData(s)).ToLowerInvariant();
    }

    public static string Md5(ReadOnlySpan<byte> data) => Convert.ToHexString(MD5.HashData(data)).ToLowerInvariant();

    /// <summary>The highest numbered version folder under {root}/{folder} that holds {file}; null when none does.</summary>
    public static (int Version, string Path)? Latest(string root, string folder, string file)
    {
        var dir = Path.Combine(root, folder);
        if (!Directory.Exists(dir)) return null;
        (int, string)? best = null;
        foreach (var sub in Directory.EnumerateDirectories(dir))
        {
            if (!int.TryParse(Path.GetFileName(sub), NumberStyles.None, CultureInfo.InvariantCulture, out int v)) continue;
            var f = Path.Combine(sub, file);
            if (File.Exists(f) && (best == null || v > best.Value.Item1)) best = (v, f);
        }
        return best;
    }

    public static string PackPath(string root, string folder, int version, string file) =>
        Path.Combine(root, folder, version.ToString(CultureInfo.InvariantCulture), file);
}
