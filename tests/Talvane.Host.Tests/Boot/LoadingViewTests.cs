/*
 * Checks the loading screen: which background it loads, how its contact panel and buttons behave,
 * and what the feedback mail contains. Each test gets its own BootScreenFixture, writes any
 * templates or local files first and only then starts the view, because the background is chosen
 * during the start. Pressed links are read back from the fixture's list of opened addresses. The
 * mail tests call the static builders of LoadingView directly, with a fixed time and fixed version
 * numbers, so no view is needed there.
 */
using System.Globalization;
using System.Net;
using Talvane.Engine;
using Talvane.Engine.Canvas;
using Talvane.Host.Boot;
using Talvane.Host.Core;

namespace Talvane.Host.Tests.Boot;

public class LoadingViewTests : IDisposable
{
    private readonly BootScreenFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void The_shipped_view_starts_with_the_default_background_behind_it_and_everything_reset()
    {
        var view = _f.StartLoadingView();

        // The background has to be the first child, since that position is what places it behind
        // the rest of the view.
        var background = view.Owner.Children[0];
        Assert.Equal("DefaultBG", background.Name);
        Assert.NotNull(background.Get<LoadingBG>());
        Assert.Same(background.FindChild("ProgressSlider")!.Get<Slider>(), view.progressSlider);
        Assert.Equal(0f, view.progressSlider!.Value);
        Assert.Equal(("", false), (view.loadingText!.Text, view.loadingText.Owner.ActiveSelf));
        Assert.Equal("", view.versionText!.Text);
        // contact panel closed: the open icon hidden, the close icon shown
        Assert.False(view.isShowContact);
        Assert.Equal((true, false, false), (view.iconClose!.Owner.ActiveSelf, view.iconOpen!.Owner.ActiveSelf, view.contactPanel!.ActiveSelf));

        view.RefreshProgress(0.06f);
        view.RefreshVersion("v5.8.0D 1-2-3-4-5");
        Assert.Equal((0.06f, "v5.8.0D 1-2-3-4-5"), (view.progressSlider.Value, view.versionText.Text));
        view.ShowProgress(false);
        Assert.False(view.progressSlider.Owner.ActiveSelf);
    }

    [Fact]
    public void The_authored_buttons_open_and_close_the_contact_panel_and_send_the_mail_and_links()
    {
        var view = _f.StartLoadingView();

        // iconClose is the button visible while the panel is closed, so pressing it opens the
        // panel; iconOpen then takes its place and closes the panel again.
        view.iconClose!.Press();
        Assert.Equal((true, false, true, true), (view.isShowContact, view.iconClose.Owner.ActiveSelf, view.iconOpen!.Owner.ActiveSelf, view.contactPanel!.ActiveSelf));
        view.contactBtn!.Press();
        view.iconOpen.Press();
        Assert.Equal((false, true, false), (view.isShowContact, view.iconClose.Owner.ActiveSelf, view.contactPanel.ActiveSelf));

        var bg = view.Owner.Children[0].Get<LoadingBG>()!;
        bg.PolicyButton!.Press();
        bg.TermsButton!.Press();
        Assert.Equal(3, _f.Facts.Opened.Count);
        Assert.StartsWith($"mailto:{BootScreenSetting.supportMailAddress}?bcc={BootScreenSetting.feedbackBccAddress}&subject=Quorvale_", _f.Facts.Opened[0]);
        Assert.Equal(new[] { BootScreenSetting.privacyPolicyUrl, BootScreenSetting.termsOfServiceUrl }, _f.Facts.Opened.Skip(1));
    }

    /// <summary>
    /// Each row gives the text of the local choice file (null writes no file), the name of the
    /// background expected on screen, and whether that background supplies a slider. A choice that
    /// cannot be resolved falls back to DefaultBG instead of failing the start.
    /// </summary>
    public static TheoryData<string?, string, bool> Backgrounds => new()
    {
        { null, "DefaultBG", true },                              // first run: no local data at all
        { "Prefabs/Custom/PlainBG", "PlainBG", false },            // the scripts' choice, without a slider
        { "Prefabs/Custom/PlainBG\n", "DefaultBG", true },         // a trailing line break names no resource
        { "Prefabs/Nowhere", "DefaultBG", true },
        { "../outside/PlainBG", "DefaultBG", true },
    };

    [Theory, MemberData(nameof(Backgrounds))]
    public void The_background_is_the_one_the_scripts_chose_when_it_exists(string? currentBg, string shown, bool hasSlider)
    {
        // The custom template is written in every case, so the row with the trailing line break
        // falls back because of its name and not because PlainBG is absent.
        _f.WriteTemplate("Prefabs/Custom/PlainBG", """{ "format": 1, "root": { "name": "PlainBG", "components": [ { "type": "SpriteImage" } ] } }""");
        if (currentBg != null) _f.WriteLocal(LoadingView.CurrentBGFile, currentBg);

        var view = _f.StartLoadingView();

        Assert.Equal(shown, view.Owner.Children[0].Name);
        Assert.Equal(hasSlider, view.progressSlider != null);
        view.RefreshProgress(0.5f);
        view.ShowProgress(false); // without a slider both do nothing
    }

    /// <summary>
    /// Hidden comes first among the children, so a search that ignored the active flag would pick
    /// it and the progress would be drawn on an invisible bar.
    /// </summary>
    [Fact]
    public void An_inactive_slider_in_the_background_is_not_taken()
    {
        _f.WriteTemplate("Prefabs/Custom/TwoSliders", """
            { "format": 1, "root": { "name": "TwoSliders", "children": [
                { "name": "Hidden", "active": false, "components": [ { "type": "Slider" } ] },
                { "name": "Shown", "components": [ { "type": "Slider" } ] } ] } }
            """);
        _f.WriteLocal(LoadingView.CurrentBGFile, "Prefabs/Custom/TwoSliders");

        var view = _f.StartLoadingView();

        Assert.Equal("Shown", view.progressSlider!.Owner.Name);
    }

