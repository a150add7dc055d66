using Talvane.Engine;

namespace Talvane.Host.Telemetry.Services;

// The outside services as the adapters see them. The desktop build answers them with local stand-ins
// (see TelemetryServices); tests may put their own implementations in place.

/// <summary>A failure a service reports to a callback: a code and a message.</summary>
public sealed record ServiceError(int Code, string Message);

// ---------------------------------------------------------------- product analytics

public interface IProductAnalyticsService
{
    /// <summary>Opens the connection that every later call goes through.</summary>
    IProductAnalyticsConnection Connect(string serverUrl, bool enableLog, int autoTrackType, int networkType);
}

public interface IProductAnalyticsConnection
{
    void Track(string eventName, Dictionary<string, object?>? properties);
    void Flush();
    void Login(string loginId);
    void Logout();
    void ProfileSet(Dictionary<string, object?> properties);
    void ProfileSetOnce(Dictionary<string, object?> properties);
    string? TrackTimerStart(string eventName);
    void TrackTimerEnd(string eventName, Dictionary<string, object?>? properties);
    void TrackTimerPause(string eventName);
    void TrackTimerResume(string eventName);
    void ClearTrackTimer();
    void RegisterSuperProperties(Dictionary<string, object?> properties);
    void UnregisterSuperProperty(string name);
    Dictionary<string, object?>? GetSuperProperties();
    void ClearSuperProperties();
    void Identify(string distinctId);
    void HandleSchemeUrl(string url);
    void TrackAppInstall(Dictionary<string, object?>? properties, bool disableCallback);
    void RemoveTimer(string eventName);
    void SetAndroidMaxCacheSize(long maxCacheSize);
    void DeleteAll();
    void SetFlushBulkSize(int size);
    void SetFlushInterval(int interval);
    void SetFlushNetworkPolicy(int types);
    /// <summary>The service's own error log.</summary>
    void LogError(string line);
}

// ---------------------------------------------------------------- attribution

/// <summary>The four answers of the attribution service's conversion listener.</summary>
public interface IAttributionListener
{
    void onConversionDataSuccess(string conversionData);
    void onConversionDataFail(string error);
    void onAppOpenAttribution(string attributionData);
    void onAppOpenAttributionFailure(string error);
}

/// <summary>A deep-link event: status 0 found, 1 not found, anything else an error.</summary>
public sealed record DeepLinkEvent(int Status, bool IsDeferred, Dictionary<string, object?>? Values);

public interface IAttributionService
{
    void SetDebugLog(bool on);
    void Initialize(string devKey, string appId, IAttributionListener listener);
    void SetCollectImei(bool on);
    void SetCollectAndroidId(bool on);
    void EnableTcfDataCollection(bool on);
    event Action<DeepLinkEvent>? DeepLinkReceived;
    void SetCustomerUserId(string id);
    void Start();
    void SendInAppEvent(string eventName, Dictionary<string, string> values);
    /// <summary>The attribution id; "" until the service has one.</summary>
    string GetAttributionId();
    void Log(string tag, string text);
}

// ---------------------------------------------------------------- tracking

/// <summary>The tracking service's login-type constants.</summary>
public static class TrackingLoginTypes
{
    public const string Guest = "guest", Aas = "aas", Facebook = "facebook", Googleplay = "googleplay", Twitter = "twitter",
        Instagram = "instagram", Gamecenter = "gamecenter", Ult = "ult", Apple = "apple", Other = "other";
}

public interface ITrackingService
{
    string ShortName { get; }
    /// <summary>The service's "foreign" zone value.</summary>
    string ForeignZone { get; }
    void Initialize(string productId, string channelId, string zone);
    bool IsInitialized { get; }
    string UserId { get; }
    string OpenId { get; }
    void BecomeActive();
    void ResignActive();
    void TraceKey(string key);
    void TraceString(string key, string value);
    void TraceDictionary(string key, Dictionary<string, string> values);
    void CountKey(string key);
    void GuestLogin(string playerId);
    void SocialLogin(string playerId, string openId, string openToken);
    void CommonLogin(string loginType, string playerId, string loginToken, Dictionary<string, string>? extension);
    void AccountSystemLogin(string loginType, string playerId, string loginToken, string ggid, Dictionary<string, string>? extension);
    void StartDurationReport(string playerId, string serverName, string serverZone, string secondId);
    void AndroidPurchase(string gameAccountId, string purchaseJson, string signature);
    void ParseConversionData(string conversionDataJson, Action<string> onSuccess, Action<string> onFail);
    void RequestMeasureData(Action<string> onSuccess, Action<string> onFail);
    void SetAttributionId(string id);
    void SetAnalyticsInstanceId(string id);
}

// ---------------------------------------------------------------- app platform: crash reports, app analytics, push

public sealed record PushMessage(string From, IReadOnlyDictionary<string, string> Data);

