using Talvane.Engine;
using Talvane.Host.Core.Scripting;

namespace Talvane.Host.Core;

/// <summary>
/// Free space of the data folder and the low-storage dialog. Space figures are whole MiB, the unit the
/// thresholds of <see cref="HaveEnoughSpace"/> (100, 2000 in debug mode) are meant for. The dialog is drawn
/// in the game window by the shell.
/// </summary>
[ScriptClass("DiskUtil")]
public static class DiskUtil
{
    private static readonly string TextTitle = "Cannot Download Data";
    private static readonly string TextContent = "There is not enough available storage for game data. You can manage your storage in Settings.";
    private static readonly string TextDirect = "Settings";
    private static readonly string TextClose = "Back";

    /// <summary>Tag of the low-storage dialog in the engine's dialog list.</summary>
    internal const string DialogKind = "low-storage";

    private static DialogRequest? s_dialog;
    private static bool s_hiding;

    public static bool HaveEnoughSpace()
    {
        int a = GetAvailableSpace();
        if (LogUtil.enableLog) LogUtil.Log(string.Format("Current Available Space is {0}", a));
        return AppSetting.IsDebugMode ? a > 2000 : a > 100;
    }

    public static int GetAvailableSpace() => CheckAvailableSpace(AppSetting.PersistentDataPath);

    [ScriptHidden] public static int CheckAvailableSpace(string path) => ToMiB(DiskSpace.Query(path).AvailableBytes);
    [ScriptHidden] public static int CheckTotalSpace(string path) => ToMiB(DiskSpace.Query(path).TotalBytes);
    [ScriptHidden] public static int CheckBusySpace(string path) => ToMiB(DiskSpace.Query(path).BusyBytes);

    // The desktop has no separate external storage: both answer for the data folder's disk.
    [ScriptHidden] public static int CheckAvailableSpace(bool isExternal) => CheckAvailableSpace(AppSetting.PersistentDataPath);
    [ScriptHidden] public static int CheckTotalSpace(bool isExternal) => CheckTotalSpace(AppSetting.PersistentDataPath);
    [ScriptHidden] public static int CheckBusySpace(bool isExternal) => CheckBusySpace(AppSetting.PersistentDataPath);

    private static int ToMiB(long bytes) => (int)Math.Clamp(bytes / 1048576, 0, int.MaxValue);

    public static void ShowPopWindow() => ShowAndroidNativeWindow();
    public static void HidePopWindow() => HideAndroidNativeWindow();

    /// <summary>Opens the low-storage dialog (one at a time); its buttons are "Settings" and "Back".</summary>
    private static void ShowAndroidNativeWindow()
    {
        if (s_dialog is { IsClosed: false }) return;
        s_dialog = Dialogs.Show(new DialogRequest(TextTitle, TextContent, new[] { TextDirect, TextClose }, OnChosen)
        {
            Kind = DialogKind,
        });
    }

    private static void HideAndroidNativeWindow()
    {
        var open = s_dialog;
        s_dialog = null;
        if (open == null || open.IsClosed) return;
        s_hiding = true;
        try { Dialogs.Choose(open, 1); }
        finally { s_hiding = false; }
    }

    private static void OnChosen(int button)
    {
        s_dialog = null;
        if (s_hiding) return;
        Runtime.Current.FindFirst<NativePopWindow>()?.OnDialogPopUpCallBack();
    }
}

/// <summary>Receives the low-storage dialog's callback. Not visible to the scripts.</summary>
public sealed class NativePopWindow : Component
{
    public void OnDialogPopUpCallBack() => Log.Info("NativePopWindow: OnDialogPopUpCallBack");
}