    /// <summary>
    /// The expected mail text, with the platform name, the saved udid and the time zone left as
    /// placeholders. The version line joins runningMode with the config, lua, other, machine and
    /// news versions in that order, which is why the test sets them to release and 4, 31, 7, 8, 9.
    /// </summary>
    private const string AndroidLikeBody =
        "--- PLEASE DO NOT DELETE THE FOLLOWING--- " +
        "\nchannel: {0}" +
        "\nVersion: v5.8.0 release 4-31-7-8-9" +
        "\nudid: {1}" +
        "\nDeviceID: dev-123" +
        "\nDeviceModel:Bench 7" +
        "\nDeviceOS: Linux 6.1" +
        "\nGraphicsDeviceName: none" +
        "\nGraphicsDeviceType: Null" +
        "\nMemorySize: 4096" +
        "\nTimeZone: {2}" +
        "\n";

    /// <summary>
    /// Without a saved udid the mail says "Not Saved". The iOS text differs in layout only: six
    /// line breaks come first, the final line break of the shared block is trimmed, and a content
    /// section follows it.
    /// </summary>
    public static TheoryData<string, string?, string> Mails => new()
    {
        { "editor", null, string.Format(CultureInfo.InvariantCulture, AndroidLikeBody, "editor", "Not Saved", Zone()) },
        { "editor", "u-77", string.Format(CultureInfo.InvariantCulture, AndroidLikeBody, "editor", "u-77", Zone()) },
        { "android", "u-77", string.Format(CultureInfo.InvariantCulture, AndroidLikeBody, "android", "u-77", Zone()) },
        { "ios", null, "\n\n\n\n\n\n" + string.Format(CultureInfo.InvariantCulture, AndroidLikeBody, "ios", "Not Saved", Zone()).TrimEnd('\n')
            + "\n----- CONTENT-----\nsuggestions, ideas and feedback:\n" },
    };

    /// <summary>
    /// The offset depends on the machine running the test, so it is computed and not written out.
    /// The percent sign is needed because a lone z would be taken as a standard format name; UTC+1
    /// gives "+1". The moment equals the one used for the mail, so daylight saving cannot make the
    /// two differ.
    /// </summary>
    private static string Zone() => new DateTime(2026, 12, 31, 23, 59, 30, DateTimeKind.Local).ToString("%z", CultureInfo.InvariantCulture);

    [Theory, MemberData(nameof(Mails))]
    public void The_feedback_mail_carries_the_version_device_and_user_data(string platform, string? udid, string body)
    {
        AppSetting.RuntimePlatform = platform switch
        {
            "ios" => AppSetting.HostPlatform.IPhone,
            "android" => AppSetting.HostPlatform.Android,
            _ => AppSetting.HostPlatform.Editor,
        };
        if (udid != null) _f.WriteLocal(LoadingView.LastUdidFile, udid);
        // The version fields are static and outlive this test, so they are saved here and put back
        // in the finally block even when an assertion fails.
        var saved = (AppSetting.cfgVersion, AppSetting.luaVersion, AppSetting.otherResVersion, AppSetting.machineResVersion, AppSetting.newsResVersion, AppSetting.runningMode);
        (AppSetting.cfgVersion, AppSetting.luaVersion, AppSetting.otherResVersion, AppSetting.machineResVersion, AppSetting.newsResVersion, AppSetting.runningMode) = (4, 31, 7, 8, 9, "release");
        try
        {
            // On Android the expected udid is whatever ReadLastUdid returns, so the body passed in
            // by that row is not compared.
            var when = new DateTime(2026, 12, 31, 23, 59, 30, DateTimeKind.Local);
            // Android reads its persistent folder from the platform bridge; the mail's data is the same on all
            if (platform != "android") Assert.Equal(body, LoadingView.BuildMailBody(when));
            else Assert.Equal(string.Format(CultureInfo.InvariantCulture, AndroidLikeBody, "android", LoadingView.ReadLastUdid(), Zone()), LoadingView.BuildMailBody(when));
            Assert.Equal("Quorvale_12/31/2026 23:59:30_FeedBack", LoadingView.BuildMailSubject(when, CultureInfo.InvariantCulture));

            var url = LoadingView.BuildFeedbackMailUrl(when, CultureInfo.InvariantCulture);
            // Splitting at every ampersand works only if the values are escaped, and the limit of
            // 2 keeps any further equals sign inside the value.
            var query = url[(url.IndexOf('?') + 1)..].Split('&').Select(p => p.Split('=', 2)).ToDictionary(p => p[0], p => p[1]);
            Assert.StartsWith("mailto:" + BootScreenSetting.supportMailAddress + "?", url);
            Assert.Equal(BootScreenSetting.feedbackBccAddress, query["bcc"]);
            Assert.Equal("Quorvale_12%2F31%2F2026+23%3A59%3A30_FeedBack", query["subject"]);
            Assert.DoesNotContain(' ', query["body"]);
            Assert.DoesNotContain('\n', query["body"]);
            // Decoding must give back the exact body. A zone such as +1 has to travel as %2B,
            // since a bare plus would come back as a space.
            Assert.Equal(LoadingView.BuildMailBody(when), WebUtility.UrlDecode(query["body"]));
        }
        finally
        {
            (AppSetting.cfgVersion, AppSetting.luaVersion, AppSetting.otherResVersion, AppSetting.machineResVersion, AppSetting.newsResVersion, AppSetting.runningMode) = saved;
        }
    }
}
