/*
 * Keeps two separate start-up paths, both driven by service callbacks: Init runs the consent steps
 * and ends by setting HasFinishConsent, while InitSDK starts the ads service and registers the ad
 * callbacks once that succeeds. InitSDK does not check consent, so the order of the two is up to
 * the caller. A show method records the ad moment and marks an ad as playing before it calls the
 * service. The close callback clears the mark and passes the recorded moment to the script table
 * set by BindLua.
 */
using Talvane.Host.Core;
using Talvane.Engine;
using Talvane.Host.Core.Scripting;
using Talvane.Host.Telemetry.Services;

namespace Talvane.Host.Telemetry;

/// <summary>
/// Runs the user-consent flow and connects the scripts to the ads-mediation service (interstitial and
/// rewarded ads by ad moment). The bound script table is told, table first, when an ad closes.
/// </summary>
[ScriptClass("MSSDKAdapter")]
public sealed class MSSDKAdapter
{
    private static MSSDKAdapter? _me;

    /// <summary>
    /// Set when the consent flow starts, not when it ends; HasFinishConsent marks the end.
    /// </summary>
    public bool Inited { get; private set; }
    /// <summary>
    /// Set as soon as InitSDK is called, so it does not show that the ads service started
    /// successfully.
    /// </summary>
    public bool SDKInited { get; private set; }
    public bool HasFinishConsent { get; private set; }
    private ScriptTable? _adsShowMgr;
    private string? _currentInstitialMoment;
    private string? _currentMoment;
    /// <summary>
    /// Belongs to the latest rewarded ad: cleared when it is shown, set by the reward callback and
    /// read when it closes.
    /// </summary>
    private bool _currentRewardStatus;
    /// <summary>
    /// Shared by interstitial and rewarded ads, so IsPlaying does not tell which kind is showing.
    /// </summary>
    private bool _isPlaying;

    private MSSDKAdapter() { }

    /// <summary>The one advertising and consent adapter, made on first use.</summary>
    public static MSSDKAdapter Me => _me ??= new MSSDKAdapter();

    internal static void ResetForTests() => _me = null;

    private static IAdsService Ads => TelemetryServices.Ads;
    private static IConsentService Consent => TelemetryServices.Consent;

    /// <summary>Starts the consent flow, once per process.</summary>
    public void Init()
    {
        if (Inited) return;
        Inited = true;
        LogUtil.Log("===> " + Ads.ShortName + " start to initialise the ads service and ask for consent");
        Ads.SetLogging(false);
        _isPlaying = false;
        Consent.RequestConsentInfoUpdate(new ConsentRequest(false, 1, Array.Empty<string>()), OnConsentInfoUpdated);
    }

    private void OnConsentInfoUpdated(ServiceError? error)
    {
        // An error at this step or in the form step is logged and ends the flow, with
        // HasFinishConsent still false.
        if (error != null)
        {
            Log.Error(error.Message);
            return;
        }
        Consent.LoadAndShowConsentFormIfRequired(OnConsentFormDismissed);
    }

    private void OnConsentFormDismissed(ServiceError? formError)
    {
        if (formError != null)
        {
            Log.Error(Consent.Name + " LoadAndShowConsentForm Error: " + formError.Code.ToString(System.Globalization.CultureInfo.InvariantCulture) + " Message: " + formError.Message);
            return;
        }
        // The same status goes to all four consent entries: 0 when ads may be requested, 1 when
        // they may not. A refusal still finishes the flow, so HasFinishConsent does not mean that
        // consent was given.
        int status = Consent.CanRequestAds ? 0 : 1;
        TelemetryServices.AppPlatform.SetAnalyticsConsent(new Dictionary<int, int> { [0] = status, [1] = status, [2] = status, [3] = status });
        Log.Info("MSSDKAdapter HasFinishConsent");
        HasFinishConsent = true;
    }

    public bool UseDelayInit() => true;

    public void InitSDK()
    {
        // The flag is set before Initialize is called, so a repeated call cannot start a second
        // initialisation, even from within a callback.
        if (SDKInited) return;
        SDKInited = true;
        Ads.Initialize(InitSDKCompleted, InitSDKFailed);
    }

    private void InitSDKCompleted(string str)
    {
        LogUtil.Log("===> InitSDKCompleted Callback at: " + str);
        // The callbacks are registered only after successful initialisation; without them a
        // closing ad would neither clear _isPlaying nor reach the script table.
        InitializeInterstitialAds();
        InitializeRewardedAds();
    }

    private void InitSDKFailed(string str) => LogUtil.Log("===> InitSDKFailed Callback at: " + str);

    public void InitializeInterstitialAds() =>
        Ads.SetInterstitialCallbacks(onInterstitialDidOpen, onInterstitialDidClcik, onInterstitialDidClose, onInterstitialDidFailToShow);

