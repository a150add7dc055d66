using System.Numerics;
using System.Text.RegularExpressions;
using Talvane.Engine;
using Talvane.Engine.Canvas;
using Talvane.Host.Core.Scripting;

namespace Talvane.Host.Core;

/// <summary>Regular-expression helpers (matches give up after the host's regex time-out with a warning and answer as no match).</summary>
[ScriptClass("RegexUtil")]
public static class RegexUtil
{
    private const string EmailPattern = @"^\w+([-+.]\w+)*@\w+([-.]\w+)*\.\w+([-.]\w+)*$";
    private const string UrlPattern = @"^((https|http|ftp|rtsp|mms)?:\/\/)[^\s]+";
    private static Regex? s_email, s_url;

    private static Regex EmailRegex => Fixed(ref s_email, EmailPattern);
    private static Regex UrlRegex => Fixed(ref s_url, UrlPattern);

    // The scripts read what GetMatch and GetMatchs hand back (Success, Value, Index, Groups, ...).
    static RegexUtil()
    {
        if (!ScriptRegistry.IsRegistered(typeof(Capture))) ScriptRegistry.RegisterType(typeof(Capture), "System.Text.RegularExpressions.Capture");
        if (!ScriptRegistry.IsRegistered(typeof(Group))) ScriptRegistry.RegisterType(typeof(Group), "System.Text.RegularExpressions.Group");
        if (!ScriptRegistry.IsRegistered(typeof(Match))) ScriptRegistry.RegisterType(typeof(Match), "System.Text.RegularExpressions.Match");
    }

    // Every match runs under HostLimits.regexMatchTimeout: a pattern that backtracks without end answers as no match.

    /// <summary>Whether pattern <paramref name="reg"/> matches anywhere in <paramref name="str"/>.</summary>
    public static bool IsMatch(string reg, string str) => Bounded(reg, () => Regex.IsMatch(str, reg, RegexOptions.None, Timeout), false);

    public static Match GetMatch(string reg, string str) => Bounded(reg, () => Regex.Match(str, reg, RegexOptions.None, Timeout), Match.Empty);

    /// <summary>
    /// All matches, left to right. The time-out bounds the whole call, not each match: the collection (which
    /// matches lazily) is run here, and once the matches found so far have taken the time-out the call gives up
    /// (a match under way still ends at the time-out of its own) and answers as no match.
    /// </summary>
    public static MatchCollection GetMatchs(string reg, string str) => Bounded(reg, () =>
    {
        var all = Regex.Matches(str, reg, RegexOptions.None, Timeout);
        if (Timeout == Regex.InfiniteMatchTimeout) { _ = all.Count; return all; }
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        foreach (Match _ in all)
            if (System.Diagnostics.Stopwatch.GetElapsedTime(start) > Timeout) throw new RegexMatchTimeoutException(str, reg, Timeout);
        return all;
    }, NoMatches());

    public static bool MatchEmail(string? email) => !string.IsNullOrEmpty(email) && Bounded(EmailPattern, () => EmailRegex.IsMatch(email), false);
    public static bool MatchUrl(string? url) => !string.IsNullOrEmpty(url) && Bounded(UrlPattern, () => UrlRegex.IsMatch(url), false);

    private static TimeSpan Timeout => HostLimits.regexMatchTimeout > TimeSpan.Zero ? HostLimits.regexMatchTimeout : Regex.InfiniteMatchTimeout;

    private static T Bounded<T>(string pattern, Func<T> match, T none)
    {
        try { return match(); }
        catch (RegexMatchTimeoutException)
        {
            Log.Warning($"RegexUtil: matching \"{Shorten(pattern)}\" took longer than {Timeout.TotalMilliseconds:0} ms; taken as no match");
            return none;
        }
    }

    private static Regex Fixed(ref Regex? cached, string pattern)
    {
        var timeout = Timeout;
        if (cached == null || cached.MatchTimeout != timeout) cached = new Regex(pattern, RegexOptions.Compiled, timeout);
        return cached;
    }

    private static MatchCollection NoMatches() => Regex.Matches(string.Empty, "(?!)");

    private static string Shorten(string text) => text.Length <= 80 ? text : text[..80] + "...";
}

