/*
 * Gives telemetry tests a clean start and doubles that record what is done to them. The fixture's
 * constructor makes a temp folder, points AppFacts at it, resets the engine and the static
 * services, and only then listens to the log; Dispose stops listening, resets again and puts the
 * earlier facts back. In between, the helpers read the journal files, the captured log lines and
 * the open dialogs. The state being reset is static, so whatever a test leaves behind would
 * otherwise be seen by the next one.
 */
using System.Text.Json;
using Talvane.Engine;
using Talvane.Host.Core;
using Talvane.Host.Core.Scripting;
using Talvane.Host.Telemetry;
using Talvane.Host.Telemetry.Services;

namespace Talvane.Host.Tests.Telemetry;

/// <summary>A script function that records its calls.</summary>
public sealed class RecordingFunction : ScriptFunction
{
    public readonly List<object?[]> Calls = new();
    public Func<object?[], object?[]>? Body;
    public int Releases;
    /// <summary>
    /// The call is noted before Body runs, so it is kept even if Body throws. Without a Body the
    /// result is an empty array, not null.
    /// </summary>
    public override object?[] Call(params object?[] args) { Calls.Add(args); return Body?.Invoke(args) ?? Array.Empty<object?>(); }
    public override bool IsReleased => false;
    public override void Release() => Releases++;
}

/// <summary>A script table held in memory.</summary>
public sealed class MemoryTable : ScriptTable
{
    private readonly Dictionary<string, object?> _fields = new();
    /// <summary>
    /// Returns the function it stored, so a test can set its Body and read its Calls; a field of
    /// the same name is replaced.
    /// </summary>
    public RecordingFunction Define(string name) { var f = new RecordingFunction(); _fields[name] = f; return f; }
    /// <summary>
    /// A missing key gives null, just as a stored null does.
    /// </summary>
    public override object? Get(string key) => _fields.GetValueOrDefault(key);
    public override void Set(string key, object? value) => _fields[key] = value;
    /// <summary>
    /// Null both when the key is missing and when its value is not a function.
    /// </summary>
    public override ScriptFunction? GetFunction(string key) => _fields.GetValueOrDefault(key) as ScriptFunction;
    public override bool IsReleased => false;
    public override void Release() { }
}

/// <summary>
/// Fresh engine, temp persistent folder, fresh service stand-ins and adapter singletons for every test.
/// </summary>
public abstract class TelemetryFixture : IDisposable
{
    protected readonly string Dir;
    protected readonly Runtime Rt;
    protected readonly List<LogMessage> Logs = new();
    private readonly IAppFacts _previousFacts;

