using System.Collections;
using System.Globalization;
using Talvane.Engine;
using Talvane.Engine.Canvas;
using Talvane.Host.Core;

namespace Talvane.Host.Boot;

/// <summary>
/// The maintenance overlay manager: shows the overlay with the time the service reopens and a countdown that ends
/// in a soft reboot, or as an error notice. Process-wide; the overlay itself lives in the active scene. Not
/// reachable from the scripts.
/// </summary>
public sealed class GameMaintain
{
    public const string MaintainViewPath = "Prefabs/GameMaintain/GameMaintain";
    public const string EndTimeFormat = "MM/dd-HH:mm";

    private static GameMaintain? _me;

    /// <summary>The overlay; absent until created, after closing, and once a scene load destroyed it.</summary>
    public GameMaintainView? maintainView;
    /// <summary>The running countdown, or null.</summary>
    public Routine? reloadCoroutine;

    public static GameMaintain Me => _me ??= new GameMaintain();

    internal static void ResetForTests() => _me = null;

    /// <summary>Asks the game manager for a soft reboot; the countdown's last step.</summary>
    internal static Action RequestSoftReboot { get; set; } = () => TalvaneGameManager.Me.ReturnLaunchScene();

    /// <summary>Shows the overlay for a non-zero time and returns true; otherwise closes it, stops the countdown and returns false.</summary>
    public bool TryShowMaintainView(long countDownTime)
    {
        if (countDownTime != 0)
        {
            ShowMaintainView(countDownTime);
            return true;
        }
        CloseMaintainView();
        StopReloadCoroutine();
        return false;
    }

    /// <summary>A positive time shows the end time and (re)starts the countdown; zero or less shows the error notice.</summary>
    public void ShowMaintainView(long countDownTime)
    {
        string? endText = null;
        if (countDownTime > 0)
        {
            StartReloadCoroutine(countDownTime);
            endText = GetEndMaintainTime(countDownTime);
        }
        TryCreateMatainView();
        maintainView!.ShowMaintainView(endText);
    }

    /// <summary>The error notice with a title and the reason a start failed, instead of its own texts.</summary>
    public void ShowStartFailure(string reason)
    {
        TryCreateMatainView();
        maintainView!.ShowErrorNotice(StartFailedTitle, reason);
    }

    /// <summary>The title of the error notice when a start failed.</summary>
    public const string StartFailedTitle = "The game could not start";

    /// <summary>Destroys the overlay when there is one.</summary>
    public void CloseMaintainView()
    {
        if (Component.IsAlive(maintainView)) maintainView!.Owner.Destroy();
        maintainView = null;
    }

    /// <summary>Replaces any running countdown with one of <paramref name="leftTime"/> seconds of real time.</summary>
    public void StartReloadCoroutine(long leftTime)
    {
        StopReloadCoroutine();
        reloadCoroutine = CoroutineUtil.StartCoroutine(TimeToReload(leftTime));
    }

    public void StopReloadCoroutine()
    {
        if (reloadCoroutine == null) return;
        var running = reloadCoroutine;
        reloadCoroutine = null;
        // A countdown whose task host went with the previous root object has already ended.
        if (!running.IsDone && CoroutineUtil.Host is { IsDestroyed: false }) CoroutineUtil.StopCoroutine(running);
    }

    /// <summary>The local time <paramref name="leftTime"/> seconds from now as "MM/dd-HH:mm" in the device culture.</summary>
    public string GetEndMaintainTime(long leftTime) => FormatEndTime(DateTime.Now, leftTime, AppFacts.Current.Culture);

    /// <summary>
    /// <paramref name="now"/> plus <paramref name="leftTime"/> seconds as "MM/dd-HH:mm"; "/" and ":" become the
    /// culture's date and time separators. A time past the calendar's end shows the last representable minute.
    /// </summary>
    public static string FormatEndTime(DateTime now, long leftTime, CultureInfo culture)
    {
        var end = leftTime >= (DateTime.MaxValue - now).TotalSeconds ? DateTime.MaxValue : now.AddSeconds(leftTime);
        return end.ToString(EndTimeFormat, culture);
    }

    /// <summary>Creates the overlay, hidden, when there is none.</summary>
    public void TryCreateMatainView()
    {
        if (Component.IsAlive(maintainView)) return;
        var made = PackagedResources.Instantiate(MaintainViewPath);
        var view = made?.Get<GameMaintainView>() ?? made?.GetInChildren<GameMaintainView>(includeInactive: true);
        if (view == null)
        {
            LogUtil.Error("the maintenance overlay " + MaintainViewPath + " is missing; a plain one is used");
            made?.Destroy();
            view = GameMaintainView.CreateBare();
        }
        maintainView = view;
        if (SceneObject.IsAlive(view.popWindowObj)) view.popWindowObj!.SetActive(false);
    }