public interface IAppPlatformService
{
    string Name { get; }
    /// <summary>Completes on a worker thread with the dependency status (0 = available).</summary>
    Task<int> CheckDependenciesAsync();
    object GetDefaultApp();
    event EventHandler<PushMessage>? MessageReceived;
    event EventHandler<string>? TokenReceived;
    void SetAnalyticsCollectionEnabled(bool on);
    void SetCrashUserId(string id);
    void SetCrashCustomKey(string key, string value);
    void SetAnalyticsUserId(string id);
    void SetAnalyticsUserProperty(string name, string value);
    /// <summary>Completes on a worker thread with the analytics instance id.</summary>
    Task<string> GetAnalyticsInstanceIdAsync();
    void CrashLog(string text);
    /// <summary>Reports a non-fatal exception; message and stack trace are taken during the call.</summary>
    void ReportNonFatal(Exception exception);
    Task<string> RequestPushTokenAsync();
    /// <summary>Consent type code to status code (0 granted, 1 denied).</summary>
    void SetAnalyticsConsent(IReadOnlyDictionary<int, int> consent);
}

// ---------------------------------------------------------------- consent and ads

public sealed record ConsentRequest(bool TagForUnderAgeOfConsent, int DebugGeography, IReadOnlyList<string> TestDeviceHashedIds);

public interface IConsentService
{
    string Name { get; }
    void RequestConsentInfoUpdate(ConsentRequest request, Action<ServiceError?> done);
    /// <summary>Shows the form when one is required; the callback comes also when none is.</summary>
    void LoadAndShowConsentFormIfRequired(Action<ServiceError?> dismissed);
    bool CanRequestAds { get; }
}

/// <summary>An ads callback: the ad unit id and a message.</summary>
public delegate void AdCallback(string adUnitId, string message);

public interface IAdsService
{
    string ShortName { get; }
    void SetLogging(bool on);
    void Initialize(Action<string> onSuccess, Action<string> onFail);
    void SetInterstitialCallbacks(AdCallback opened, AdCallback clicked, AdCallback closed, AdCallback showFailed);
    void SetRewardedCallbacks(AdCallback opened, AdCallback clicked, AdCallback closed, AdCallback rewarded, AdCallback showFailed);
    bool IsRewardReady();
    bool IsInterstitialReady(string moment);
    void ShowRewarded(string moment);
    void ShowInterstitial(string moment);
    void ShowTestSuite();
}

/// <summary>The platform's advertising-identifier request.</summary>
public interface IAdvertisingIdSource
{
    /// <summary>Starts the request; returns whether the platform supports it. The callback gets (id, tracking enabled, error).</summary>
    bool Request(Action<string?, bool, string?> done);
}

// ---------------------------------------------------------------- review

public enum ReviewErrorCode { NoError = 0, ErrorRequestingFlow = 1, ErrorLaunchingFlow = 2, PlayStoreNotFound = 3 }

/// <summary>What a review-flow request hands to the launch.</summary>
public sealed class ReviewInfo;

/// <summary>An asynchronous step of the review service.</summary>
public sealed class ReviewOperation<T> : IAsyncOperation
{
    public bool IsDone { get; private set; }
    public float Progress => IsDone ? 1 : 0;
    public ReviewErrorCode Error { get; private set; }
    public T? Result { get; private set; }
    public void Complete(ReviewErrorCode error, T? result = default) { Error = error; Result = result; IsDone = true; }
}

public interface IReviewManager
{
    ReviewOperation<ReviewInfo> RequestReviewFlow();
    ReviewOperation<object> LaunchReviewFlow(ReviewInfo info);
}

public interface IReviewService
{
    IReviewManager CreateManager();
}

// ---------------------------------------------------------------- social login

public sealed record SocialAccessToken(string UserId, string TokenString, IReadOnlyList<string> Permissions);
public sealed record SocialLoginResult(SocialAccessToken? AccessToken, string? Error, string? RawResult);
public sealed record SocialShareResult(bool Cancelled, string? Error, string? PostId);

public interface ISocialService
{
    string Name { get; }
    bool IsInitialized { get; }
    bool IsLoggedIn { get; }
    void Init(Action onInitComplete, Action<bool> onShownOrHidden);
    void ActivateApp();
    void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialLoginResult?> done);
    void ShareLink(Uri contentUrl, string title, string description, Uri? photoUrl, Action<SocialShareResult> done);
    void LogOut();
    void LogAppEvent(string eventName, double? valueToSum, Dictionary<string, object?>? parameters);
    void GraphPost(string path, IReadOnlyDictionary<string, string> formFields);
}

// ---------------------------------------------------------------- notification plug-in

/// <summary>An object living on the plug-in's side.</summary>
public interface IPluginObject : IDisposable
{
    object? Call(string method, params object?[] args);
}

/// <summary>The local-notification plug-in: static calls on named classes and objects of named classes.</summary>
public interface INotificationPlugin
{
    bool HasClass(string className);
    object? CallStatic(string className, string method, params object?[] args);
    IPluginObject NewObject(string className);
}
