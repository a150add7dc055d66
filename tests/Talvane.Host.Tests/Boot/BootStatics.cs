using Talvane.Host.Boot;
using Talvane.Host.Delivery;

namespace Talvane.Host.Tests.Boot;

/// <summary>Puts the process-wide state of the boot classes back to a fresh start between tests.</summary>
internal static class BootStatics
{
    public static void Reset()
    {
        TalvaneGameManager.ResetForTests();
        GameLoadMgr.ResetForTests();
        LinkManager.ResetForTests();
        GameMaintain.ResetForTests();
        PackageInfo.ResetForTests();
        BootServices.ResetForTests();
        GameEntry.root = null;
    }
}
