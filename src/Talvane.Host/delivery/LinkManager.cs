using Talvane.Engine;
using Talvane.Host.Core.Scripting;
using Talvane.Host.Telemetry;

namespace Talvane.Host.Delivery;

/// <summary>
/// The content links in registration order, with error counting and switch-over. Shared by the script-pack
/// update, the resource downloads and the scripts, so they all switch links together. Survives soft reboots.
/// </summary>
[ScriptClass("LinkManager")]
public sealed class LinkManager
{
    private static LinkManager? _me;

    public List<string> baseLinks = new();
    public int currentLinkIndex;
    public int currentErrorTime;
    public CDNSetting? cdnSetting;

    /// <summary>The one link manager, made on first use.</summary>
    public static LinkManager Me => _me ??= new LinkManager();

    /// <summary>Forgets the singleton (tests).</summary>
    internal static void ResetForTests() => _me = null;

    /// <summary>
    /// Appends <paramref name="link"/>. A link already in the list is not added again, so the version reply of
    /// every start (soft reboots included) leaves one entry per link.
    /// </summary>
    public void RegisterLink(string link)
    {
        link ??= string.Empty;
        if (baseLinks.Contains(link)) return;
        baseLinks.Add(link);
    }

    /// <summary>The content link downloads use now (empty before the version reply named any).</summary>
    public string GetCurrentLink() =>
        currentLinkIndex >= 0 && currentLinkIndex < baseLinks.Count ? baseLinks[currentLinkIndex] : string.Empty;

    /// <summary>Counts one failed download on the current link; switches to the next link once the threshold is reached.</summary>
    public void IncreaseErrorTime()
    {
        int count = baseLinks.Count;
        if (count < 2) return;
        currentErrorTime += 1;
        var setting = GetCurrentCDNSetting();
        int threshold = currentLinkIndex == count - 1 ? setting.MAX_ERROR_CYCLE : setting.MAX_ERROR_NEXT;
        if (currentErrorTime < threshold) return;
        Log.Info("old link has something wrong " + GetCurrentLink());
        currentLinkIndex += 1;
        currentErrorTime = 0;
        if (currentLinkIndex >= count) currentLinkIndex = 0;
        var now = GetCurrentLink();
        Log.Info("current link is " + now);
        AnalysisMgr.Me.TrackCDN(now);
    }

    /// <summary>The time-out in seconds for a try: base + increment x (retryCount - 1), 0 when negative, at most the cap.</summary>
    public int GetTimeOutForLua(int retryCount)
    {
        var s = GetCurrentCDNSetting();
        long t = s.DEFAULT_TIMEOUT + (long)s.DEFAULT_TIMEOUT_INCREMENT * (retryCount - 1);
        if (t < 0) return 0;
        return (int)Math.Min(t, s.DEFAULT_MAX_TIMEOUT);
    }

    /// <summary>Replaces the settings by those read from <paramref name="jsonStr"/>; unreadable text throws and changes nothing.</summary>
    public void SetupSetting(string jsonStr)
    {
        cdnSetting = CDNSetting.FromJson(jsonStr);
        Log.Info("Current cdn setting is " + Core.LogUtil.Excerpt(jsonStr));
    }

    public void SetDebugErrorString(int index, string prefix) { }

    private CDNSetting GetCurrentCDNSetting() => cdnSetting ??= new CDNSetting();
}
