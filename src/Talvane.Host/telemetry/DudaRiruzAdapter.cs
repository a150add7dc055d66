/*
 * Stands between the game and the tracking service: most methods first ask the service whether it
 * is initialised, then forward the call. Init starts the service, requests the measure data and
 * hands over conversion data that the attribution adapter already holds. Parsed conversion results
 * return through callbacks and go on to AnalysisMgr. In the other direction AppsFlyerAdapter polls
 * the open id and the initialised state here, so the attribution service cannot start before this
 * one is up.
 */
using Talvane.Host.Core;
using Talvane.Host.Core.Scripting;
using Talvane.Host.Telemetry.Services;

namespace Talvane.Host.Telemetry;

/// <summary>Login kinds as the scripts pass them (numbers).</summary>
public enum LoginTypeForDudaRiruz
{
    /// <summary>
    /// Scripts pass these numbers and GetCommonLoginType casts them back, so renumbering a member
    /// would report logins under the wrong kind.
    /// </summary>
    LoginTypeGuest = 0,
    LoginTypeAas = 1,
    LoginTypeFacebook = 2,
    LoginTypeGoogleplay = 3,
    LoginTypeTwitter = 4,
    LoginTypeInstagram = 5,
    LoginTypeGamecenter = 6,
    LoginTypeUlt = 7,
    LoginTypeApple = 8,
    LoginTypeOther = 9,
}

/// <summary>
/// Adapter to the user-tracking service. Until the service reports itself initialised nearly every
/// operation does nothing; the adapter keeps no initialised flag of its own.
/// </summary>
[ScriptClass("DudaRiruzAdapter")]
public sealed class DudaRiruzAdapter
{
    private static DudaRiruzAdapter? _me;
    /// <summary>
    /// Empty until a measure request succeeds; a failed request leaves the last result in place.
    /// </summary>
    private string measuredJson = "";

    private DudaRiruzAdapter() { }

    /// <summary>The one tracking adapter, made on first use.</summary>
    public static DudaRiruzAdapter Me => _me ??= new DudaRiruzAdapter();

    /// <summary>
    /// Drops the adapter and its measure data only; the service keeps its own state, so a new
    /// adapter may find it already initialised.
    /// </summary>
    internal static void ResetForTests() => _me = null;

    private static ITrackingService Service => TelemetryServices.Tracking;

    /// <summary>Starts the tracking service (a local stand-in on the desktop).</summary>
    public void Init()
    {
        var keys = TelemetryServices.Settings.Keys;
        // Makes repeated calls harmless for the start-up steps, while the conversion data below is
        // handed over on each call.
        if (!Service.IsInitialized)
        {
            Service.Initialize(keys.Text("trackingProductId"), keys.Text("trackingChannelId"), Service.ForeignZone);
            Service.BecomeActive();
            TryGetMeasureData();
        }
        // Using Me may create the attribution adapter, which initialises its service as well. Data
        // that arrived before this point was only stored there, so it is fetched here.
        var conversion = AppsFlyerAdapter.Me.ConversionData;
        if (!string.IsNullOrEmpty(conversion)) OnGetConversionData(conversion);
    }

    public bool IsInited() => Service.IsInitialized;

    public string GetUserID() => IsInited() ? Service.UserId : "";

    /// <summary>
    /// The empty string means "not yet" to AppsFlyerAdapter, which asks again on the next frame.
    /// </summary>
    public string GetOpenID() => IsInited() ? Service.OpenId : "";

    public void SetAFID(string? AFId)
    {
        // The id is not remembered for later, so callers have to wait until IsInited is true, as
        // AppsFlyerAdapter does.
        if (string.IsNullOrEmpty(AFId) || !IsInited()) return;
        Service.SetAttributionId(AFId);
    }

    public void SetFirebaseID(string? fbId)
    {
        if (!IsInited()) return;
        // Unlike the attribution id, an empty id is passed on, and null becomes "".
        Service.SetAnalyticsInstanceId(fbId ?? "");
    }

    public void TraceKey(string key) { if (IsInited()) Service.TraceKey(key); }

    public void TraceString(string key, string value) { if (IsInited()) Service.TraceString(key, value); }

    public void CountKey(string key) { if (IsInited()) Service.CountKey(key); }

    public void TraceDictionary(string? key, Dictionary<string, string> dic)
    {
        if (!IsInited() || string.IsNullOrEmpty(key)) return;
        Service.TraceDictionary(key, dic);
    }

    public void TraceDictionaryJson(string? key, string? propertiesJson)
    {
        if (!IsInited() || string.IsNullOrEmpty(key)) return;
        Dictionary<string, string> map;
        // Missing properties do not stop the event: it is sent with an empty map after a warning.
        // Nothing is caught here, so an exception from reading the text reaches the caller and the
        // event is not sent.
        if (string.IsNullOrEmpty(propertiesJson))
        {
            map = new Dictionary<string, string>();
            LogUtil.Warn(Service.ShortName + " Send event param is null or empty,try send string or key event.");
        }
        else map = JsonText.ReadTextObject(propertiesJson);
        Service.TraceDictionary(key, map);
    }

    public void GuestLogin(string playerId)
    {
        if (!IsInited()) return;
        Service.GuestLogin(playerId);
        // Duration reporting follows the login, so the player has been reported before time is
        // counted for them.
        StartDuration(playerId);
    }

