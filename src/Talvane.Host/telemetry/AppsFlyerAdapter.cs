/*
 * Brings up the attribution service and trades ids with the tracking service by polling on each
 * frame. Creating the component runs Init, which registers it as the service's listener;
 * ExchangeInfo then waits until each id can be handed over, with one flag per direction so that it
 * happens once. Conversion results and deep links come back through the listener methods and go on
 * to AnalysisMgr for the scripts. The last conversion data stays here as text and is parsed anew
 * by each getter call.
 */
using Talvane.Engine;
using Talvane.Host.Core.Scripting;
using Talvane.Host.Telemetry.Services;

namespace Talvane.Host.Telemetry;

/// <summary>
/// Adapter to the attribution service with deep links. Initialises the service as soon as it exists;
/// starts it on the first frame on which the consent flow has finished and the tracking service has
/// issued its open id, then reports the app open. Lives on its own persistent object.
/// </summary>
[ScriptClass("AppsFlyerAdapter")]
public sealed class AppsFlyerAdapter : Component, IAttributionListener
{
    private const string EXCHANGE_TAG = "Tracking <-> Attribution";
    private static AppsFlyerAdapter? _me;
    /// <summary>
    /// Set when the open id has gone to the attribution service; nothing clears it, so the service
    /// is started once per component.
    /// </summary>
    private bool _upUserIdFlag;
    /// <summary>
    /// The same for the other direction: the attribution id has gone to the tracking service.
    /// </summary>
    private bool _afUserIdFlag;

    /// <summary>The last conversion data received (JSON text).</summary>
    public string? ConversionData { get; private set; }

    public bool IsInited { get; private set; }

    /// <summary>The one attribution adapter, made on first use.</summary>
    public static AppsFlyerAdapter Me
    {
        get
        {
            if (_me != null) return _me;
            // A component that already exists in the runtime is preferred, so that no second one
            // registers with the service.
            var found = Runtime.Current.FindFirst<AppsFlyerAdapter>();
            if (found != null) return _me = found;
            var o = Runtime.Current.CreateObject("(singleton)" + nameof(AppsFlyerAdapter));
            var adapter = o.Add<AppsFlyerAdapter>();
            return _me = adapter;
        }
    }

    /// <summary>
    /// Forgets the reference only; a component still alive in the current runtime is found again by
    /// the next use of Me.
    /// </summary>
    internal static void ResetForTests() => _me = null;

    private static IAttributionService Service => TelemetryServices.Attribution;

    protected override void OnCreated()
    {
        // Only a root object is made persistent here; a child shares the fate of its parent.
        if (Owner.Parent == null && !Owner.Scene.IsPersistent) Owner.KeepAcrossLoads();
        // Set before Init, so that code reached from Init that asks for Me gets this component
        // instead of making another.
        _me = this;
        Init();
    }

    /// <summary>Starts the attribution service (a local stand-in on the desktop).</summary>
    public void Init()
    {
        // A second run would subscribe OnDeepLink twice and handle each link twice. Init does not
        // start the service; ExchangeInfo does that later.
        if (IsInited) return;
        IsInited = true;
        var keys = TelemetryServices.Settings.Keys;
        Service.SetDebugLog(false);
        Service.Initialize(keys.Text("attributionDevKey"), keys.Text("attributionAppId"), this);
        Service.SetCollectImei(false);
        Service.SetCollectAndroidId(false);
        Service.EnableTcfDataCollection(true);
        Service.DeepLinkReceived += OnDeepLink;
    }

    protected override void OnFrame() => ExchangeInfo();

    private void ExchangeInfo()
    {
        if (!_upUserIdFlag)
        {
            // Empty until the tracking service is initialised, which here just means trying again
            // on the next frame.
            string openId = DudaRiruzAdapter.Me.GetOpenID();
            if (!string.IsNullOrEmpty(openId) && IsInited && MSSDKAdapter.Me.HasFinishConsent)
            {
                _upUserIdFlag = true;
                Service.Log(EXCHANGE_TAG, "customer user id " + openId);
                // The order matters: the user id is set before the start, and the app-open event
                // follows the start.
                Service.SetCustomerUserId(openId);
                Service.Start();
                AppOpen();
            }
        }
        if (!_afUserIdFlag)
        {
            string afId = Service.GetAttributionId();
            // SetAFID silently drops the id while the tracking service is not initialised. Without
            // this check the flag would be set and the id never sent again.
            if (!string.IsNullOrEmpty(afId) && DudaRiruzAdapter.Me.IsInited())
            {
                _afUserIdFlag = true;
                Service.Log(EXCHANGE_TAG, "attribution id " + afId);
                DudaRiruzAdapter.Me.SetAFID(afId);
            }
        }
    }

