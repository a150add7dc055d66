/*
 * Passes analytics calls on to one connection, which Init opens and the instance behind Me holds.
 * Most calls go through the Forward overloads, which skip the call while no connection exists;
 * events take their own path through TrackChecked, because the first one also carries the plug-in
 * version. The JSON variants parse their text to a map before handing it on. Failures in parsing
 * or in the connection go through SetException, which logs them on the connection and gives the
 * caller an InvalidOperationException with the cause inside.
 */
using Talvane.Host.Core;
using Talvane.Host.Core.Scripting;
using Talvane.Host.Telemetry.Services;

namespace Talvane.Host.Telemetry;

/// <summary>
/// Adapter to the product-analytics service: events with property maps, profiles, super properties and
/// event timers. Every forwarder does nothing until <see cref="Init"/> has opened the connection.
/// </summary>
[ScriptClass("RoradozAdapter")]
public sealed class RoradozAdapter
{
    /// <summary>
    /// {0} is the function name given by the caller and {1} the message of the caught exception;
    /// the thrown text below leaves the message out, since the cause travels as the inner
    /// exception.
    /// </summary>
    private const string LOG_FORMAT = "Error Log: Roradoz Adapter {0} Function Exception : {1}";
    private const string EXCEPTION_FORMAT = "Error Log: Roradoz Adapter {0} Function Exception";
    private const string PLUGIN_VERSION_KEY = "$lib_plugin_version";

    private static RoradozAdapter? _me;

    /// <summary>
    /// Init reads this and the three settings below once, when it connects, so a change has to be
    /// made before that call to have an effect.
    /// </summary>
    [ScriptHidden] public string serverUrl;
    [ScriptHidden] public bool isEnableLog;
    [ScriptHidden] public int autoTrackType = 3;
    /// <summary>2G + 3G + 4G + WIFI + 5G.</summary>
    [ScriptHidden] public int networkType = 1 | 2 | 4 | 8 | 16;
    /// <summary>
    /// Belongs to the instance, so it covers one run of the adapter and is not stored between runs.
    /// </summary>
    private bool _isFirstEvent = true;
    /// <summary>
    /// Null means not connected. Init leaves a connection that is already set here alone.
    /// </summary>
    [ScriptHidden] public IProductAnalyticsConnection? analyticsWrapper;

    private RoradozAdapter()
    {
        // The host is read when the instance is made; a later change of the setting does not alter
        // serverUrl.
        string host = TelemetryServices.Settings.Keys.Text("analyticsCollectorHost", "127.0.0.1");
        serverUrl = "https://" + host + ":8007/sa?project=Quorvale";
    }

    /// <summary>The one product-analytics adapter, made on first use.</summary>
    public static RoradozAdapter Me => _me ??= new RoradozAdapter();

    /// <summary>
    /// Drops only the instance: the next use of Me builds one with the settings read afresh, no
    /// connection and the first-event flag set again.
    /// </summary>
    internal static void ResetForTests() => _me = null;

    private static string PluginVersion => TelemetryServices.Settings.Keys.Text("analyticsPluginVersion", "DesktopAnalytics_0.0.0_0.0.0_0.0.0");

    /// <summary>Starts the product-analytics service (a local stand-in on the desktop).</summary>
    public void Init()
    {
        // A repeated call keeps the open connection. If Connect throws, the field stays null, the
        // exception reaches the caller unwrapped, and a later Init tries again.
        if (analyticsWrapper != null) return;
        analyticsWrapper = TelemetryServices.ProductAnalytics.Connect(serverUrl, isEnableLog, autoTrackType, networkType);
    }

    public void Track(string eventName, Dictionary<string, object?>? properties)
    {
        // An empty name is logged and dropped without an exception, and it does not use up the
        // first-event flag.
        if (string.IsNullOrEmpty(eventName))
        {
            LogUtil.Error("seneor want to track event, Evet name is Null or Empty.");
            return;
        }
        try { TrackChecked(eventName, properties); }
        catch (Exception e) { throw SetException("Track", e); }
    }

