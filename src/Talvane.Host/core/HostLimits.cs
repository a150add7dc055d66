namespace Talvane.Host.Core;

/// <summary>
/// Bounds on work that script-supplied or downloaded input can ask of the host. Not visible to the scripts.
/// </summary>
public static class HostLimits
{
    /// <summary>Longest a regular-expression match of <see cref="RegexUtil"/> may run; past it the match counts as none.</summary>
    public static TimeSpan regexMatchTimeout = TimeSpan.FromSeconds(1);

    /// <summary>
    /// Most bytes the Lua environment may hold while scripts run; past it a script's allocation fails with Lua's
    /// "not enough memory" (the host and the next frames go on).
    /// </summary>
    public static long luaMemoryLimitBytes = 1L << 30;

    /// <summary>Longest one call from the host into the scripts may run before it is stopped with an error.</summary>
    public static TimeSpan scriptCallTimeout = TimeSpan.FromSeconds(5);

    /// <summary>Most bytes one LZMA-alone stream may decode to (declared in its header or not).</summary>
    public static long lzmaMaxOutputBytes = 256L * 1024 * 1024;
}