    protected TelemetryFixture()
    {
        Dir = Path.Combine(Path.GetTempPath(), "talvane-telemetry-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Dir);
        // Must be read before the next line replaces it, since Dispose restores this value.
        _previousFacts = AppFacts.Current;
        AppFacts.Current = new DesktopAppFacts(Path.Combine(Dir, "data"), Path.Combine(Dir, "packaged"));
        Rt = Runtime.Reset();
        ResetAll(StandInSettings.Defaults());
        // Subscribed after the resets, so that messages they log do not end up in Logs.
        Log.MessageReceived += Capture;
    }

    /// <summary>
    /// The lock pairs with the one in LogTexts, because messages may arrive from a background
    /// thread while a test reads.
    /// </summary>
    private void Capture(LogMessage m) { lock (Logs) Logs.Add(m); }

    /// <summary>
    /// Runs both before and after each test, so a static that a test changes has to be put back
    /// here.
    /// </summary>
    protected static void ResetAll(StandInSettings settings)
    {
        Dialogs.Clear();
        RepeatedWarnings.Reset(); // a warning an earlier test logged is not held back in this one
        TelemetryServices.ResetForTests(settings);
        AnalysisMgr.ResetForTests();
        RoradozAdapter.ResetForTests();
        DudaRiruzAdapter.ResetForTests();
        AppsFlyerAdapter.ResetForTests();
        FirebaseAdapter.ResetForTests();
        MSSDKAdapter.ResetForTests();
        EvaluateMgr.ResetForTests();
        Platform.ResetSocialForTests();
        LocalNotification.ResetForTests();
        CoroutineUtil.ResetForTests();
        AppSetting.runningMode = "debug";
        LogUtil.enableLog = false;
        LogUtil.enableWarn = false;
        LogUtil.enableError = true;
    }

    /// <summary>Replaces the stand-ins' settings (and forgets the services made so far).</summary>
    protected static void UseSettings(string json) => TelemetryServices.ResetForTests(StandInSettings.FromJson(json));

    /// <summary>The recorded calls of one stand-in, oldest first.</summary>
    protected static List<JsonElement> Journal(string service)
    {
        var file = TelemetryServices.Journal.FileFor(service);
        // A service that has recorded nothing may have no file yet, which counts as no calls.
        if (!File.Exists(file)) return new();
        return File.ReadAllLines(file).Where(l => l.Length > 0).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
    }

    /// <summary>
    /// Keeps the file's order, so the first element is the oldest call of that operation.
    /// </summary>
    protected static List<JsonElement> Calls(string service, string operation) =>
        Journal(service).Where(e => e.GetProperty("operation").GetString() == operation).ToList();

    /// <summary>
    /// GetProperty throws when the name is missing, so an argument that was not recorded fails the
    /// test instead of reading as null.
    /// </summary>
    protected static JsonElement Arg(JsonElement call, string key) => call.GetProperty("args").GetProperty(key);

    protected List<string> LogTexts(LogLevel level) { lock (Logs) return Logs.Where(l => l.Level == level).Select(l => l.Text).ToList(); }

    protected DialogRequest TopDialog(string kind)
    {
        // When several dialogs of the kind are open, the last in the list is taken.
        var d = Dialogs.Open.LastOrDefault(x => x.Kind == kind);
        Assert.True(d != null, $"no open dialog of kind {kind}");
        return d!;
    }

    public virtual void Dispose()
    {
        // Unsubscribed first: the static event would otherwise keep this fixture alive and go on
        // filling its Logs.
        Log.MessageReceived -= Capture;
        ResetAll(StandInSettings.Defaults());
        TelemetryServices.ResetForTests();
        AppFacts.Current = _previousFacts;
        // Cleanup is best effort: a file still held open leaves the folder behind but does not
        // fail the test.
        try { Directory.Delete(Dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        GC.SuppressFinalize(this);
    }
}

/// <summary>A product-analytics service that keeps what it is sent.</summary>
public sealed class CapturingAnalytics : IProductAnalyticsService, IProductAnalyticsConnection
{
    public readonly List<(string Name, List<KeyValuePair<string, object?>>? Properties)> Events = new();
    public readonly List<string> Identified = new();
    public readonly List<string> ErrorLines = new();
    public bool FailTrack;
    public int Connects;

    /// <summary>
    /// Returns itself as the connection, so what is sent through the connection lands in the same
    /// lists.
    /// </summary>
    public IProductAnalyticsConnection Connect(string serverUrl, bool enableLog, int autoTrackType, int networkType) { Connects++; return this; }
    public void Track(string eventName, Dictionary<string, object?>? properties)
    {
        // Thrown before the event is added, so a failed Track leaves no trace in Events.
        if (FailTrack) throw new IOException("collector unreachable");
        // Copies the pairs, so later changes to the caller's dictionary do not alter the recorded
        // event; null stays null.
        Events.Add((eventName, properties?.ToList()));
    }
    public void Identify(string distinctId) => Identified.Add(distinctId);
    public void LogError(string line) => ErrorLines.Add(line);
    public void Flush() { }
    public void Login(string loginId) { }
    public void Logout() { }
    public void ProfileSet(Dictionary<string, object?> properties) { }
    public void ProfileSetOnce(Dictionary<string, object?> properties) { }
    public string? TrackTimerStart(string eventName) => "timer";
    public void TrackTimerEnd(string eventName, Dictionary<string, object?>? properties) { }
    public void TrackTimerPause(string eventName) { }
    public void TrackTimerResume(string eventName) { }
    public void ClearTrackTimer() { }
    public void RegisterSuperProperties(Dictionary<string, object?> properties) { }
    public void UnregisterSuperProperty(string name) { }
    public Dictionary<string, object?>? GetSuperProperties() => new();
    public void ClearSuperProperties() { }
    public void HandleSchemeUrl(string url) { }
    public void TrackAppInstall(Dictionary<string, object?>? properties, bool disableCallback) { }
    public void RemoveTimer(string eventName) { }
    public void SetAndroidMaxCacheSize(long maxCacheSize) { }
    public void DeleteAll() { }
    public void SetFlushBulkSize(int size) { }
    public void SetFlushInterval(int interval) { }
    public void SetFlushNetworkPolicy(int types) { }
}
