/*
 * Checks that resource downloads take their address from the link manager and report their errors
 * to it. Links, error counts and the fallback address are static state, so the constructor and
 * Dispose both reset them around the test.
 */
using Talvane.Host.Core;
using Talvane.Host.Delivery;

namespace Talvane.Host.Tests.Delivery;

public class DownloadLinksTests : IDisposable
{
    /// <summary>
    /// Saved before the test overwrites the static setting, so Dispose can put it back for later
    /// tests.
    /// </summary>
    private readonly string _resUrl = AppSetting.resUrl;

    public DownloadLinksTests()
    {
        DownloadLinks.ResetForTests();
        LinkManager.ResetForTests();
    }

    public void Dispose()
    {
        DownloadLinks.ResetForTests();
        LinkManager.ResetForTests();
        AppSetting.resUrl = _resUrl;
    }

    [Fact]
    public void Resource_downloads_share_the_link_managers_list_and_error_count()
    {
        // With no link registered, the fallback address is the one handed out.
        AppSetting.resUrl = "http://127.0.0.1:9/fallback";
        Assert.Equal("http://127.0.0.1:9/fallback", DownloadLinks.Source.GetCurrentLink());

        LinkManager.Me.RegisterLink("http://127.0.0.1:9/a");
        LinkManager.Me.RegisterLink("http://127.0.0.1:9/b");
        Assert.Equal("http://127.0.0.1:9/a", DownloadLinks.Source.GetCurrentLink());

        int before = LinkManager.Me.currentErrorTime;
        DownloadLinks.Source.IncreaseErrorTime();
        // Either change is accepted, because an error may raise the count or move on to the next
        // link.
        Assert.True(LinkManager.Me.currentErrorTime != before || LinkManager.Me.currentLinkIndex != 0,
            "a download error must count into the link manager");
    }
}
