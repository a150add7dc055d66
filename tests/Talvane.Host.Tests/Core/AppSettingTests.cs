/*
 * Checks the application settings: run-mode flags, URLs built from fields, and folder paths for
 * the editor and phone platforms. The settings are static, so a value written by one test stays
 * visible to the next. The constructor drops the cached persistent path, and Dispose puts back the
 * mode, host, versions and platform. AssetCachePeriod and PackageVersion are not covered there, so
 * the tests that change them restore them in their own last lines.
 */
using Talvane.Engine;
using Talvane.Host.Core;
using Talvane.Host.Telemetry;

namespace Talvane.Host.Tests.Core;

public class AppSettingTests : IDisposable
{
    private readonly TempFacts _facts = new();

    public AppSettingTests() { Platform.ResetPersistentPathForTests(); }

    public void Dispose()
    {
        // DefaultsOnTheDesktop reads the mode and platform without setting them, so these values
        // must equal the defaults it expects.
        AppSetting.runningMode = "debug";
        AppSetting.remoteServerHost = null;
        AppSetting.cfgVersion = 0;
        AppSetting.luaVersion = 0;
        AppSetting.RuntimePlatform = AppSetting.HostPlatform.Editor;
        // The provider and the cached result both have to go; otherwise the Android path set by
        // one test would be served to a later one.
        Platform.ActivityPersistentDataPath = null;
        Platform.ResetPersistentPathForTests();
        _facts.Dispose();
    }

    /// <summary>
    /// The comparison is case-sensitive: "Release" matches no mode. An unknown or empty mode leaves
    /// all three flags false instead of falling back to one of them.
    /// </summary>
    [Theory]
    [InlineData("debug", true, false, false)]
    [InlineData("review", false, true, false)]
    [InlineData("release", false, false, true)]
    [InlineData("Release", false, false, false)]
    [InlineData("", false, false, false)]
    public void RunModePredicatesCompareOrdinally(string mode, bool debug, bool review, bool release)
    {
        AppSetting.runningMode = mode;
        Assert.Equal((debug, review, release), (AppSetting.IsDebugMode, AppSetting.IsReviewMode, AppSetting.IsReleaseMode));
    }

    [Fact]
    public void DefaultsOnTheDesktop()
    {
        Assert.True(AppSetting.IsDebugMode);
        Assert.Equal("editor", AppSetting.platform);
        Assert.Equal("5.8.0", AppSetting.version);
        Assert.Equal(2, AppSetting.luaSplitVersion.Length);
        Assert.Equal(2, AppSetting.luaSplitMd5.Length);
        Assert.Equal(new[] { "lua_machine.ab", "lua_other.ab" }, AppSetting.luaSplitFileName);
        Assert.True(AppSetting.simulatePhoneMode);
        Assert.False(AppSetting.loadLuaDirectlyInSimulatePhoneMode);
        // Both spellings reach the same value: 12.5 written through the property is read back
        // through the field.
        AppSetting.AssetCachePeriod = 12.5f;
        Assert.Equal(12.5f, AppSetting.assetCachePeriod);
        AppSetting.assetCachePeriod = 90f;
    }

    [Fact]
    public void DerivedUrlsFollowTheirFields()
    {
        var id = AppFacts.Current.DeviceId;
        Assert.Equal($"{AppSetting.url}/Version/NewVersion?version=5.8.0&channel=kx-android-googleplay-global-0&clientid={id}",
            AppSetting.VersionGetUrl);
        // The URLs are computed on each read, so changing a version number afterwards shows up in
        // the path at once.
        AppSetting.cfgVersion = 12;
        Assert.Equal("/cfg/12/cfg.ab", AppSetting.CfgDownloadUrl);
        AppSetting.luaVersion = 3;
        Assert.Equal(AppSetting.resUrl + "/lua/3/lua.ab", AppSetting.LuaDownloadUrl);
    }

