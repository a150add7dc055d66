using System.Collections;
using System.Security.Cryptography;
using System.Text;
using Talvane.Engine;

namespace Talvane.Host.Telemetry.Services;

/// <summary>
/// Where the adapters find their outside services. Each one is a local stand-in unless something
/// else was put in place (tests do). The stand-ins share <see cref="Settings"/> and <see cref="Journal"/>.
/// </summary>
public static class TelemetryServices
{
    private static StandInSettings? s_settings;
    private static ServiceJournal? s_journal;
    private static IProductAnalyticsService? s_productAnalytics;
    private static IAttributionService? s_attribution;
    private static ITrackingService? s_tracking;
    private static IAppPlatformService? s_appPlatform;
    private static IConsentService? s_consent;
    private static IAdsService? s_ads;
    private static IAdvertisingIdSource? s_advertisingId;
    private static IReviewService? s_review;
    private static ISocialService? s_social;
    private static INotificationPlugin? s_notifications;

    public static StandInSettings Settings { get => s_settings ??= StandInSettings.Load(); set => s_settings = value; }

    /// <summary>The folder of the journal and the stand-ins' own files.</summary>
    public static string Folder => Path.Combine(AppFacts.Current.PersistentDataPath, "services");

    public static ServiceJournal Journal
    {
        get
        {
            if (s_journal != null) return s_journal;
            var root = Settings.Root;
            return s_journal = new ServiceJournal(Folder, root.Long("journalMaxBytes", 1 << 20), root.Int("journalKeepFiles", 3),
                root.TextOrNull("collectorUrl"), root.Int("collectorBatchSize", 20),
                TimeSpan.FromMilliseconds(Math.Max(10, root.Long("collectorFlushIntervalMs", 5000))),
                TimeSpan.FromMilliseconds(Math.Max(100, root.Long("collectorPostTimeoutMs", 10_000))),
                root.Long("collectorOutboxMaxBytes", ServiceJournal.DefaultMaxOutboxBytes));
        }
        set => s_journal = value;
    }

    public static IProductAnalyticsService ProductAnalytics { get => s_productAnalytics ??= new LocalProductAnalytics(); set => s_productAnalytics = value; }
    public static IAttributionService Attribution { get => s_attribution ??= new LocalAttribution(); set => s_attribution = value; }
    public static ITrackingService Tracking { get => s_tracking ??= new LocalTracking(); set => s_tracking = value; }
    public static IAppPlatformService AppPlatform { get => s_appPlatform ??= new LocalAppPlatform(); set => s_appPlatform = value; }
    public static IConsentService Consent { get => s_consent ??= new LocalConsent(); set => s_consent = value; }
    public static IAdsService Ads { get => s_ads ??= new LocalAds(); set => s_ads = value; }
    public static IAdvertisingIdSource AdvertisingId { get => s_advertisingId ??= new LocalAdvertisingId(); set => s_advertisingId = value; }
    public static IReviewService Review { get => s_review ??= new LocalReview(); set => s_review = value; }
    public static ISocialService Social { get => s_social ??= new LocalSocial(); set => s_social = value; }
    public static INotificationPlugin Notifications { get => s_notifications ??= new LocalNotificationPlugin(); set => s_notifications = value; }

    /// <summary>
    /// Starts what the local stand-ins do on their own while the game runs: showing the local notifications
    /// that fall due (also those scheduled by an earlier run). Does nothing when another plug-in is in place.
    /// </summary>
    public static void StartLocalServices() => (Notifications as LocalNotificationPlugin)?.Attach();

    /// <summary>
    /// At quit: the journal gives the collector what is queued (a bounded wait; the rest is posted at the next
    /// start). Nothing is made if no service was used.
    /// </summary>
    public static void Shutdown()
    {
        s_journal?.Dispose();
        s_journal = null;
    }

    /// <summary>Forgets every service, the settings and the journal (tests).</summary>
    internal static void ResetForTests(StandInSettings? settings = null)
    {
        s_journal?.Dispose();
        s_journal = null;
        s_settings = settings;
        s_productAnalytics = null; s_attribution = null; s_tracking = null; s_appPlatform = null; s_consent = null;
        s_ads = null; s_advertisingId = null; s_review = null; s_social = null; s_notifications = null;
    }
}

/// <summary>What every stand-in shares: its name in the journal, its settings section and delayed delivery.</summary>
public abstract class StandIn
{
    protected StandIn(string service) { Service = service; }

    public string Service { get; }
    protected SettingsSection Config => TelemetryServices.Settings.Section(Service);
    protected SettingsSection Keys => TelemetryServices.Settings.Keys;

    protected void Record(string operation, params (string Key, object? Value)[] args)
    {
        var map = new Dictionary<string, object?>(args.Length);
        foreach (var (k, v) in args) map[k] = v;
        TelemetryServices.Journal.Record(Service, operation, map);
    }

    /// <summary>Runs <paramref name="action"/> on the main thread after <paramref name="frames"/> frames (0: at the next frame's start).</summary>
    protected static void Later(int frames, Action action)
    {
        var rt = Runtime.Current;
        if (frames <= 0) { rt.MainThread.Post(action); return; }
        rt.StartRoutine(AfterFrames(frames, action));
    }

    private static IEnumerator AfterFrames(int frames, Action action)
    {
        yield return Wait.Frames(frames);
        action();
    }

    /// <summary>A random URL-safe id.</summary>
    protected static string NewId(int bytes = 12) => Convert.ToHexString(RandomNumberGenerator.GetBytes(bytes)).ToLowerInvariant();

    /// <summary>An id kept in "&lt;services&gt;/&lt;file&gt;" so that it stays the same from run to run.</summary>
    protected static string StoredId(string file, Func<string> create)
    {
        string path = Path.Combine(TelemetryServices.Folder, file);
        try
        {
            if (File.Exists(path)) { var s = File.ReadAllText(path).Trim(); if (s.Length > 0) return s; }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        // an id that could not be saved stays the same for the rest of the process
        if (s_unsaved.TryGetValue(path, out var kept)) return kept;
        string id = create();
        if (!WriteAtomically(path, id)) id = s_unsaved.GetOrAdd(path, id);
        return id;
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, string> s_unsaved = new(StringComparer.Ordinal);

    /// <summary>UTF-8 without a byte-order mark: the stores are JSON and plain ids, read by anything.</summary>
    internal static readonly UTF8Encoding Utf8NoMark = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>
    /// Writes <paramref name="text"/> (UTF-8 without a mark) to a temporary file beside <paramref name="path"/> and
    /// moves it over the file, so a reader sees the old text or the new one, never part of it. File-system errors
    /// reach the caller; the temporary file is removed then.
    /// </summary>
    internal static void ReplaceText(string path, string text)
    {
        string tmp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(tmp, text, Utf8NoMark);
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(tmp); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary><see cref="ReplaceText"/>; a failure is a (rate-limited) warning and false.</summary>
    internal static bool WriteAtomically(string path, string text)
    {
        try
        {
            ReplaceText(path, text);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            RepeatedWarnings.Warn("save " + path, $"{Path.GetFileName(path)} could not be saved: {e.Message}");
            return false;
        }
    }
}
