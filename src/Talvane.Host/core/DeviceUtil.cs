using Talvane.Engine;
using Talvane.Host.Core.Scripting;

namespace Talvane.Host.Core;

/// <summary>The device's identity and the screen's shape against the 1920 x 1080 design resolution.</summary>
[ScriptClass("DeviceUtil")]
public static class DeviceUtil
{
    [ScriptHidden] public static float DesignWidth = 1920f;
    [ScriptHidden] public static float DesignHeight = 1080f;
    public static float DesignRatio = 1920f / 1080f;
    [ScriptHidden] public static float ScreenAspect = InitialAspect();

    private static float InitialAspect()
    {
        return (float)Display.Width / Display.Height;
    }

    /// <summary>The platform's stable, URL-safe device id, asked at each call.</summary>
    public static string GetDeviceId() => AppFacts.Current.DeviceId;

    public static float GetScreenWidthHeightRatio() => (float)Display.Width / Display.Height;

    public static float GetDesignWidthHeightRatio() => DesignRatio;
}