    private IEnumerator TimeToReload(long leftTime)
    {
        yield return Wait.RealSeconds(leftTime);
        CloseMaintainView();
        reloadCoroutine = null;
        CommonUtil.GC();
        RequestSoftReboot();
    }
}

/// <summary>The maintenance overlay: a window with either the maintenance notice and its end time or the error notice.</summary>
public sealed class GameMaintainView : Component
{
    public SceneObject? popWindowObj;
    /// <summary>Shown when no end time is known.</summary>
    public SceneObject? errorMaintainObj;
    public SceneObject? GMMaintainObj;
    public TextLabel? GMMaintainText;
    /// <summary>The error notice's title and text; a failed start puts its own in them.</summary>
    public TextLabel? errorTitleText;
    public TextLabel? errorText;

    /// <summary>Longest reason shown in the error notice; the full text goes to the log.</summary>
    public const int MaxReasonLength = 140;

    private (string Title, string Text)? _authoredErrorTexts;

    /// <summary>The end time shown (null for the error notice).</summary>
    public string? EndTimeText { get; private set; }

    public bool IsWindowShown => SceneObject.IsAlive(popWindowObj) && popWindowObj!.ActiveSelf;
    public bool IsErrorShown => SceneObject.IsAlive(errorMaintainObj) && errorMaintainObj!.ActiveSelf;
    public bool IsMaintainShown => SceneObject.IsAlive(GMMaintainObj) && GMMaintainObj!.ActiveSelf;

    public void ShowMaintainView(string? endTimeText)
    {
        if (_authoredErrorTexts is { } authored) SetErrorTexts(authored.Title, authored.Text, wrap: false);
        _authoredErrorTexts = null;
        ShowVariant(endTimeText);
    }

    /// <summary>The error notice with <paramref name="title"/> and <paramref name="reason"/> (shortened to fit).</summary>
    public void ShowErrorNotice(string title, string reason)
    {
        _authoredErrorTexts ??= (IsAlive(errorTitleText) ? errorTitleText!.Text : string.Empty, IsAlive(errorText) ? errorText!.Text : string.Empty);
        SetErrorTexts(title, Shorten(reason), wrap: true);
        ShowVariant(null);
    }

    /// <summary>The text the error notice shows for <paramref name="reason"/>.</summary>
    public string? ErrorNoticeText => IsAlive(errorText) ? errorText!.Text : null;
    public string? ErrorNoticeTitle => IsAlive(errorTitleText) ? errorTitleText!.Text : null;

    internal static string Shorten(string reason)
    {
        var text = reason.Replace("\r", "").Replace('\t', ' ').Trim();
        return text.Length <= MaxReasonLength ? text : text[..(MaxReasonLength - 3)] + "...";
    }

    private void SetErrorTexts(string title, string text, bool wrap)
    {
        if (IsAlive(errorTitleText)) errorTitleText!.Text = title;
        if (IsAlive(errorText))
        {
            errorText!.Text = text;
            errorText.Wrap = wrap;
        }
    }

    private void ShowVariant(string? endTimeText)
    {
        bool hasEnd = !string.IsNullOrEmpty(endTimeText);
        EndTimeText = hasEnd ? endTimeText : null;
        if (hasEnd && IsAlive(GMMaintainText)) GMMaintainText!.Text = endTimeText!;
        if (SceneObject.IsAlive(GMMaintainObj)) GMMaintainObj!.SetActive(hasEnd);
        if (SceneObject.IsAlive(errorMaintainObj)) errorMaintainObj!.SetActive(!hasEnd);
        if (SceneObject.IsAlive(popWindowObj)) popWindowObj!.SetActive(true);
    }

    public void SetShowState(bool isShow)
    {
        if (SceneObject.IsAlive(popWindowObj)) popWindowObj!.SetActive(isShow);
    }

    /// <summary>The overlay without its authored look: the window and its two notices as plain objects.</summary>
    internal static GameMaintainView CreateBare()
    {
        var rt = Runtime.Current;
        var root = rt.CreateObject("GameMaintain");
        var window = rt.CreateObject("PopWindow", root);
        var view = root.Add<GameMaintainView>();
        view.popWindowObj = window;
        view.errorMaintainObj = rt.CreateObject("ErrorMaintain", window);
        view.errorTitleText = rt.CreateObject("Title", view.errorMaintainObj).Add<TextLabel>();
        view.errorText = rt.CreateObject("Text", view.errorMaintainObj).Add<TextLabel>();
        view.GMMaintainObj = rt.CreateObject("GMMaintain", window);
        return view;
    }
}