    public void TrackJson(string eventName, string? propertiesJson)
    {
        if (string.IsNullOrEmpty(eventName))
        {
            LogUtil.Error("seneor want to track event, Evet name is Null or Empty.");
            return;
        }
        try
        {
            // Empty text counts as an event without properties. Parsing sits inside the try, so a
            // parse failure is reported under the name "Track" just like a failed send.
            var properties = string.IsNullOrEmpty(propertiesJson) ? new Dictionary<string, object?>() : JsonText.ReadObject(propertiesJson);
            TrackChecked(eventName, properties);
        }
        catch (Exception e) { throw SetException("Track", e); }
    }

    private void TrackChecked(string eventName, Dictionary<string, object?>? properties)
    {
        if (_isFirstEvent)
        {
            // Cleared before the map is touched, so later events go out with their properties
            // unchanged, null included.
            _isFirstEvent = false;
            properties ??= new Dictionary<string, object?>();
            // The version is added to the map that was passed in, as a list with one entry, so a
            // caller of Track finds the key in its own map afterwards. Add throws if the key is
            // already there, and the caller gets that wrapped.
            properties.Add(PLUGIN_VERSION_KEY, new List<string> { PluginVersion });
        }
        analyticsWrapper?.Track(eventName, properties);
    }

    public void Flush() => Forward("Flush", w => w.Flush());
    public void Login(string loginId) => Forward("Login", w => w.Login(loginId));
    public void Logout() => Forward("Logout", w => w.Logout());
    public void ProfileSet(Dictionary<string, object?> properties) => Forward("ProfileSet", w => w.ProfileSet(properties));

    public void ProfileSetJson(string? propertiesJson)
    {
        if (string.IsNullOrEmpty(propertiesJson)) { LogUtil.Error("Set sensor profile values is null or Empty, please check code."); return; }
        // Parsed ahead of the connection check in Forward, so a parse failure reaches the caller
        // even before Init.
        var properties = Read("ProfileSet", propertiesJson);
        Forward("ProfileSet", w => w.ProfileSet(properties));
    }

    public void ProfileSetOnce(Dictionary<string, object?> properties) => Forward("ProfileSetOnce", w => w.ProfileSetOnce(properties));

    public void ProfileSetOnceJson(string? propertiesJson)
    {
        if (string.IsNullOrEmpty(propertiesJson)) { LogUtil.Error("Set sensor profile once values is null or Empty, please check code."); return; }
        var properties = Read("ProfileSetOnce", propertiesJson);
        Forward("ProfileSetOnce", w => w.ProfileSetOnce(properties));
    }

    /// <summary>
    /// Null comes back while there is no connection, or when the connection itself answers null.
    /// </summary>
    public string? TrackTimerStart(string eventName) => Forward("TrackTimerStart", w => w.TrackTimerStart(eventName));
    public void TrackTimerEnd(string eventName, Dictionary<string, object?>? properties) => Forward("TrackTimerEnd", w => w.TrackTimerEnd(eventName, properties));

    public void TrackTimerPause(string? eventName)
    {
        if (string.IsNullOrEmpty(eventName)) return;
        Forward("TrackTimerPause", w => w.TrackTimerPause(eventName));
    }

    public void TrackTimerResume(string eventName) => Forward("TrackTimerResume", w => w.TrackTimerResume(eventName));
    public void ClearTrackTimer() => Forward("ClearTrackTimer", w => w.ClearTrackTimer());

    public void RegisterSuperProperties(Dictionary<string, object?>? properties)
    {
        // Null is dropped silently here, while the JSON variant logs an error for empty text.
        if (properties == null) return;
        Forward("RegisterSuperProperties", w => w.RegisterSuperProperties(properties));
    }

    public void RegisterSuperPropertiesJson(string? propertiesJson)
    {
        if (string.IsNullOrEmpty(propertiesJson)) { LogUtil.Error("Set sensor Super Properties values is null or Empty, please check code."); return; }
        var properties = Read("RegisterSuperProperties", propertiesJson);
        Forward("RegisterSuperProperties", w => w.RegisterSuperProperties(properties));
    }

