using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Talvane.Engine;

namespace Talvane.Host.Telemetry.Services;

/// <summary>
/// How the local service stand-ins behave and the service keys and app ids the adapters pass on.
/// Read from a JSON file: the path in the environment variable TALVANE_SERVICE_SETTINGS, else
/// "&lt;persistent data&gt;/services/settings.json". A missing file means the desktop defaults.
/// <code>
/// {
///   "collectorUrl": "http://127.0.0.1:9000/collect", "collectorBatchSize": 20, "collectorFlushIntervalMs": 5000,
///   "collectorPostTimeoutMs": 10000, "collectorOutboxMaxBytes": 16777216,
///   "journalMaxBytes": 1048576, "journalKeepFiles": 3,
///   "keys":         { "attributionDevKey": "...", "attributionAppId": "...", "trackingProductId": "...", ... },
///   "crash":        { "dependencyStatus": 0, "checkDelayMs": 0, "instanceId": "..." },
///   "tracking":     { "readyAfterFrames": 0, "openIdAfterFrames": 1, "parseResult": "...", "measureData": "..." },
///   "attribution":  { "conversionData": { ... }, "conversionError": "...", "deepLink": { "status": 0, "deferred": false, "values": { } } },
///   "consent":      { "updateError": "...", "formError": "..." },
///   "ads":          { "fill": true },
///   "review":       { "requestError": 0, "launchError": 0, "afterFrames": 1 },
///   "social":       { "initAfterFrames": 1, "initFails": false, "testUserName": "Local Tester" },
///   "notifications":{ "permission": true },
///   "productAnalytics": { "failOperations": [ "Track" ] }
/// }
/// </code>
/// </summary>
public sealed class StandInSettings
{
    public const string PathVariable = "TALVANE_SERVICE_SETTINGS";
    private readonly JsonObject _root;

    private StandInSettings(JsonObject root)
    {
        _root = root;
        Materialise(root); // parsed nodes fill in lazily; do it now so worker threads only ever read
    }

    private static void Materialise(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject o: foreach (var (_, child) in o) Materialise(child); break;
            case JsonArray a: foreach (var child in a) Materialise(child); break;
        }
    }

    public static StandInSettings Defaults() => new(new JsonObject());

    /// <summary>Settings from JSON text; unreadable text gives the defaults and a warning.</summary>
    public static StandInSettings FromJson(string json)
    {
        try
        {
            if (JsonNode.Parse(json) is JsonObject o) return new StandInSettings(o);
            Log.Warning("service settings are not a JSON object; using the desktop defaults");
        }
        catch (JsonException e) { Log.Warning("service settings unreadable (" + e.Message + "); using the desktop defaults"); }
        return Defaults();
    }

    public static string DefaultPath() =>
        Environment.GetEnvironmentVariable(PathVariable) is { Length: > 0 } p ? p
            : Path.Combine(AppFacts.Current.PersistentDataPath, "services", "settings.json");

    public static StandInSettings Load(string? path = null)
    {
        path ??= DefaultPath();
        try { return File.Exists(path) ? FromJson(File.ReadAllText(path)) : Defaults(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("service settings could not be read (" + e.Message + "); using the desktop defaults");
            return Defaults();
        }
    }

    public SettingsSection Section(string name) => new(_root[name] as JsonObject ?? new JsonObject());
    public SettingsSection Root => new(_root);
    public SettingsSection Keys => Section("keys");
}

/// <summary>One object of the settings file with typed reads that fall back to a default.</summary>
public readonly struct SettingsSection(JsonObject node)
{
    public bool Has(string key) => node.ContainsKey(key) && node[key] != null;

    public string Text(string key, string fallback = "")
    {
        var n = node[key];
        if (n is JsonValue v && v.TryGetValue(out string? s)) return s;
        return n == null ? fallback : n.ToJsonString();
    }

    public string? TextOrNull(string key) => Has(key) ? Text(key) : null;

    public long Long(string key, long fallback = 0)
    {
        if (node[key] is JsonValue v)
        {
            if (v.TryGetValue(out long l)) return l;
            if (v.TryGetValue(out double d)) return (long)d;
            if (v.TryGetValue(out string? s) && long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out l)) return l;
        }
        return fallback;
    }

    public int Int(string key, int fallback = 0) => (int)Math.Clamp(Long(key, fallback), int.MinValue, int.MaxValue);

    public bool Bool(string key, bool fallback = false)
    {
        if (node[key] is JsonValue v)
        {
            if (v.TryGetValue(out bool b)) return b;
            if (v.TryGetValue(out string? s) && bool.TryParse(s, out b)) return b;
        }
        return fallback;
    }

    /// <summary>The value as JSON text (an object stays an object), or null when absent.</summary>
    public string? Json(string key) => node[key]?.ToJsonString();

    public IReadOnlyList<string> TextList(string key) =>
        node[key] is JsonArray a ? a.Select(x => x is JsonValue v && v.TryGetValue(out string? s) ? s : x?.ToJsonString() ?? "").ToList() : Array.Empty<string>();
}
