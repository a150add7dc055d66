/*
 * Checks that the device id persists and that the aspect ratios follow the display and the design
 * setting. Both settings are static, so Dispose restores them.
 */
using Talvane.Engine;
using Talvane.Host.Core;

namespace Talvane.Host.Tests.Core;

public class DeviceUtilTests : IDisposable
{
    private readonly TempFacts _facts = new();
    public void Dispose() { Display.SetSize(1920, 1080); DeviceUtil.DesignRatio = 1920f / 1080f; _facts.Dispose(); }

    [Fact]
    public void DeviceIdIsStableUrlSafeAndSurvivesARestart()
    {
        var id = DeviceUtil.GetDeviceId();
        // The id goes into the clientid query parameter, so it is limited to characters that need
        // no URL escaping.
        Assert.Matches("^[A-Za-z0-9_-]+$", id);
        Assert.Equal(id, DeviceUtil.GetDeviceId());
        // A new process over the same data folder reads the same id back.
        AppFacts.Current = new DesktopAppFacts(_facts.Persistent, _facts.Packaged);
        // New facts over the same folders hold nothing from the earlier call, so an equal id must
        // come from stored data.
        Assert.Equal(id, DeviceUtil.GetDeviceId());
        Assert.Contains("clientid=" + id, AppSetting.VersionGetUrl);
    }

    [Fact]
    public void RatiosFollowTheScreenAndTheDesignSetting()
    {
        Display.SetSize(2340, 1080);
        Assert.Equal(2340f / 1080f, DeviceUtil.GetScreenWidthHeightRatio());
        Assert.InRange(DeviceUtil.GetScreenWidthHeightRatio(), 2.1666f, 2.1667f);
        Assert.Equal(1.7777778f, DeviceUtil.GetDesignWidthHeightRatio());
        Assert.Equal((1920f, 1080f), (DeviceUtil.DesignWidth, DeviceUtil.DesignHeight));
        // The design ratio can be set independently of the display, whose size is still 2340 by
        // 1080 here.
        DeviceUtil.DesignRatio = 2f;
        Assert.Equal(2f, DeviceUtil.GetDesignWidthHeightRatio());
    }
}
