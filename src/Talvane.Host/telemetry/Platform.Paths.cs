using Talvane.Engine;

namespace Talvane.Host.Telemetry;

// The persistent-path members of the platform bridge. This part holds static members only and leaves the
// class's shape (static, or an instance reached through Me) to the bridge's main part.
public partial class Platform
{
    private static string _releasePersistentDataPath = string.Empty;

    /// <summary>
    /// Asks the Android activity for its persistent data folder; the desktop build answers with the engine's
    /// persistent folder. Left unset, the engine's folder is used.
    /// </summary>
    internal static Func<string?>? ActivityPersistentDataPath { get; set; }

    /// <summary>
    /// The persistent data folder of the phone build, asked once and cached; the question is repeated on every
    /// call until it gives a non-empty answer. A failing question reaches the caller and caches nothing.
    /// </summary>
    public static string GetAndroidReleasePersistentDataPath()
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
