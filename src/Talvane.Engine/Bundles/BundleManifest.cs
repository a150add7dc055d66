using System.Text.Json;
using System.Text.Json.Nodes;

namespace Talvane.Engine.Bundles;

/// <summary>
/// The bundles of one content group with their dependencies. Each bundle lists its direct dependencies and all
/// of them in load order (every dependency after the ones it needs itself).
/// </summary>
public sealed class BundleManifest : IBundleAsset
{
    /// <summary>Asset path of the manifest inside a group's "{group}_bundle_info" bundle.</summary>
    public const string DefaultAssetPath = "BundleManifest";

    private readonly Dictionary<string, string[]> _direct;
    private readonly Dictionary<string, string[]> _all;
    private readonly List<string> _order;

    private BundleManifest(string assetPath, List<string> order, Dictionary<string, string[]> direct, Dictionary<string, string[]> all)
    {
        AssetPath = assetPath; _order = order; _direct = direct; _all = all;
    }

    public string AssetPath { get; }
    public bool IsDestroyed { get; private set; }
    public void Destroy() => IsDestroyed = true;

    public IReadOnlyList<string> Bundles => _order;
    public bool Contains(string bundle) => _direct.ContainsKey(bundle);
    /// <summary>Direct dependencies; empty for a bundle the manifest does not list.</summary>
    public string[] GetDirectDependencies(string bundle) => _direct.TryGetValue(bundle, out var d) ? (string[])d.Clone() : [];
    /// <summary>Every dependency in load order; empty for a bundle the manifest does not list.</summary>
    public string[] GetAllDependencies(string bundle) => _all.TryGetValue(bundle, out var d) ? (string[])d.Clone() : [];

    /// <summary>Builds a manifest from direct dependencies. Throws for a cycle or a dependency that is not listed.</summary>
    public static BundleManifest Create(IEnumerable<KeyValuePair<string, IReadOnlyList<string>>> directDependencies, string assetPath = DefaultAssetPath)
    {
        var order = new List<string>();
        var direct = new Dictionary<string, string[]>(StringComparer.Ordinal);
        foreach (var (name, deps) in directDependencies)
        {
            if (!direct.TryAdd(name, deps.Distinct(StringComparer.Ordinal).ToArray())) throw new ArgumentException("bundle listed twice: " + name);
            order.Add(name);
        }
        var all = new Dictionary<string, string[]>(StringComparer.Ordinal);
        foreach (var name in order) all[name] = Resolve(name, direct);
        return new BundleManifest(assetPath, order, direct, all);
    }

    private static string[] Resolve(string root, Dictionary<string, string[]> direct)
    {
        var result = new List<string>();
        var done = new HashSet<string>(StringComparer.Ordinal);
        var onPath = new HashSet<string>(StringComparer.Ordinal);
        void Visit(string name, string from)
        {
            if (!direct.TryGetValue(name, out var deps)) throw new ArgumentException($"bundle {from} depends on {name}, which is not listed");
            if (!onPath.Add(name)) throw new ArgumentException("dependency cycle through " + name);
            foreach (var d in deps)
                if (!done.Contains(d)) Visit(d, name);
            onPath.Remove(name);
            if (done.Add(name) && name != root) result.Add(name);
        }
        Visit(root, root);
        return result.ToArray();
    }

    public string ToJson()
    {
        var bundles = new JsonArray();
        foreach (var name in _order)
            bundles.Add(new JsonObject
            {
                ["name"] = name,
                ["dependencies"] = new JsonArray(_direct[name].Select(d => (JsonNode)d).ToArray()),
                ["allDependencies"] = new JsonArray(_all[name].Select(d => (JsonNode)d).ToArray()),
            });
        return new JsonObject { ["bundles"] = bundles }.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    /// <summary>Reads the JSON form; the load order is recomputed from the direct dependencies.</summary>
    public static BundleManifest Parse(string json, string assetPath = DefaultAssetPath)
    {
        var root = JsonNode.Parse(json) as JsonObject ?? throw new FormatException("manifest is not a JSON object");
        var bundles = root["bundles"] as JsonArray ?? throw new FormatException("manifest has no bundles array");
        var direct = new List<KeyValuePair<string, IReadOnlyList<string>>>();
        foreach (var node in bundles)
        {
            var name = node?["name"]?.GetValue<string>() ?? throw new FormatException("manifest entry without a name");
            var deps = (node["dependencies"] as JsonArray)?.Select(d => d?.GetValue<string>() ?? throw new FormatException("null dependency of " + name)).ToList() ?? [];
            direct.Add(new(name, deps));
        }
        try { return Create(direct, assetPath); }
        catch (ArgumentException e) { throw new FormatException(e.Message); }
    }
}
