/*
 * Runs the boot with scripted server replies and stepped time to pin down what presetting waits
 * for and what it tolerates. The boot tests build a BootRig, set the static boot settings before
 * Launch, then step frames until the load state or the script environment shows the expected
 * change. A failed link-settings request or an unavailable crash reporter may delay the start but
 * must not stop it. The remaining tests check the settings reader, the state names and the version
 * time-out without a rig.
 */
using Talvane.Engine;
using Talvane.Host.Boot;
using Talvane.Host.Delivery;
using Talvane.Host.Telemetry.Services;
using Talvane.Host.Tests.EndToEnd;
using Talvane.Tools.Server;

namespace Talvane.Host.Tests.Boot;

/// <summary>The presetting state: the link-settings fetch and the waits of the environment routine.</summary>
public sealed class PresettingTests
{
    [Theory]
    [InlineData("valid", 2)]
    [InlineData("malformed", 1)]
    [InlineData("missing", 1)]
    [InlineData("hang", 1)]
    public void StartUpGoesOnWhateverTheLinkSettingsRequestBrings(string variant, int maxErrorNext)
    {
        using var rig = new BootRig();
        // Set before Launch so that the hang case costs about one second and not the full default
        // wait.
        BootSetting.linkSettingsTimeoutSeconds = 1;
        switch (variant)
        {
            case "valid": rig.Server.CdnSettingJson = """{ "MAX_ERROR_NEXT": 2 }"""; break;
            case "malformed": rig.Server.Script("/CDN/cdn_setting.json", Fault.MalformedJson()); break;
            case "missing": rig.Server.Script("/CDN/cdn_setting.json", Fault.NotFound()); break;
            // Bounded: the request ends at its time-out and the environment routine stops waiting for it.
            case "hang": rig.Server.Script("/CDN/cdn_setting.json", Fault.Hang()); break;
        }
        rig.Launch();
        rig.BootToLua();

        // Only a reply that parses is reported as the current setting; the other three variants
        // leave no such line.
        Assert.Equal(variant == "valid", rig.LogTexts(LogLevel.Info).Any(t => t.StartsWith("Current cdn setting is ", StringComparison.Ordinal)));
        // A null setting is read as a fresh CDNSetting, so failed requests expect its default of 1
        // and the valid reply expects its own 2. The default time-out stays 30 because the valid
        // JSON does not name it.
        Assert.Equal(maxErrorNext, (LinkManager.Me.cdnSetting ?? new CDNSetting()).MAX_ERROR_NEXT);
        Assert.Equal(30, (LinkManager.Me.cdnSetting ?? new CDNSetting()).DEFAULT_TIMEOUT);
        Assert.Equal("/CDN/cdn_setting.json", rig.RequestPaths[0]);
    }

    [Fact]
    public async Task TheSettingsReaderMadeReadyAheadReadsAsBefore()
    {
        var ahead = CDNSetting.ReadAhead();
        await ahead;
        Assert.True(ahead.IsCompletedSuccessfully);
        // Unknown keys are skipped and absent ones keep their defaults, hence 1 and 30 beside the
        // 4 and 90 that were read. A number written as text is refused with an exception.
        var read = CDNSetting.FromJson("""{ "MAX_ERROR_NEXT": 4, "unknown": 1, "DEFAULT_MAX_TIMEOUT": 90 }""");
        Assert.Equal((4, 1, 30, 90), (read.MAX_ERROR_NEXT, read.MAX_ERROR_CYCLE, read.DEFAULT_TIMEOUT, read.DEFAULT_MAX_TIMEOUT));
        Assert.Throws<System.Text.Json.JsonException>(() => CDNSetting.FromJson("""{ "MAX_ERROR_NEXT": "4" }"""));
    }

    [Fact]
    public void TheEnvironmentIsRebuiltOnlyAfterUnreferencedAssetsAreReleased()
    {
        using var rig = new BootRig();
        var before = Talvane.Host.Core.LuaUtil.LuaEnv;
        rig.Launch();
        // Stops at the first entry into presetting, early enough to see the old environment still
        // in place.
        rig.StepUntil(() => GameLoadMgr.Me.InitCount == 1, what: "the entry into presetting");
        // The release completes on the main thread in a later frame; until then the old environment stays.
        Assert.Same(before, Talvane.Host.Core.LuaUtil.LuaEnv);
        rig.BootToLua();
        Assert.NotNull(Talvane.Host.Core.LuaUtil.LuaEnv);
        Assert.NotSame(before, Talvane.Host.Core.LuaUtil.LuaEnv);
    }

    [Fact]
    public void AnUnavailableCrashReporterHoldsTheStartOnlyUntilItsWaitRunsOut()
    {
        using var rig = new BootRig();
        TelemetryServices.Settings = StandInSettings.FromJson("""{ "appPlatform": { "dependencyStatus": 2 } }""");
        BootSetting.crashReportingWaitSeconds = 30;
        rig.Launch();
        // Real time advances with the steps: 25 s are not enough, 35 s are.
        for (int i = 0; i < 25; i++) { rig.Rt.Step(1f); Thread.Sleep(5); }
        // 25 steps of 1 s stay below the 30 s wait, so the state must not have moved yet.
        Assert.Equal(GameLoadMgr.GameLoadState.Presetting, rig.LoadState);
        rig.StepUntil(() => rig.LoadState != GameLoadMgr.GameLoadState.Presetting, delta: 1f, what: "the end of presetting");
        // Held for the whole wait; the upper bound is loose because the link-settings request runs on wall time
        // while each step adds a second of stepped time.
        Assert.InRange(rig.Rt.Clock.RealTimeSinceStartup, 30, 90);
        Assert.Contains(rig.LogTexts(LogLevel.Warning), t => t.Contains("crash reporting did not become available", StringComparison.Ordinal));
        rig.BootToLua();
    }

    /// <summary>
    /// States 0 to 4 have their own text; a number outside them, negative ones included, gives
    /// "..." and does not throw.
    /// </summary>
    [Theory]
    [InlineData(0, "Initializing...")]
    [InlineData(1, "Loading local package information...")]
    [InlineData(2, "Checking Network Environment...")]
    [InlineData(3, "Updating mini assets...")]
    [InlineData(4, "Setting up system...")]
    [InlineData(5, "...")]
    [InlineData(17, "...")]
    [InlineData(-1, "...")]
    public void DisplayNames(int state, string name) =>
        Assert.Equal(name, new GameLoadMgr().GetStateDisplayName((GameLoadMgr.GameLoadState)state));

    /// <summary>
    /// Each retry adds 30 s, so 5 gives 150. Negative counts are held at 0, and 25 would give 750
    /// but is capped at 600.
    /// </summary>
    [Theory]
    [InlineData(5, 150)]
    [InlineData(1, 30)]
    [InlineData(0, 0)]
    [InlineData(-3, 0)]
    [InlineData(25, 600)]
    public void VersionTimeOut(int retryCount, int seconds) => Assert.Equal(seconds, GameLoadMgr.GetTimeOut(retryCount));
}
