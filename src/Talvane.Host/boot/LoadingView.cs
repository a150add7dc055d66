using System.Globalization;
using System.Net;
using System.Text;
using Talvane.Engine;
using Talvane.Engine.Canvas;
using Talvane.Host.Core;

namespace Talvane.Host.Boot;

/// <summary>
/// The loading screen of the launch scene: puts the background in place (the one an earlier run of the scripts
/// chose, or the default), holds the progress slider and the version label that the game manager fills, and
/// offers the contact panel with the feedback mail. Not reachable from the scripts.
/// </summary>
public class LoadingView : Component
{
    public const string DefaultBGPath = "Prefabs/GameLaunch/DefaultBG";
    /// <summary>Folder under the persistent data path where the scripts keep the files read here.</summary>
    public const string LocalDataFolder = "_local_data";
    public const string CurrentBGFile = "CurrentBG";
    public const string LastUdidFile = "LastUdid";
    public const string NoUdidText = "Not Saved";
    public const string MailFormat = "mailto:{0}?bcc={1}&subject={2}&body={3}";
    public const string MailSubjectFormat = "Quorvale_{0}_FeedBack";

    /// <summary>Emptied and hidden when the view starts; nothing shows text in it.</summary>
    public TextLabel? loadingText;
    /// <summary>Not set in the scene: the first active slider of the instantiated background.</summary>
    public Slider? progressSlider;
    public TextLabel? versionText;
    /// <summary>Shown while the contact panel is closed.</summary>
    public Button? iconClose;
    /// <summary>Shown while the contact panel is open.</summary>
    public Button? iconOpen;
    public SceneObject? contactPanel;
    public Button? contactBtn;
    public bool isShowContact;

    /// <summary>The background instantiated when the view started.</summary>
    public SceneObject? Background { get; private set; }

    /// <summary>The version label last set (also without a label component).</summary>
    public string VersionLabel { get; private set; } = string.Empty;

    protected override void OnFirstFrame()
    {
        Background = PlaceBackground();
        // Without any background (the packaged default missing too) a slider of the view itself still serves.
        progressSlider = FirstActiveSlider(Background ?? Owner);

        if (IsAlive(loadingText))
        {
            loadingText!.Text = string.Empty;
            loadingText.Owner.SetActive(false);
        }
        if (IsAlive(progressSlider)) progressSlider!.Value = 0f;
        RefreshVersion(string.Empty);
        OnRefreshButtonState(false);
    }

