namespace Talvane.Host.Delivery;

/// <summary>The content links as the resource downloads see them: the current base URL and error counting.</summary>
public interface IContentLinks
{
    string GetCurrentLink();
    /// <summary>Counts one failed download on the current link (which may switch links).</summary>
    void IncreaseErrorTime();
}

/// <summary>
/// Where the resource downloads take their content links from. The process-wide link manager is plugged in here
/// at start-up, so that the script-pack download and the resource downloads count errors into one list.
/// By default that is the link manager itself (the resource base URL setting while it holds no link).
/// </summary>
public static class DownloadLinks
{
    private static IContentLinks? s_source;

    public static IContentLinks Source
    {
        get => s_source ??= From(
            () => LinkManager.Me.GetCurrentLink() is { Length: > 0 } link ? link : Core.AppSetting.resUrl,
            () => LinkManager.Me.IncreaseErrorTime());
        set => s_source = value ?? throw new ArgumentNullException(nameof(value));
    }

    internal static void ResetForTests() => s_source = null;

    /// <summary>Links from two functions (for example those of the link manager).</summary>
    public static IContentLinks From(Func<string> currentLink, Action increaseErrorTime) => new Delegating(currentLink, increaseErrorTime);

    private sealed class Delegating(Func<string> current, Action increase) : IContentLinks
    {
        public string GetCurrentLink() => current();
        public void IncreaseErrorTime() => increase();
    }
}
