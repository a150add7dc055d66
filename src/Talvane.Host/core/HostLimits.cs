namespace Talvane.Host.Core;

/// <summary>
/// Bounds on work that script-supplied or downloaded input can ask of the host. Not visible to the scripts.
/// </summary>
public static class HostLimits
{
    /// <summary>Longest a regular-expression match of <see cref="RegexUtil"/> may run; past it the match counts as none.</summary>
    public static TimeSpan regexMatchTimeout = TimeSpan.FromSeconds(1);

    /// <summary>Most bytes one LZMA-alone stream may decode to (declared in its header or not).</summary>
    public static long lzmaMaxOutputBytes = 256L * 1024 * 1024;
}
