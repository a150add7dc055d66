using System.Text.Json;
using System.Text.Json.Serialization;
using Talvane.Host.Core.Scripting;

namespace Talvane.Host.Delivery;

/// <summary>
/// Retry and time-out settings of the content links. The link-settings document "/CDN/cdn_setting.json" fills
/// the public fields by name; a key it lacks keeps its default.
/// </summary>
[ScriptClass("CDNSetting")]
public sealed class CDNSetting
{
    /// <summary>Errors on a link that is not the last one before switching to the next.</summary>
    public int MAX_ERROR_NEXT = 1;
    /// <summary>Errors on the last link before wrapping to the first.</summary>
    public int MAX_ERROR_CYCLE = 1;
    /// <summary>Seconds: time-out base.</summary>
    public int DEFAULT_TIMEOUT = 30;
    /// <summary>Seconds added per try.</summary>
    public int DEFAULT_TIMEOUT_INCREMENT = 30;
    /// <summary>Seconds: time-out cap.</summary>
    public int DEFAULT_MAX_TIMEOUT = 600;

    /// <summary>A fresh record filled from <paramref name="json"/>; text that is not such a record throws <see cref="JsonException"/>.</summary>
    [ScriptHidden]
    public static CDNSetting FromJson(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        return JsonSerializer.Deserialize(json, CDNSettingJson.Default.CDNSetting) ?? throw new JsonException("the link settings are null");
    }

    /// <summary>
    /// Reads an empty document on a worker and drops the record: the reader's metadata and code are then made
    /// there, so the first real reading (the start's link settings, in a frame) does not make them (2 to 3 ms).
    /// Nothing else is touched; a failure costs only that speed.
    /// </summary>
    internal static Task ReadAhead() => Task.Run(() =>
    {
        try { FromJson("{}"); }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException) { }
    });
}

/// <summary>
/// How the link-settings document is read: public fields by their exact names, numbers as JSON numbers only, other
/// keys skipped. Made when the program is built, so the start's first reading does not generate accessors.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true, NumberHandling = JsonNumberHandling.Strict, UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip)]
[JsonSerializable(typeof(CDNSetting))]
internal sealed partial class CDNSettingJson : JsonSerializerContext;