    public void FacebookLogin(string playerId, string openToken)
    {
        if (!IsInited()) return;
        Service.SocialLogin(playerId, "", openToken);
        StartDuration(playerId);
    }

    /// <summary>
    /// Takes the common path, so its checks on player id and token apply here too.
    /// </summary>
    public void AppleLogin(string playerId, string token) => CommonLogin((int)LoginTypeForDudaRiruz.LoginTypeApple, playerId, token);

    public void CommonLogin(int loginType, string? playerId, string? loginToken)
    {
        // The token may be empty but not null, while the player id must have text; otherwise
        // neither the login nor the duration report happens.
        if (!IsInited() || string.IsNullOrEmpty(playerId) || loginToken == null) return;
        Service.CommonLogin(GetCommonLoginType(loginType), playerId, loginToken, null);
        StartDuration(playerId);
    }

    /// <summary>
    /// Maps the kind as CommonLogin does, but starts no duration report.
    /// </summary>
    public void logLogin(int loginType, string playerId, string loginToken, string ggid, Dictionary<string, string>? extension) =>
        Service.AccountSystemLogin(GetCommonLoginType(loginType), playerId, loginToken, ggid, extension);

    private static void StartDuration(string playerId) => Service.StartDurationReport(playerId, "", "", "");

    /// <summary>
    /// The cast accepts any number, and the default arm catches what has no arm of its own: 8 gives
    /// Apple, while 9 and an undefined 42 both give Other.
    /// </summary>
    private static string GetCommonLoginType(int loginType) => (LoginTypeForDudaRiruz)loginType switch
    {
        LoginTypeForDudaRiruz.LoginTypeGuest => TrackingLoginTypes.Guest,
        LoginTypeForDudaRiruz.LoginTypeAas => TrackingLoginTypes.Aas,
        LoginTypeForDudaRiruz.LoginTypeFacebook => TrackingLoginTypes.Facebook,
        LoginTypeForDudaRiruz.LoginTypeGoogleplay => TrackingLoginTypes.Googleplay,
        LoginTypeForDudaRiruz.LoginTypeTwitter => TrackingLoginTypes.Twitter,
        LoginTypeForDudaRiruz.LoginTypeInstagram => TrackingLoginTypes.Instagram,
        LoginTypeForDudaRiruz.LoginTypeGamecenter => TrackingLoginTypes.Gamecenter,
        LoginTypeForDudaRiruz.LoginTypeUlt => TrackingLoginTypes.Ult,
        LoginTypeForDudaRiruz.LoginTypeApple => TrackingLoginTypes.Apple,
        _ => TrackingLoginTypes.Other,
    };

    public void TraceBuySuccess(string? gameAccountId, string? iabPurchaseOriginalJson, string? iabPurchaseSignature)
    {
        // A purchase is reported only with account, purchase JSON and signature all present; if
        // one is missing the call ends silently.
        if (!IsInited() || string.IsNullOrEmpty(gameAccountId) || string.IsNullOrEmpty(iabPurchaseOriginalJson) || string.IsNullOrEmpty(iabPurchaseSignature)) return;
        Service.AndroidPurchase(gameAccountId, iabPurchaseOriginalJson, iabPurchaseSignature);
    }

    /// <summary>Nothing on this platform.</summary>
    public void TraceBuySuccessIOS(string playerId, string receiptDataString, bool isbase64) { }

    /// <summary>Nothing on this platform.</summary>
    public void TraceThirdPartyIOS(string playerId, string thirdparty, string receiptDataString) { }

    public void OnGetConversionData(string conversionDataJson)
    {
        if (!IsInited()) return;
        // The result comes through one of the two callbacks: success stores the player label in
        // AnalysisMgr and relays it, failure is only relayed.
        Service.ParseConversionData(conversionDataJson, onConversionDataSuccess, onConversionDataFail);
    }

    private void onConversionDataSuccess(string result)
    {
        Engine.Log.Info("===> onConversionDataSuccess Callback at: " + result);
        AnalysisMgr.Me.OnTAParseConversionDataSuccess(result);
    }

    private void onConversionDataFail(string result)
    {
        Engine.Log.Info("===> onConversionDataFail Callback at: " + result);
        AnalysisMgr.Me.TAParseConversionDataFail(result);
    }

    public void OnApplicationPause(bool paused)
    {
        if (!IsInited()) return;
        // Pausing and resuming map to the same active state that Init first sets with
        // BecomeActive.
        if (paused) Service.ResignActive(); else Service.BecomeActive();
    }

    /// <summary>
    /// Init calls this once after starting the service; a later call asks again, and a success
    /// replaces the stored JSON. The answer comes by callback, so read it with GetMeasuredJson
    /// afterwards.
    /// </summary>
    public void TryGetMeasureData()
    {
        LogUtil.Log("===> call onGetMeasureDataClick");
        Service.RequestMeasureData(onMeasureDataSuccess, onMeasureDataFail);
    }

    private void onMeasureDataSuccess(string measureJson)
    {
        LogUtil.Log("===> onUserAdLayerSuccess Callback at: " + measureJson);
        measuredJson = measureJson;
    }

    private void onMeasureDataFail(string error) => LogUtil.Log("===> onUserAdLayerFail Callback at: " + error);

    public string GetMeasuredJson() => measuredJson;
}
