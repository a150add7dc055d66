using System.Collections;
using System.Globalization;
using Talvane.Engine;
using Talvane.Engine.Canvas;
using Talvane.Host.Core;

namespace Talvane.Host.Boot;

/// <summary>
/// The maintenance overlay manager: shows the overlay with the time the service reopens and a countdown that ends
/// in a soft reboot, or as an error notice. Not reachable from the scripts.
/// </summary>
public sealed class GameMaintain
{
    public const string MaintainViewPath = "Prefabs/GameMaintain/GameMaintain";

    private static GameMaintain? _me;

    public GameMaintainView? maintainView;
    public Routine? reloadCoroutine;

    public static GameMaintain Me => _me ??= new GameMaintain();

    internal static void ResetForTests() => _me = null;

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

    /// <summary>A positive time shows the end time and starts the countdown; zero or less shows the error notice.</summary>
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

    public void CloseMaintainView()
    {
        if (Component.IsAlive(maintainView)) maintainView!.Owner.Destroy();
        maintainView = null;
    }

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
        if (!running.IsDone && CoroutineUtil.Host is { IsDestroyed: false }) CoroutineUtil.StopCoroutine(running);
    }

    /// <summary>Local time <paramref name="leftTime"/> seconds from now as "MM/dd-HH:mm" in the device culture.</summary>
    public string GetEndMaintainTime(long leftTime) => FormatEndTime(DateTime.Now, leftTime, AppFacts.Current.Culture);

    internal static string FormatEndTime(DateTime now, long leftTime, CultureInfo culture) =>
        now.AddSeconds(leftTime).ToString("MM/dd-HH:mm", culture);

    /// <summary>Creates the overlay (hidden) when there is none.</summary>
    public void TryCreateMatainView()
    {
        if (Component.IsAlive(maintainView)) return;
        var made = PackagedResources.Instantiate(MaintainViewPath);
        var view = made?.Get<GameMaintainView>();
        if (view == null)
        {
            made?.Destroy();
            view = GameMaintainView.CreateBare();
        }
        maintainView = view;
        if (view.popWindowObj != null) view.popWindowObj.SetActive(false);
    }

    private IEnumerator TimeToReload(long leftTime)
    {
        yield return Wait.RealSeconds(leftTime);
        CloseMaintainView();
        reloadCoroutine = null;
        CommonUtil.GC();
        TalvaneGameManager.Me.ReturnLaunchScene();
    }
}

/// <summary>The maintenance overlay: a window with either the maintenance notice and its end time or the error notice.</summary>
public sealed class GameMaintainView : Component
{
    public SceneObject? popWindowObj;
    public SceneObject? errorMaintainObj;
    public SceneObject? GMMaintainObj;
    public TextLabel? GMMaintainText;

    /// <summary>The end time shown (null for the error notice).</summary>
    public string? EndTimeText { get; private set; }

    public bool IsWindowShown => popWindowObj != null && popWindowObj.ActiveSelf;
    public bool IsErrorShown => errorMaintainObj != null && errorMaintainObj.ActiveSelf;
    public bool IsMaintainShown => GMMaintainObj != null && GMMaintainObj.ActiveSelf;

    public void ShowMaintainView(string? endTimeText)
    {
        bool hasEnd = !string.IsNullOrEmpty(endTimeText);
        if (hasEnd)
        {
            EndTimeText = endTimeText;
            if (IsAlive(GMMaintainText)) GMMaintainText!.Text = endTimeText!;
        }
        else EndTimeText = null;
        GMMaintainObj?.SetActive(hasEnd);
        errorMaintainObj?.SetActive(!hasEnd);
        popWindowObj?.SetActive(true);
    }

    public void SetShowState(bool isShow) => popWindowObj?.SetActive(isShow);

    /// <summary>The overlay without its authored look: the window and its two notices as plain objects.</summary>
    internal static GameMaintainView CreateBare()
    {
        var rt = Runtime.Current;
        var root = rt.CreateObject("GameMaintain");
        var window = rt.CreateObject("PopWindow", root);
        var view = root.Add<GameMaintainView>();
        view.popWindowObj = window;
        view.errorMaintainObj = rt.CreateObject("ErrorMaintain", window);
        view.GMMaintainObj = rt.CreateObject("GMMaintain", window);
        return view;
    }
}
