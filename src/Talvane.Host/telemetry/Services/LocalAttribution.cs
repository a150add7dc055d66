namespace Talvane.Host.Telemetry.Services;

/// <summary>
/// Local attribution service. Its attribution id is made once and kept in "attribution_id". After
/// <c>Start</c> it delivers conversion data on the main thread: the setting "conversionData" (a JSON object),
/// or the failure "conversionError", or by default an organic install. A configured "deepLink" is delivered
/// after the conversion data.
/// </summary>
public sealed class LocalAttribution : StandIn, IAttributionService
{
    private IAttributionListener? _listener;
    private bool _started;

    public LocalAttribution() : base("attribution") { }

    public event Action<DeepLinkEvent>? DeepLinkReceived;
    public bool IsInitialized { get; private set; }
    public string CustomerUserId { get; private set; } = "";

    public void SetDebugLog(bool on) => Record("SetDebugLog", ("on", on));

    public void Initialize(string devKey, string appId, IAttributionListener listener)
    {
        Record("Initialize", ("devKey", devKey.Length > 0 ? ServiceJournal.Redacted : ""), ("appId", appId));
        _listener = listener;
        IsInitialized = true;
    }

    public void SetCollectImei(bool on) => Record("SetCollectImei", ("on", on));
    public void SetCollectAndroidId(bool on) => Record("SetCollectAndroidId", ("on", on));
    public void EnableTcfDataCollection(bool on) => Record("EnableTcfDataCollection", ("on", on));
    public void SetCustomerUserId(string id) { Record("SetCustomerUserId", ("id", id)); CustomerUserId = id; }

    public void Start()
    {
        Record("Start");
        if (_started) return;
        _started = true;
        var listener = _listener;
        if (listener == null) return;
        int frames = Config.Int("conversionAfterFrames", 1);
        Later(frames, () =>
        {
            if (Config.TextOrNull("conversionError") is { } error) listener.onConversionDataFail(error);
            else listener.onConversionDataSuccess(Config.Json("conversionData") ?? "{\"af_status\":\"Organic\",\"is_first_launch\":true}");
            if (Config.Has("deepLink")) Later(0, () => DeliverDeepLink(ConfiguredDeepLink()));
        });
    }

    private DeepLinkEvent ConfiguredDeepLink()
    {
        var json = Config.Json("deepLink")!;
        var map = JsonText.ReadObject(json);
        int status = map.TryGetValue("status", out var s) && s is long l ? (int)l : 0;
        bool deferred = map.TryGetValue("deferred", out var d) && d is true;
        var values = map.TryGetValue("values", out var v) ? v as Dictionary<string, object?> : null;
        return new DeepLinkEvent(status, deferred, values ?? new Dictionary<string, object?>());
    }

    /// <summary>Hands a deep-link event to the subscribers, as an opened link would.</summary>
    public void DeliverDeepLink(DeepLinkEvent e)
    {
        Record("DeepLink", ("status", e.Status), ("deferred", e.IsDeferred), ("values", e.Values));
        DeepLinkReceived?.Invoke(e);
    }

    public void SendInAppEvent(string eventName, Dictionary<string, string> values) => Record("SendInAppEvent", ("event", eventName), ("values", values));

    private string? _attributionId;

    // read (or made) once: the attribution adapter asks every frame until the tracking service is up
    public string GetAttributionId() => IsInitialized ? _attributionId ??= StoredId("attribution_id", () => NewId(8)) : "";

    public void Log(string tag, string text) => Record("Log", ("tag", tag), ("text", text));
}