    public void UnregisterSuperProperty(string? superPropertyName)
    {
        if (string.IsNullOrEmpty(superPropertyName)) return;
        Forward("UnregisterSuperProperty", w => w.UnregisterSuperProperty(superPropertyName));
    }

    public Dictionary<string, object?>? GetSuperProperties() => Forward("GetSuperProperties", w => w.GetSuperProperties());
    public void ClearSuperProperties() => Forward("ClearSuperProperties", w => w.ClearSuperProperties());

    /// <summary>Forwards a non-empty distinct id; an empty one is dropped like the other guarded names.</summary>
    public void Identify(string? distinctId)
    {
        if (string.IsNullOrEmpty(distinctId)) return;
        Forward("Identify", w => w.Identify(distinctId));
    }

    public void HandleSchemeUrl(string? url)
    {
        if (string.IsNullOrEmpty(url)) return;
        Forward("HandleSchemeUrl", w => w.HandleSchemeUrl(url));
    }

    public void TrackAppInstall(Dictionary<string, object?>? properties, bool disableCallback) => Forward("TrackAppInstall", w => w.TrackAppInstall(properties, disableCallback));
    public void RemoveTimer(string eventName) => Forward("RemoveTimer", w => w.RemoveTimer(eventName));
    public void SetAndroidMaxCacheSize(long maxCacheSize) => Forward("SetAndroidMaxCacheSize", w => w.SetAndroidMaxCacheSize(maxCacheSize));

    /// <summary>Nothing on this platform.</summary>
    public void SetiOSMaxCacheSize(int maxCount) { }

    public void DeleteAll() => Forward("DeleteAll", w => w.DeleteAll());
    /// <summary>
    /// Sizes, intervals and policy bits are handed on as given, with no range check here.
    /// </summary>
    public void SetFlushBulkSize(int flushBulkSize) => Forward("SetFlushBulkSize", w => w.SetFlushBulkSize(flushBulkSize));
    public void SetFlushInterval(int flushInteval) => Forward("SetFlushInterval", w => w.SetFlushInterval(flushInteval));
    public void SetFlushNetworkPolicy(int types) => Forward("SetFlushNetworkPolicy", w => w.SetFlushNetworkPolicy(types));

    /// <summary>
    /// Wraps parse failures itself and runs outside Forward, so an exception is wrapped only once.
    /// </summary>
    private Dictionary<string, object?> Read(string name, string json)
    {
        try { return JsonText.ReadObject(json); }
        catch (Exception e) { throw SetException(name, e); }
    }

    private void Forward(string name, Action<IProductAnalyticsConnection> call)
    {
        // The field is public and can change, so the null test and the call use the same local
        // copy.
        var w = analyticsWrapper;
        if (w == null) return;
        try { call(w); }
        catch (Exception e) { throw SetException(name, e); }
    }

    /// <summary>
    /// The form for calls with an answer; T is limited to classes so that null can stand for "not
    /// connected".
    /// </summary>
    private T? Forward<T>(string name, Func<IProductAnalyticsConnection, T?> call) where T : class
    {
        var w = analyticsWrapper;
        if (w == null) return null;
        try { return call(w); }
        catch (Exception e) { throw SetException(name, e); }
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers write "throw SetException(...)" and
    /// the compiler sees that the path ends. A Login failing with "timeout" logs "Error Log:
    /// Roradoz Adapter Login Function Exception : timeout" and throws the same text without " :
    /// timeout". Without a connection only the log entry is skipped.
    /// </summary>
    private Exception SetException(string functionName, Exception ex)
    {
        analyticsWrapper?.LogError(string.Format(LOG_FORMAT, functionName, ex.Message));
        return new InvalidOperationException(string.Format(EXCEPTION_FORMAT, functionName), ex);
    }
}
