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
/// Until then a single fixed link (the resource base URL setting) is used and errors are not counted.
/// </summary>
public static class DownloadLinks
{
    private static IContentLinks? s_source;

    public static IContentLinks Source
    {
        get => s_source ??= new FixedLink(() => Core.AppSetting.resUrl);
        set => s_source = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Links from two functions (for example those of the link manager).</summary>
    public static IContentLinks From(Func<string> currentLink, Action increaseErrorTime) => new Delegating(currentLink, increaseErrorTime);

    private sealed class FixedLink(Func<string> link) : IContentLinks
    {
        public string GetCurrentLink() => link();
        public void IncreaseErrorTime() { }
    }

    private sealed class Delegating(Func<string> current, Action increase) : IContentLinks
    {
        public string GetCurrentLink() => current();
        public void IncreaseErrorTime() => increase();
    }
}
