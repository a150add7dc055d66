namespace Talvane.Host.Telemetry.Services;

/// <summary>
/// Local app-platform service (dependency check, app analytics, crash reports, push messaging).
/// The dependency check completes on a worker thread after "checkDelayMs" with "dependencyStatus"
/// (0, available, by default); the analytics instance id ("instanceId", else one made once and kept in
/// "app_instance_id") also arrives on a worker thread. Non-fatal reports go to the journal with their
/// message and stack trace. No push messages arrive on a desktop; a registration token is made on request
/// and never written anywhere.
/// </summary>
public sealed class LocalAppPlatform : StandIn, IAppPlatformService
{
    public LocalAppPlatform() : base("appPlatform") { }

    public string Name => "AppPlatform";

    public event EventHandler<PushMessage>? MessageReceived;
    public event EventHandler<string>? TokenReceived;

    public int ReportCount { get; private set; }

    public Task<int> CheckDependenciesAsync()
    {
        Record("CheckDependencies");
        int delay = Math.Max(0, Config.Int("checkDelayMs", 0));
        int status = Config.Int("dependencyStatus", 0);
        return Task.Run(async () =>
        {
            if (delay > 0) await Task.Delay(delay).ConfigureAwait(false);
            return status;
        });
    }

    public object GetDefaultApp() { Record("GetDefaultApp"); return this; }
    public void SetAnalyticsCollectionEnabled(bool on) => Record("SetAnalyticsCollectionEnabled", ("on", on));
    public void SetCrashUserId(string id) => Record("SetCrashUserId", ("id", id));
    public void SetCrashCustomKey(string key, string value) => Record("SetCrashCustomKey", ("key", key), ("value", value));
    public void SetAnalyticsUserId(string id) => Record("SetAnalyticsUserId", ("id", id));
    public void SetAnalyticsUserProperty(string name, string value) => Record("SetAnalyticsUserProperty", ("name", name), ("value", value));

    public Task<string> GetAnalyticsInstanceIdAsync()
    {
        Record("GetAnalyticsInstanceId");
        string? configured = Config.TextOrNull("instanceId");
        return Task.Run(() => configured ?? StoredId("app_instance_id", () => NewId(16)));
    }

    public void CrashLog(string text) => Record("CrashLog", ("text", text));

    public void ReportNonFatal(Exception exception)
    {
        ReportCount++;
        Record("ReportNonFatal", ("type", exception.GetType().Name), ("message", exception.Message), ("stackTrace", exception.StackTrace));
    }

    public Task<string> RequestPushTokenAsync()
    {
        Record("RequestPushToken");
        return Task.Run(() =>
        {
            string token = NewId(20);
            TokenReceived?.Invoke(this, token);
            return token;
        });
    }

    /// <summary>Hands a push message to the subscribers (none arrive on their own on a desktop).</summary>
    public void DeliverMessage(PushMessage message)
    {
        Record("MessageReceived", ("from", message.From));
        MessageReceived?.Invoke(this, message);
    }

    public void SetAnalyticsConsent(IReadOnlyDictionary<int, int> consent) =>
        Record("SetAnalyticsConsent", ("consent", consent.ToDictionary(p => p.Key.ToString(System.Globalization.CultureInfo.InvariantCulture), p => (object?)p.Value)));
}
