using System.Text.Json;
using Talvane.Engine.Bundles;

namespace Talvane.Tools.Bundles;

/// <summary>One asset to put in a bundle.</summary>
public sealed record AssetSource(string AssetPath, BundleAssetType Type, byte[] Data);

/// <summary>One bundle of a group: its (lower-case, dot-free) name, direct dependencies and assets.</summary>
public sealed record BundleSource(string Name, IReadOnlyList<string> Dependencies, IReadOnlyList<AssetSource> Assets);

/// <summary>A loose resource file of a group (its name has a dot), listed in the file list as it is.</summary>
public sealed record LooseFileSource(string Name, byte[] Data);

/// <summary>The content of one group.</summary>
public sealed record GroupSource(string Name, IReadOnlyList<BundleSource> Bundles, IReadOnlyList<LooseFileSource> Files);

/// <summary>
/// Reads a content folder laid out as <c>{root}/{group}/{bundle}/...</c> for the groups "machine", "other" and
/// "news". Every file under a bundle folder becomes an asset whose path is the bundle's asset root (default
/// "Assets") joined with the file's path inside the folder; the type follows the file extension. An optional
/// "bundle.json" in the bundle folder gives <c>assetRoot</c>, <c>dependencies</c> (bundle names, any group) and
/// <c>types</c> (relative path or "*.ext" → type name). Files in <c>{root}/{group}/_files/</c> are loose resource
/// files of the group.
/// </summary>
public static class BundleContentFolder
{
    public const string DescriptionFileName = "bundle.json";
    public const string LooseFolderName = "_files";

    private static readonly Dictionary<string, BundleAssetType> s_byExtension = new(StringComparer.OrdinalIgnoreCase)
    {
        [".png"] = BundleAssetType.Texture, [".jpg"] = BundleAssetType.Texture, [".jpeg"] = BundleAssetType.Texture,
        [".tga"] = BundleAssetType.Texture, [".bmp"] = BundleAssetType.Texture,
        [".sprite"] = BundleAssetType.Sprite,
        [".spriteatlas"] = BundleAssetType.SpriteAtlas, [".atlas"] = BundleAssetType.SpriteAtlas,
        [".shader"] = BundleAssetType.Shader, [".glsl"] = BundleAssetType.Shader,
        [".compute"] = BundleAssetType.ComputeShader,
        [".mat"] = BundleAssetType.Material,
        [".mesh"] = BundleAssetType.Mesh, [".obj"] = BundleAssetType.Mesh,
        [".prefab"] = BundleAssetType.Template, [".template"] = BundleAssetType.Template,
    };

    /// <summary>The asset type for a file name by its extension; text/bytes when the extension is not known.</summary>
    public static BundleAssetType TypeForFile(string fileName)
        => s_byExtension.TryGetValue(Path.GetExtension(fileName), out var t) ? t : BundleAssetType.Text;

    public static BundleAssetType ParseType(string name) => name.Replace(" ", "").Replace("_", "").ToLowerInvariant() switch
    {
        "texture" => BundleAssetType.Texture,
        "sprite" => BundleAssetType.Sprite,
        "spriteatlas" => BundleAssetType.SpriteAtlas,
        "text" or "bytes" => BundleAssetType.Text,
        "shader" => BundleAssetType.Shader,
        "computeshader" => BundleAssetType.ComputeShader,
        "material" => BundleAssetType.Material,
        "mesh" => BundleAssetType.Mesh,
        "template" => BundleAssetType.Template,
        "manifest" => BundleAssetType.Manifest,
        _ => throw new FormatException("unknown asset type: " + name),
    };

    private sealed class BundleDescription
    {
        public string? AssetRoot { get; set; }
        public List<string>? Dependencies { get; set; }
        public Dictionary<string, string>? Types { get; set; }
    }

    private static readonly JsonSerializerOptions JsonOptions = new() { PropertyNameCaseInsensitive = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>Reads the groups of a content folder; a missing group folder gives an empty group.</summary>
    public static List<GroupSource> ReadFolder(string root)
    {
        if (!Directory.Exists(root)) throw new DirectoryNotFoundException("content folder not found: " + root);
        var groups = new List<GroupSource>();
        foreach (var group in GroupIndexFiles.Groups)
        {
            var groupDir = Path.Combine(root, group);
            var bundles = new List<BundleSource>();
            var loose = new List<LooseFileSource>();
            if (Directory.Exists(groupDir))
            {
                foreach (var dir in Directory.GetDirectories(groupDir).OrderBy(d => d, StringComparer.Ordinal))
                {
                    var name = Path.GetFileName(dir);
                    if (name == LooseFolderName)
                    {
                        foreach (var f in Directory.GetFiles(dir).OrderBy(f => f, StringComparer.Ordinal))
                            loose.Add(new LooseFileSource(Path.GetFileName(f), File.ReadAllBytes(f)));
                        continue;
                    }
                    bundles.Add(ReadBundle(dir));
                }
            }
            groups.Add(new GroupSource(group, bundles, loose));
        }
        return groups;
    }

    private static BundleSource ReadBundle(string dir)
    {
        var name = Path.GetFileName(dir).ToLowerInvariant();
        var descriptionPath = Path.Combine(dir, DescriptionFileName);
        var description = File.Exists(descriptionPath)
            ? JsonSerializer.Deserialize<BundleDescription>(File.ReadAllText(descriptionPath), JsonOptions) ?? new BundleDescription()
            : new BundleDescription();
        string assetRoot = (description.AssetRoot ?? "Assets").Replace('\\', '/').TrimEnd('/');
        var types = description.Types ?? new Dictionary<string, string>();
        var assets = new List<AssetSource>();
        foreach (var file in Directory.GetFiles(dir, "*", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal))
        {
            var rel = Path.GetRelativePath(dir, file).Replace('\\', '/');
            if (rel == DescriptionFileName) continue;
            var type = types.TryGetValue(rel, out var t) ? ParseType(t)
                : types.TryGetValue("*" + Path.GetExtension(rel), out t) ? ParseType(t)
                : TypeForFile(rel);
            var path = assetRoot.Length == 0 ? rel : assetRoot + "/" + rel;
            assets.Add(new AssetSource(path, type, File.ReadAllBytes(file)));
        }
        return new BundleSource(name, (description.Dependencies ?? []).Select(d => d.ToLowerInvariant()).ToList(), assets);
    }
}