    public void InitializeRewardedAds() =>
        Ads.SetRewardedCallbacks(onRewardDidOpen, onRewardDidClcik, onRewardDidClose, onRewardDidReward, onRewardDidFailToShow);

    /// <summary>
    /// Holds one table at a time, so a new one replaces the last. With null, ads still update the
    /// state here but no script is told.
    /// </summary>
    public void BindLua(ScriptTable? t) => _adsShowMgr = t;

    public void ResetLua() => _adsShowMgr = null;

    public bool IsPlaying() => _isPlaying;

    public bool IsRewardReady() => Ads.IsRewardReady();

    public bool IsInterstitialReady(string AdMoment) => Ads.IsInterstitialReady(AdMoment);

    public void ShowRewardAd(string? AdMoment)
    {
        // A null or empty moment returns before any state changes, so it cannot leave _isPlaying
        // set with no ad to clear it.
        if (string.IsNullOrEmpty(AdMoment)) return;
        _currentMoment = AdMoment;
        // Without this reset, a player who closes this ad early would be credited with the reward
        // of an earlier one.
        _currentRewardStatus = false;
        // State is set before the service call, so that a callback raised during the call already
        // finds this ad's values and its clearing of the flag is not overwritten.
        _isPlaying = true;
        Ads.ShowRewarded(AdMoment);
    }

    public void ShowInterstitialAd(string? AdMoment)
    {
        if (string.IsNullOrEmpty(AdMoment)) return;
        LogUtil.Log("将要播放插屏广告 " + AdMoment);
        _currentInstitialMoment = AdMoment;
        _isPlaying = true;
        Ads.ShowInterstitial(AdMoment);
    }

    public void ForceShowDebug() => Ads.ShowTestSuite();

    private static void Trace(string name, string adUnitId, string message) =>
        LogUtil.Log("===> " + name + " Callback at: " + adUnitId + ", message: " + message);

    private void onInterstitialDidOpen(string adUnitId, string message) => Trace(nameof(onInterstitialDidOpen), adUnitId, message);
    private void onInterstitialDidClcik(string adUnitId, string message) => Trace(nameof(onInterstitialDidClcik), adUnitId, message);
    private void onRewardDidOpen(string adUnitId, string message) => Trace(nameof(onRewardDidOpen), adUnitId, message);
    private void onRewardDidClcik(string adUnitId, string message) => Trace(nameof(onRewardDidClcik), adUnitId, message);

    private void onRewardDidReward(string adUnitId, string message)
    {
        Trace(nameof(onRewardDidReward), adUnitId, message);
        _currentRewardStatus = true;
    }

    private void onInterstitialDidClose(string adUnitId, string message)
    {
        Trace(nameof(onInterstitialDidClose), adUnitId, message);
        // Cleared before the script is called, so a handler that asks IsPlaying gets false and may
        // show the next ad at once.
        _isPlaying = false;
        CallTable("OnInterstitialDidClose", _currentInstitialMoment);
    }

    private void onRewardDidClose(string adUnitId, string message)
    {
        Trace(nameof(onRewardDidClose), adUnitId, message);
        _isPlaying = false;
        // Sends the status as it stands at closing: true if the reward callback ran since the ad
        // was shown, otherwise false.
        CallTable("OnRewardDidClose", _currentMoment, _currentRewardStatus);
    }

    // An ad that could not be shown never closes; without these the adapter would report an ad on screen
    // for the rest of the process.
    private void onInterstitialDidFailToShow(string adUnitId, string message)
    {
        Trace(nameof(onInterstitialDidFailToShow), adUnitId, message);
        // Only the flag is cleared; the script table gets no call for an ad that failed to show.
        _isPlaying = false;
    }

    private void onRewardDidFailToShow(string adUnitId, string message)
    {
        Trace(nameof(onRewardDidFailToShow), adUnitId, message);
        _isPlaying = false;
    }

    private void CallTable(string funcName, params object?[] args)
    {
        var table = _adsShowMgr;
        if (table == null) return;
        var fn = table.GetFunction(funcName);
        // A table without a function of this name is skipped, so scripts need to define only the
        // handlers they use.
        if (fn == null) return;
        // Puts the table in front, as a script method expects its own table first: closing a
        // rewarded ad at moment "shop" with the reward earned calls OnRewardDidClose(table,
        // "shop", true).
        var all = new object?[args.Length + 1];
        all[0] = table;
        args.CopyTo(all, 1);
        // The function is fetched anew for each call, so it is released here even when the script
        // throws; the exception still reaches the caller.
        try { fn.Call(all); }
        finally { fn.Release(); }
    }
}
