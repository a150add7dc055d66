/*
 * Carries information two ways: host code calls the Track methods, which end in TrackEvent, while
 * results from the services enter through the OnGet, OnTA and OnSet methods and go to functions of
 * a script table. One instance holds the table, the advertising id, the player label and the last
 * deep-link values. Init must supply a table before a relay has any effect. Results that come
 * earlier are not queued, but the label and the deep-link values are stored and can still be read.
 */
using Talvane.Host.Core;
using Talvane.Host.Core.Scripting;
using Talvane.Host.Telemetry.Services;

namespace Talvane.Host.Telemetry;

/// <summary>
/// The analytics hub: host events go to the product-analytics adapter; results of the attribution and
/// tracking services are relayed to plain functions of the bound script table.
/// </summary>
[ScriptClass("AnalysisMgr")]
public sealed class AnalysisMgr
{
    private static AnalysisMgr? _me;
    private string? _advertisingId;
    private string? _taPlayerLabel;
    private ScriptTable? _analysisMgr;
    /// <summary>
    /// What the last id request returned; it does not tell whether an id has arrived.
    /// </summary>
    private bool _support;

    /// <summary>The data of the last deep link.</summary>
    [ScriptHidden] public Dictionary<string, object?> deepLinkData = new();

    private AnalysisMgr() { }

    /// <summary>The one analytics hub, made on first use.</summary>
    public static AnalysisMgr Me => _me ??= new AnalysisMgr();

    internal static void ResetForTests() => _me = null;
    internal bool AdvertisingIdSupported => _support;

    /// <summary>Binds the relay table and, when there is one, asks for the advertising id.</summary>
    public void Init(ScriptTable? analysis)
    {
        _analysisMgr = analysis;
        // Nothing guards against repetition, so binding another table requests the id again.
        if (analysis != null) _initAdvertisingId();
    }

    /// <summary>
    /// Unbinds the table only: the id, the label and the deep-link values stay readable, and later
    /// relays return early.
    /// </summary>
    public void ResetLua() => _analysisMgr = null;

    /// <summary>
    /// Empty both before the service has answered and when it answered without an id.
    /// </summary>
    public string GetAdvertisingId() => _advertisingId ?? "";

    public string? GetTASDKPlayerLabel() => _taPlayerLabel;

    public void OnGetConversionData(string? conversionData) => CallLuaAnalysisgr(_analysisMgr, "OnGetConversionData", conversionData);

    public void OnGetConversionDataFail(string? errorCode) => CallLuaAnalysisgr(_analysisMgr, "OnGetConversionDataFail", errorCode);

    public void OnTAParseConversionDataSuccess(string? result)
    {
        // Stored before the relay, so a script function that asks for the label during the call
        // gets the new one.
        _taPlayerLabel = result;
        CallLuaAnalysisgr(_analysisMgr, "OnParseConversionData", result);
    }

    public void TAParseConversionDataFail(string? result) => CallLuaAnalysisgr(_analysisMgr, "OnParseConversionDataFail", result);

    public void OnSetDeepLinkData(Dictionary<string, object?>? data)
    {
        // Keeps the given dictionary itself, not a copy, so a later reset also empties the
        // caller's. The relay carries no arguments; scripts fetch the values by key.
        deepLinkData = data ?? new Dictionary<string, object?>();
        CallLuaAnalysisgr(_analysisMgr, "OnSetDeepLinkData");
    }

    /// <summary>Kept for the scripts; does nothing.</summary>
    public void OnSetFakeDeepLinkData() { }

    public string? GetDeepLinkValueWithKey(string key)
    {
        // A missing key gives "", but a key whose value is null or not a string, such as a number,
        // gives null.
        if (!deepLinkData.TryGetValue(key, out var value)) return "";
        return value as string;
    }

    public void ResetDeepLinkValueWithKey(string key) => deepLinkData.Remove(key);

    public void ResetDeepLinkData() => deepLinkData.Clear();

    public void TrackStateUpdate(string stateName) => TrackEvent("CSEnter" + stateName, new Dictionary<string, object?>());

    public void TrackError(string currentState, string errorMessage, bool isHttpError, bool isNetworkError, bool isFinalRetry, int currentRetryCount, bool isLocal)
    {
        TrackEvent("CSStateError", new Dictionary<string, object?>
        {
            ["str0"] = currentState,
            ["str1"] = errorMessage,
            ["str2"] = Flag(isHttpError),
            ["str3"] = Flag(isNetworkError),
            ["str4"] = Flag(isLocal),
            ["str5"] = Flag(isFinalRetry),
            ["integer0"] = currentRetryCount,
        });
    }

    /// <summary>Sends the download time of one web image, in 100-nanosecond ticks.</summary>
    public void TrackWebImageDownloadTime(string imageUrl, long downloadTime) =>
        TrackEvent("DownloadWebImage", new Dictionary<string, object?> { ["str0"] = imageUrl, ["integer0"] = downloadTime });

    public void TrackCDN(string currentLink) => TrackEvent("CSChangeCDN", new Dictionary<string, object?> { ["str0"] = currentLink });

    private static string Flag(bool b) => b ? "True" : "False";

    private void TrackEvent(string eventName, Dictionary<string, object?> properties)
    {
        // An event without a name is dropped silently. In debug mode "CSChangeCDN" is sent as
        // "DEBUG_CSChangeCDN".
        if (string.IsNullOrEmpty(eventName)) return;
        string name = string.Format(AppSetting.IsDebugMode ? "DEBUG_{0}" : "Quorvale_{0}", eventName);
        try
        {
            RoradozAdapter.Me.Track(name, properties);
        }
        catch (Exception e)
        {
            // A host event that cannot be sent must not stop the boot step that reported it.
            Engine.Log.Warning("analytics event " + name + " was not sent: " + (e.InnerException?.Message ?? e.Message));
        }
    }

    /// <summary>
    /// An unbound table or an absent function counts as "not interested" and is skipped. An
    /// exception from the script function reaches the caller, after the function handle has been
    /// released.
    /// </summary>
    private static void CallLuaAnalysisgr(ScriptTable? table, string funcName, params object?[] args)
    {
        if (table == null) return;
        var fn = table.GetFunction(funcName);
        if (fn == null) return;
        try { fn.Call(args); }
        finally { fn.Release(); }
    }

    private void _initAdvertisingId()
    {
        // The callback uses the table bound when the answer comes, not the one bound at the
        // request. An empty answer leaves an earlier id in place.
        _support = TelemetryServices.AdvertisingId.Request((advertisingId, trackingEnabled, error) =>
        {
            if (string.IsNullOrEmpty(advertisingId)) return;
            _advertisingId = advertisingId;
            CallLuaAnalysisgr(_analysisMgr, "GetAdvertisingIdSuccess");
        });
    }
}