/// <summary>Integer and float helpers: wrapping into a range, clamping, minimum and maximum.</summary>
[ScriptClass("MathUtil")]
public static class MathUtil
{
    /// <summary><paramref name="a"/> wrapped into the inclusive range between the bounds (either order).</summary>
    public static int Round(int a, int min, int max)
    {
        long lo = Math.Min(min, max), hi = Math.Max(min, max);
        long size = hi - lo + 1;
        long offset = ((a - lo) % size + size) % size;
        return (int)(lo + offset);
    }

    public static int BitCount(int i) => BitOperations.PopCount((uint)i);

    /// <summary>Length of the decimal text of <paramref name="n"/>, the minus sign included.</summary>
    public static int Digits_IfChain(long n)
    {
        if (n < 0)
        {
            if (n == long.MinValue) return 20;
            return 1 + Digits_IfChain(-n);
        }
        if (n < 10L) return 1;
        if (n < 100L) return 2;
        if (n < 1000L) return 3;
        if (n < 10000L) return 4;
        if (n < 100000L) return 5;
        if (n < 1000000L) return 6;
        if (n < 10000000L) return 7;
        if (n < 100000000L) return 8;
        if (n < 1000000000L) return 9;
        if (n < 10000000000L) return 10;
        if (n < 100000000000L) return 11;
        if (n < 1000000000000L) return 12;
        if (n < 10000000000000L) return 13;
        if (n < 100000000000000L) return 14;
        if (n < 1000000000000000L) return 15;
        if (n < 10000000000000000L) return 16;
        if (n < 100000000000000000L) return 17;
        if (n < 1000000000000000000L) return 18;
        return 19;
    }

    /// <summary>Whether the closed intervals spanned by the two pairs overlap (touching counts).</summary>
    public static bool IsVectorCross(Vector2 src, Vector2 tar)
    {
        float a0 = MathF.Min(src.X, src.Y), a1 = MathF.Max(src.X, src.Y);
        float b0 = MathF.Min(tar.X, tar.Y), b1 = MathF.Max(tar.X, tar.Y);
        return a0 <= b1 && b0 <= a1;
    }

    /// <summary><paramref name="t1"/> when it is less than <paramref name="t2"/>, else <paramref name="t2"/>.</summary>
    [ScriptHidden] public static T Min<T>(T t1, T t2) where T : IComparable<T> => t1.CompareTo(t2) < 0 ? t1 : t2;

    /// <summary><paramref name="t2"/> when <paramref name="t1"/> is less or equal, else <paramref name="t1"/>.</summary>
    [ScriptHidden] public static T Max<T>(T t1, T t2) where T : IComparable<T> => t1.CompareTo(t2) <= 0 ? t2 : t1;

    /// <summary><paramref name="t1"/> clamped between the bounds, given in either order.</summary>
    [ScriptHidden] public static T Clamp<T>(T t1, T t2, T t3) where T : IComparable<T> => Min(Max(t2, t3), Max(t1, Min(t2, t3)));
}

/// <summary>Canvas helpers: destroying an object's children, putting a UI object back to its plain placement.</summary>
[ScriptClass("CanvasUtil")]
public static class CanvasUtil
{
    /// <summary>Destroys every direct child of <paramref name="parent"/> (removed at the end of the frame).</summary>
    public static void DestroyAllChildren(Placement parent)
    {
        var children = parent.Owner.Children.ToArray();
        foreach (var child in children) child.Destroy();
    }

    /// <summary>
    /// On an object (or a component's object) with a rectangle placement: anchored position (0, 0, 0) and
    /// scale (1, 1, 1). Anything else is left alone.
    /// </summary>
    public static void ResetUIObject(object? obj)
    {
        var owner = obj switch
        {
            SceneObject o => o,
            Component c => c.Owner,
            Placement p => p.Owner,
            _ => null,
        };
        if (owner == null || owner.IsDestroyed || obj is Component { IsDestroyed: true }) return;
        if (owner.Placement is not RectPlacement rect) return;
        rect.AnchoredPosition3D = Vector3.Zero;
        rect.LocalScale = Vector3.One;
    }
}
