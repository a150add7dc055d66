/*
 * Plays the tracking service on the local machine: calls are recorded, and readiness, ids and
 * answers come from settings and stored values. Initialize leads to MarkReady, at once or some
 * frames later, and MarkReady in turn releases the open id, so callers see the user id first and
 * the open id at the same time or later. Both ids come from one stored pair that is read on first
 * use. The two request methods answer through callbacks queued with Later.
 */
namespace Talvane.Host.Telemetry.Services;

/// <summary>
/// Local tracking service. It reports itself initialised "readyAfterFrames" frames after
/// <c>Initialize</c> (0: at once) and issues its open id "openIdAfterFrames" frames after that; the user and
/// open ids are made once and kept in "tracking_ids". The conversion-data parse answers with the setting
/// "parseResult" (or fails with "parseError"); the measure request with "measureData" (or "measureError").
/// </summary>
public sealed class LocalTracking : StandIn, ITrackingService
{
    /// <summary>
    /// Set by MarkReady or its delayed step and not reset, so an open id that has been shown stays
    /// visible.
    /// </summary>
    private bool _openIdIssued;
    /// <summary>
    /// Set at the first Initialize, before readiness, so a second call during the delay cannot
    /// schedule MarkReady again.
    /// </summary>
    private bool _initRequested;

    public LocalTracking() : base("tracking") { }

    public string ShortName => "Tracking";
    public string ForeignZone => "foreign";
    public bool IsInitialized { get; private set; }
    /// <summary>
    /// Empty until ready. Both id properties check their state before calling Ids, so reading them
    /// early neither loads nor creates the stored pair.
    /// </summary>
    public string UserId => IsInitialized ? Ids()[0] : "";
    public string OpenId => IsInitialized && _openIdIssued ? Ids()[1] : "";

    private string[]? _ids;

    // read (or made) once: the attribution adapter asks for the open id every frame until it has one
    private string[] Ids()
    {
        if (_ids != null) return _ids;
        // Both ids are stored as one string with a space between them, so they are made and kept
        // together.
        var stored = StoredId("tracking_ids", () => NewId(8) + " " + NewId(8)).Split(' ');
        // "a b" gives user id "a" and open id "b". Any other number of parts falls back to the
        // first for both: "a" gives "a" and "a". Split returns at least one element here, so
        // stored[0] exists.
        return _ids = stored.Length == 2 ? stored : new[] { stored[0], stored[0] };
    }

    public void Initialize(string productId, string channelId, string zone)
    {
        Record("Initialize", ("productId", productId), ("channelId", channelId), ("zone", zone));
        // Repeated calls are still recorded, but the first one alone starts the readiness
        // sequence.
        if (_initRequested) return;
        _initRequested = true;
        int ready = Config.Int("readyAfterFrames", 0);
        // With 0 or less, IsInitialized is already true when Initialize returns.
        if (ready <= 0) MarkReady(); else Later(ready, MarkReady);
    }

    private void MarkReady()
    {
        IsInitialized = true;
        // The delay counts from readiness, not from Initialize: with readyAfterFrames 3 and
        // openIdAfterFrames 2, the open id appears about 5 frames after Initialize. By default it
        // comes one frame after readiness.
        int frames = Config.Int("openIdAfterFrames", 1);
        if (frames <= 0) _openIdIssued = true; else Later(frames, () => _openIdIssued = true);
    }

    public void BecomeActive() => Record("BecomeActive");
    public void ResignActive() => Record("ResignActive");
    public void TraceKey(string key) => Record("TraceKey", ("key", key));
    public void TraceString(string key, string value) => Record("TraceString", ("key", key), ("value", value));
    public void TraceDictionary(string key, Dictionary<string, string> values) => Record("TraceDictionary", ("key", key), ("values", values));
    public void CountKey(string key) => Record("CountKey", ("key", key));
    public void GuestLogin(string playerId) => Record("GuestLogin", ("playerId", playerId));
    /// <summary>
    /// In the login and purchase calls, tokens and signatures pass through Secret before they are
    /// recorded; player ids and the other arguments are recorded as given.
    /// </summary>
    public void SocialLogin(string playerId, string openId, string openToken) =>
        Record("SocialLogin", ("playerId", playerId), ("openId", openId), ("openToken", Secret(openToken)));
    public void CommonLogin(string loginType, string playerId, string loginToken, Dictionary<string, string>? extension) =>
        Record("CommonLogin", ("loginType", loginType), ("playerId", playerId), ("loginToken", Secret(loginToken)), ("extension", extension));
    public void AccountSystemLogin(string loginType, string playerId, string loginToken, string ggid, Dictionary<string, string>? extension) =>
        Record("AccountSystemLogin", ("loginType", loginType), ("playerId", playerId), ("loginToken", Secret(loginToken)), ("ggid", ggid), ("extension", extension));
    public void StartDurationReport(string playerId, string serverName, string serverZone, string secondId) =>
        Record("StartDurationReport", ("playerId", playerId), ("serverName", serverName), ("serverZone", serverZone), ("secondId", secondId));
    public void AndroidPurchase(string gameAccountId, string purchaseJson, string signature) =>
        Record("AndroidPurchase", ("gameAccountId", gameAccountId), ("purchaseJson", purchaseJson), ("signature", Secret(signature)));

    public void ParseConversionData(string conversionDataJson, Action<string> onSuccess, Action<string> onFail)
    {
        Record("ParseConversionData", ("conversionData", conversionDataJson));
        // The answer is queued rather than given inside the call. The settings are read when the
        // queued step runs, and the input JSON has no influence on the result.
        Later(0, () =>
        {
            // A configured error wins over a configured result, so exactly one of the two
            // callbacks is called.
            if (Config.TextOrNull("parseError") is { } error) onFail(error);
            else onSuccess(Config.Text("parseResult", "{\"player_label\":\"organic\"}"));
        });
    }

    public void RequestMeasureData(Action<string> onSuccess, Action<string> onFail)
    {
        Record("RequestMeasureData");
        Later(0, () =>
        {
            // Same rule as the parse: "measureError" is checked first, and without it the answer
            // is "measureData", or an empty JSON object when that is not set.
            if (Config.TextOrNull("measureError") is { } error) onFail(error);
            else onSuccess(Config.Text("measureData", "{}"));
        });
    }

    public void SetAttributionId(string id) => Record("SetAttributionId", ("id", id));
    public void SetAnalyticsInstanceId(string id) => Record("SetAnalyticsInstanceId", ("id", id));

    /// <summary>
    /// Null and empty both become "", while any other value becomes the redaction marker. The
    /// journal thus shows whether a token was given, but not its text.
    /// </summary>
    private static string Secret(string? token) => string.IsNullOrEmpty(token) ? token ?? "" : ServiceJournal.Redacted;
}
