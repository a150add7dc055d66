using System.Globalization;

namespace Talvane.Engine;

/// <summary>
/// Warnings that can repeat every frame (a file that cannot be saved, a folder that cannot be written) go through
/// here: the first of a kind is logged, later ones of the same kind within <see cref="Window"/> are only counted,
/// and the first one after the window is logged with that count. Safe to call from any thread.
/// </summary>
public static class RepeatedWarnings
{
    private static readonly object s_gate = new();
    private static readonly Dictionary<string, (long Since, int Suppressed)> s_seen = new(StringComparer.Ordinal);

    /// <summary>How long a kind of warning stays quiet after it was logged.</summary>
    public static TimeSpan Window { get; set; } = TimeSpan.FromSeconds(60);

    /// <summary>Milliseconds of a monotonic clock; tests replace it.</summary>
    public static Func<long> Clock { get; set; } = () => Environment.TickCount64;

    /// <summary>
    /// Logs <paramref name="text"/> as a warning unless a warning of kind <paramref name="kind"/> was logged less than
    /// <see cref="Window"/> ago; returns whether it was logged.
    /// </summary>
    public static bool Warn(string kind, string text)
    {
        int suppressed;
        lock (s_gate)
        {
            long now = Clock();
            if (s_seen.TryGetValue(kind, out var seen) && now - seen.Since < (long)Window.TotalMilliseconds)
            {
                s_seen[kind] = (seen.Since, seen.Suppressed + 1);
                return false;
            }
            suppressed = seen.Suppressed;
            s_seen[kind] = (now, 0);
        }
        Log.Warning(suppressed == 0 ? text
            : text + string.Format(CultureInfo.InvariantCulture, " ({0} more like this were not logged)", suppressed));
        return true;
    }

    /// <summary>Forgets every kind (tests).</summary>
    public static void Reset()
    {
        lock (s_gate) s_seen.Clear();
    }
}
