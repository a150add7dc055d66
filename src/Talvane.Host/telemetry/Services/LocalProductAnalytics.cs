/*
 * Turns product-analytics calls into journal records and keeps just enough state in memory to
 * answer like a real service. Connect hands out a Connection, which writes through the service
 * that made it. Nearly all connection operations go through Call first, which can throw on
 * purpose, so state changes come after it and a simulated failure leaves the state as it was.
 * Flush and the setters for cache size, batch size and interval also act on the shared
 * TelemetryServices.Journal, so their effect reaches beyond the one connection.
 */
namespace Talvane.Host.Telemetry.Services;

/// <summary>
/// Local product-analytics service: every call goes to the journal ("productAnalytics.jsonl"), whose collector
/// queue the flush calls drive (flush now, batch size, interval in milliseconds); super properties and timers are
/// kept in memory. Operations named in the setting "failOperations" throw,
/// so that the adapters' failure paths can be exercised.
/// </summary>
public sealed class LocalProductAnalytics : StandIn, IProductAnalyticsService
{
    public LocalProductAnalytics() : base("productAnalytics") { }

    public IProductAnalyticsConnection Connect(string serverUrl, bool enableLog, int autoTrackType, int networkType)
    {
        // Recorded directly rather than through Call, so naming "Connect" in "failOperations" does
        // not make it throw.
        Record("Connect", ("serverUrl", serverUrl), ("enableLog", enableLog), ("autoTrackType", autoTrackType), ("networkType", networkType));
        return new Connection(this);
    }

    /// <summary>
    /// Each Connect makes a new one with empty super properties and timers; only the owner, with
    /// its settings and journal, is shared between connections.
    /// </summary>
    private sealed class Connection(LocalProductAnalytics owner) : IProductAnalyticsConnection
    {
        private readonly Dictionary<string, object?> _super = new();
        private readonly HashSet<string> _timers = new();

        private void Call(string op, params (string, object?)[] args)
        {
            // The setting is looked up on each call by operation name. The throw comes before
            // Record, so a failed operation leaves no journal line.
            if (owner.Config.TextList("failOperations").Contains(op))
                throw new InvalidOperationException("local product analytics set to fail " + op);
            owner.Record(op, args);
        }

        public void Track(string eventName, Dictionary<string, object?>? properties)
        {
            // Merges into a copy, so one event's properties never leak into the super properties.
            // The event's own values win: super {a:1, b:2} with properties {b:3} records {a:1,
            // b:3}. Null properties record the super properties alone.
            var merged = new Dictionary<string, object?>(_super);
            if (properties != null) foreach (var (k, v) in properties) merged[k] = v;
            Call("Track", ("event", eventName), ("properties", merged));
        }
        // The journal's collector queue is what this stand-in sends: flushing, the batch size and the interval apply to it.
        public void Flush() { Call("Flush"); _ = TelemetryServices.Journal.FlushAsync(); }
        public void Login(string loginId) => Call("Login", ("loginId", loginId));
        public void Logout() => Call("Logout");
        public void ProfileSet(Dictionary<string, object?> properties) => Call("ProfileSet", ("properties", properties));
        public void ProfileSetOnce(Dictionary<string, object?> properties) => Call("ProfileSetOnce", ("properties", properties));
        public string? TrackTimerStart(string eventName) { Call("TrackTimerStart", ("event", eventName)); _timers.Add(eventName); return eventName; }
        /// <summary>
        /// Unlike Track, the properties are recorded as given, without merging in the super
        /// properties.
        /// </summary>
        public void TrackTimerEnd(string eventName, Dictionary<string, object?>? properties) { Call("TrackTimerEnd", ("event", eventName), ("properties", properties)); _timers.Remove(eventName); }
        public void TrackTimerPause(string eventName) => Call("TrackTimerPause", ("event", eventName));
        public void TrackTimerResume(string eventName) => Call("TrackTimerResume", ("event", eventName));
        public void ClearTrackTimer() { Call("ClearTrackTimer"); _timers.Clear(); }
        /// <summary>
        /// Adds to what is already registered: an existing name gets the new value and other names
        /// stay.
        /// </summary>
        public void RegisterSuperProperties(Dictionary<string, object?> properties) { Call("RegisterSuperProperties", ("properties", properties)); foreach (var (k, v) in properties) _super[k] = v; }
        public void UnregisterSuperProperty(string name) { Call("UnregisterSuperProperty", ("name", name)); _super.Remove(name); }
        /// <summary>
        /// Returns a copy, so a caller that adds or removes entries does not change what later
        /// Track calls merge in.
        /// </summary>
        public Dictionary<string, object?>? GetSuperProperties() { Call("GetSuperProperties"); return new Dictionary<string, object?>(_super); }
        public void ClearSuperProperties() { Call("ClearSuperProperties"); _super.Clear(); }
        public void Identify(string distinctId) => Call("Identify", ("distinctId", distinctId));
        public void HandleSchemeUrl(string url) => Call("HandleSchemeUrl", ("url", url));
        public void TrackAppInstall(Dictionary<string, object?>? properties, bool disableCallback) => Call("TrackAppInstall", ("properties", properties), ("disableCallback", disableCallback));
        public void RemoveTimer(string eventName) { Call("RemoveTimer", ("event", eventName)); _timers.Remove(eventName); }
        /// <summary>The bytes of lines that may wait for the collector: the bound of the journal's outbox.</summary>
        public void SetAndroidMaxCacheSize(long maxCacheSize)
        {
            Call("SetAndroidMaxCacheSize", ("maxCacheSize", maxCacheSize));
            // Zero or a negative size is still recorded but leaves the current bound in place.
            if (maxCacheSize > 0) TelemetryServices.Journal.MaxOutboxBytes = maxCacheSize;
        }
        public void DeleteAll() => Call("DeleteAll");
        public void SetFlushBulkSize(int size)
        {
            Call("SetFlushBulkSize", ("size", size));
            // Only a positive size reaches the journal; 0 is recorded and the earlier batch size
            // stays.
            if (size > 0) TelemetryServices.Journal.BatchSize = size;
        }
        /// <summary>The interval in milliseconds.</summary>
        public void SetFlushInterval(int interval)
        {
            Call("SetFlushInterval", ("interval", interval));
            // For example, 15000 becomes a 15-second interval, while 0 or less is recorded and
            // changes nothing.
            if (interval > 0) TelemetryServices.Journal.FlushInterval = TimeSpan.FromMilliseconds(interval);
        }
        public void SetFlushNetworkPolicy(int types) => Call("SetFlushNetworkPolicy", ("types", types));
        /// <summary>
        /// Bypasses Call, so errors can still be logged while other operations are set to fail. The
        /// journal name is "ErrorLog", not the method's name.
        /// </summary>
        public void LogError(string line) => owner.Record("ErrorLog", ("line", line));
    }
}