    private void AppOpen() => Service.SendInAppEvent("af_app_opened", new Dictionary<string, string>());

    public string GetAppsFlyerId()
    {
        if (!IsInited) return "";
        return Service.GetAttributionId() is { Length: > 0 } id ? id : "";
    }

    /// <summary>
    /// The fallback key counts only when "media_source" is absent; if it is present but empty, the
    /// result is "".
    /// </summary>
    public string GetMediaSource() => ReadConversionValue("media_source", "af_message");

    public string GetCampaign() => ReadConversionValue("campaign", null);

    /// <summary>
    /// Gives "" for missing data, a root that is not an object, an absent key or a value that is
    /// not text: {"campaign":"spring"} yields "spring", {"campaign":5} yields "". Malformed JSON
    /// makes Parse throw.
    /// </summary>
    private string ReadConversionValue(string key, string? fallbackKey)
    {
        if (string.IsNullOrEmpty(ConversionData)) return "";
        using var doc = System.Text.Json.JsonDocument.Parse(ConversionData);
        var root = doc.RootElement;
        if (root.ValueKind != System.Text.Json.JsonValueKind.Object) return "";
        if (!root.TryGetProperty(key, out var value) && (fallbackKey == null || !root.TryGetProperty(fallbackKey, out value))) return "";
        return value.ValueKind == System.Text.Json.JsonValueKind.String && value.GetString() is { Length: > 0 } s ? s : "";
    }

    /// <summary>Nothing on this platform.</summary>
    public void RegisterIOSUnInstall() { }

    /// <summary>
    /// Without a name, or before Init, the event is dropped. Empty JSON still sends it, with no
    /// values. A failure while reading the JSON or sending is rethrown with the event's name and
    /// content, the first exception kept inside.
    /// </summary>
    public void SendEvent(string? eventName, string? eventJson)
    {
        if (string.IsNullOrEmpty(eventName) || !IsInited) return;
        try
        {
            var values = string.IsNullOrEmpty(eventJson) ? new Dictionary<string, string>() : JsonText.ReadTextObject(eventJson);
            Service.SendInAppEvent(eventName, values);
        }
        catch (Exception e)
        {
            throw new InvalidOperationException($"Attribution 发送{eventName}事件，事件内容解析失败，内容：{eventJson},Error code:{e.Message}", e);
        }
    }

    public void onConversionDataSuccess(string conversionData)
    {
        Service.Log("onConversionDataSuccess", conversionData);
        // Stored before the relay, so a script function called by it can already read the media
        // source and campaign. DudaRiruzAdapter.Init also picks the data up from here.
        ConversionData = conversionData;
        AnalysisMgr.Me.OnGetConversionData(conversionData);
    }

    public void onConversionDataFail(string error)
    {
        Service.Log("onConversionDataFail", error);
        AnalysisMgr.Me.OnGetConversionDataFail(error);
    }

    public void onAppOpenAttribution(string attributionData) => Service.Log("onAppOpenAttribution", attributionData);

    public void onAppOpenAttributionFailure(string error) => Service.Log("onAppOpenAttributionFailure", error);

    private void OnDeepLink(DeepLinkEvent e)
    {
        // Status 0 alone goes on to the hub; 1 and other values are only logged, so the previous
        // deep-link data stays.
        switch (e.Status)
        {
            case 1: Service.Log("OnDeepLink", "Deep link not found"); return;
            case not 0: Service.Log("OnDeepLink", "Deep link error"); return;
        }
        Service.Log("OnDeepLink", e.IsDeferred ? "This is a deferred deep link" : "This is a direct deep link");
        AnalysisMgr.Me.OnSetDeepLinkData(e.Values);
    }
}
