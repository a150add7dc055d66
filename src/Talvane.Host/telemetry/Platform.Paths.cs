using Talvane.Engine;

namespace Talvane.Host.Telemetry;

// The persistent-path members of the platform bridge and its singleton.
public partial class Platform
{
    private static Platform? _me;
    private static string _releasePersistentDataPath = string.Empty;

    /// <summary>The process-wide bridge, made on first use. Scripts may make their own instances too.</summary>
    public static Platform Me => _me ??= new Platform();

    public Platform() { }

    /// <summary>
    /// Asks the Android activity for its persistent data folder; the desktop build answers with the engine's
    /// persistent folder. Left unset, the engine's folder is used.
    /// </summary>
    internal static Func<string?>? ActivityPersistentDataPath { get; set; }

    /// <summary>
    /// The persistent data folder of the phone build, asked once and cached; the question is repeated on every
    /// call until it gives a non-empty answer. A failing question reaches the caller and caches nothing.
    /// </summary>
    public string GetAndroidReleasePersistentDataPath()
    {
        if (string.IsNullOrEmpty(_releasePersistentDataPath))
        {
            var ask = ActivityPersistentDataPath ?? (() => AppFacts.Current.PersistentDataPath);
            _releasePersistentDataPath = ask() ?? string.Empty;
        }
        return _releasePersistentDataPath;
    }

    internal static void ResetPersistentPathForTests() => _releasePersistentDataPath = string.Empty;
}