    /// <summary>The resource path of the background: the whole text of "CurrentBG" when that file exists, else the default.</summary>
    public static string ChosenBackgroundPath()
    {
        var file = LocalDataPath(CurrentBGFile);
        if (!FileUtil.IsFileExist(file)) return DefaultBGPath;
        try { return FileUtil.ReadAllText(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogUtil.Error($"the chosen loading background could not be read ({e.Message}); the default is shown");
            return DefaultBGPath;
        }
    }

    private SceneObject? PlaceBackground()
    {
        var path = ChosenBackgroundPath();
        // A path with a stray line break or anything else that names no template falls back to the default.
        var template = PackagedResources.IsSafePath(path) ? PackagedResources.LoadTemplate(path) : null;
        if (template == null && path != DefaultBGPath)
        {
            LogUtil.Warn($"no loading background at \"{path}\"; the default is shown");
            template = PackagedResources.LoadTemplate(DefaultBGPath);
        }
        if (template == null)
        {
            LogUtil.Error("the default loading background " + DefaultBGPath + " is missing");
            return null;
        }
        var background = template.Instantiate(Owner, 0, Runtime);
        background.SetAsFirstSibling();
        return background;
    }

    private static Slider? FirstActiveSlider(SceneObject root)
    {
        if (!root.ActiveInHierarchy) return null;
        foreach (var c in root.Components)
            if (c is Slider s && s.Enabled) return s;
        foreach (var child in root.Children)
            if (FirstActiveSlider(child) is { } found) return found;
        return null;
    }

    /// <summary>Loading texts are not shown.</summary>
    public void RefreshLoadingText(string text) { }

    public void RefreshProgress(float progress)
    {
        if (IsAlive(progressSlider)) progressSlider!.Value = progress;
    }

    public void ShowProgress(bool on)
    {
        if (IsAlive(progressSlider)) progressSlider!.Owner.SetActive(on);
    }

    public void RefreshVersion(string version)
    {
        VersionLabel = version ?? string.Empty;
        if (IsAlive(versionText)) versionText!.Text = VersionLabel;
    }

    /// <summary>Opens or closes the contact panel and swaps the two icons.</summary>
    public void OnRefreshButtonState(bool bOn)
    {
        isShowContact = bOn;
        if (IsAlive(iconClose)) iconClose!.Owner.SetActive(!bOn);
        if (IsAlive(iconOpen)) iconOpen!.Owner.SetActive(bOn);
        if (SceneObject.IsAlive(contactPanel)) contactPanel!.SetActive(bOn);
    }

    /// <summary>Opens the feedback mail with the device and version data.</summary>
    public void OnContact()
    {
        var url = BuildFeedbackMailUrl(DateTime.Now, AppFacts.Current.Culture);
        if (!AppFacts.Current.OpenUrl(url)) LogUtil.Warn("the feedback mail could not be opened");
    }

    /// <summary>The "mailto:" address of the feedback mail at <paramref name="now"/>, with subject and body escaped.</summary>
    public static string BuildFeedbackMailUrl(DateTime now, CultureInfo culture) =>
        string.Format(CultureInfo.InvariantCulture, MailFormat,
            BootScreenSetting.supportMailAddress, BootScreenSetting.feedbackBccAddress,
            WebUtility.UrlEncode(BuildMailSubject(now, culture)), WebUtility.UrlEncode(BuildMailBody(now)));

    /// <summary>"Quorvale_{local date and time}_FeedBack" in the culture's general form (short date, long time).</summary>
    public static string BuildMailSubject(DateTime now, CultureInfo culture) =>
        string.Format(CultureInfo.InvariantCulture, MailSubjectFormat, now.ToString("G", culture));

    /// <summary>The mail body: the version, device and user data the support team needs, unescaped.</summary>
    public static string BuildMailBody(DateTime now)
    {
        bool ios = AppSetting.platform == "ios";
        var facts = AppFacts.Current;
        var body = new StringBuilder();
        if (ios) body.Append("\n\n\n\n\n\n");
        body.Append("--- PLEASE DO NOT DELETE THE FOLLOWING--- ");
        body.Append("\nchannel: ").Append(AppSetting.platform);
        body.Append("\nVersion: ").Append(string.Format(CultureInfo.InvariantCulture, "v{0} {6} {1}-{2}-{3}-{4}-{5}",
            AppSetting.version, AppSetting.cfgVersion, AppSetting.luaVersion, AppSetting.otherResVersion,
            AppSetting.machineResVersion, AppSetting.newsResVersion, AppSetting.runningMode));
        body.Append("\nudid: ").Append(ReadLastUdid());
        body.Append("\nDeviceID: ").Append(DeviceUtil.GetDeviceId());
        body.Append("\nDeviceModel:").Append(facts.DeviceModel);
        body.Append("\nDeviceOS: ").Append(facts.OperatingSystem);
        body.Append("\nGraphicsDeviceName: ").Append(facts.GraphicsDeviceName);
        body.Append("\nGraphicsDeviceType: ").Append(GraphicsInterfaceName());
        body.Append("\nMemorySize: ").Append(facts.SystemMemoryMegabytes.ToString(CultureInfo.InvariantCulture));
        body.Append("\nTimeZone: ").Append(now.ToString("%z", CultureInfo.InvariantCulture));
        if (ios) body.Append("\n----- CONTENT-----").Append("\nsuggestions, ideas and feedback:");
        body.Append('\n');
        return body.ToString();
    }

    /// <summary>The user id the scripts saved last, or "Not Saved".</summary>
    public static string ReadLastUdid()
    {
        var file = LocalDataPath(LastUdidFile);
        if (!FileUtil.IsFileExist(file)) return NoUdidText;
        try { return FileUtil.ReadAllText(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogUtil.Warn("the saved user id could not be read: " + e.Message);
            return NoUdidText;
        }
    }

    /// <summary>The drawing interface in use: the desktop renderer draws with OpenGL core profile.</summary>
    public static string GraphicsInterfaceName() => GraphicsDevice.Current == null ? "Null" : "OpenGLCore";

    internal static string LocalDataPath(string file) => Path.Combine(AppSetting.PersistentDataPath, LocalDataFolder, file);
}

/// <summary>The loading screen's background: its two buttons open the privacy policy and the terms of service.</summary>
public class LoadingBG : Component
{
    public Button? PolicyButton;
    public Button? TermsButton;

    public void OnClickPolicy() => Open(BootScreenSetting.privacyPolicyUrl);

    public void OnClickTerms() => Open(BootScreenSetting.termsOfServiceUrl);

    private static void Open(string url)
    {
        if (!AppFacts.Current.OpenUrl(url)) LogUtil.Warn("could not open " + url);
    }
}