    [Fact]
    public void ServerHostFallsBackWhenRemoteHostIsMissingOrEmpty()
    {
        // Empty and null must give the same fallback host, and that fallback has to end in a
        // slash.
        AppSetting.remoteServerHost = "";
        var fallback = AppSetting.serverHost;
        Assert.NotEqual("", fallback);
        Assert.EndsWith("/", fallback);
        AppSetting.remoteServerHost = null;
        Assert.Equal(fallback, AppSetting.serverHost);
        AppSetting.remoteServerHost = "https://game.example/";
        Assert.Equal("https://game.example/", AppSetting.serverHost);
    }

    [Fact]
    public void PathsComeFromTheEngineFolders()
    {
        Assert.Equal(_facts.Persistent, AppSetting.PersistentDataPath);
        Assert.Equal(Path.Combine(_facts.Persistent, "GameCache"), AppSetting.GameCachePath);
        Assert.Equal(Path.Combine(_facts.Persistent, "GameCache", "UserTemp"), AppSetting.GameTempCachePath);
        Assert.Equal(_facts.Packaged + "/GameCache", AppSetting.PackageInGameCachePath);

        var url = AppSetting.PackageInGameCachePathUrl;
        Assert.StartsWith("file:///", url);
        Assert.False(url.StartsWith("file:////"), url);
        Assert.Equal(AppSetting.PackageInGameCachePath, new Uri(url).LocalPath);
    }

    /// <summary>
    /// A space becomes %20, and a relative path gains the root slash that it lacks.
    /// </summary>
    [Theory]
    [InlineData("/data/a b/GameCache", "file:///data/a%20b/GameCache")]
    [InlineData("rel/GameCache", "file:///rel/GameCache")]
    public void FileUrlsForAbsoluteAndRelativePaths(string path, string expected) =>
        Assert.Equal(expected, AppSetting.ToFileUrl(path));

    [Fact]
    public void PhonePlatformsUseTheirOwnVersionAndAndroidPath()
    {
        AppSetting.PackageVersion = "6.1.2";
        AppSetting.RuntimePlatform = AppSetting.HostPlatform.IPhone;
        Assert.Equal(("ios", "6.1.2"), (AppSetting.platform, AppSetting.version));
        Assert.Contains("version=6.1.2&", AppSetting.VersionGetUrl);

        AppSetting.RuntimePlatform = AppSetting.HostPlatform.Android;
        int asked = 0;
        // Returns an empty string for the first two calls and the real path from the third. An
        // empty answer must not be cached, so the getter asks again; once a path arrives, the
        // fourth read comes from the cache and the count stays at 3.
        Platform.ActivityPersistentDataPath = () => ++asked < 3 ? "" : "/data/user/0/app/files";
        Assert.Equal("", AppSetting.PersistentDataPath);
        Assert.Equal("", AppSetting.PersistentDataPath);
        Assert.Equal("/data/user/0/app/files", AppSetting.PersistentDataPath);
        Assert.Equal("/data/user/0/app/files", AppSetting.PersistentDataPath);
        Assert.Equal(3, asked);
        // On Android the packaged folder is used as it stands, with no file scheme added.
        Assert.Equal(AppSetting.PackageInGameCachePath, AppSetting.PackageInGameCachePathUrl);
        AppSetting.PackageVersion = "5.8.0";
    }

    /// <summary>
    /// The division truncates: 1,572,864 bytes are 1.5 MiB and give 1, while 1,048,575 is one byte
    /// short of a MiB and gives 0.
    /// </summary>
    [Theory]
    [InlineData(1_572_864L, 1)]
    [InlineData(1_048_575L, 0)]
    [InlineData(5L * 1048576, 5)]
    public void MemoryIsWholeMiB(long bytes, int mib) => Assert.Equal(mib, AppSetting.ToWholeMiB(bytes));

    [Fact]
    public void DebugPredicatesAreConstant()
    {
        Assert.False(AppSetting.CheckDebugCondition("DirectLogin"));
        Assert.False(AppSetting.ShouldBlockPopWindow("VipPopQueueItem"));
        Assert.True(AppSetting.MapMachineShouldShow("any"));
        Assert.False(AppSetting.ShouldBlockMachineEffect("WinEffect"));
        Assert.Null(AppSettingAsset.LoadAppSettingAsset());
    }
}
