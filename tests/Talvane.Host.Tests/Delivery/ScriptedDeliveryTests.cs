/*
 * Drives the asset manager from Lua scripts and then loads the sample game's content through it.
 * Scripts keep their results in global tables, which the tests read back through the environment
 * while StepUntil moves the frames that downloads and callbacks need. The fixture supplies the
 * built bundles, the installed indexes and the content server. One theory checks that a script
 * which still holds a batch does not stop its environment from closing.
 */
using Talvane.Engine;
using Talvane.Engine.Bundles;
using Talvane.Host.Core;
using Talvane.Host.Core.Scripting;
using Talvane.Host.Delivery;
using Talvane.Tools.Bundles;
using Talvane.Tools.Server;

namespace Talvane.Host.Tests.Delivery;

/// <summary>The asset manager as the scripts drive it, and the sample game's content through the loader.</summary>
public sealed class ScriptedDeliveryTests : DeliveryFixture
{
    private readonly LuaEnv _env = new();

    public override void Dispose()
    {
        // The static is cleared only if it still points at this test's environment, so another one
        // would be left in place.
        if (ReferenceEquals(LuaUtil.LuaEnv, _env)) LuaUtil.LuaEnv = null;
        base.Dispose();
        // An InvalidOperationException on closing is ignored here so that clean-up does not decide
        // a test's outcome. The theory about closing calls Dispose itself, outside this catch,
        // where a throw does fail it.
        try { _env.Dispose(); } catch (InvalidOperationException) { }
    }

    private ScriptTable Global(string name) => (ScriptTable)_env.Global.Get(name)!;

    [Fact]
    public void A_script_creates_the_manager_and_receives_an_asset_from_a_cached_bundle()
    {
        // Puts the "common" bundle into the cache, so the load below needs neither a server nor
        // links.
        BuildAndInstall("common");
        _env.DoString("""
            got = { calls = 0 }
            CS.AssetsManager.Init()
            CS.AssetsManager.Me:LoadAssetSync('Assets/Common/Shared.txt', function(asset) got.asset = asset; got.calls = got.calls + 1 end)
            got.before = got.calls
            """, "assets");
        var got = Global("got");
        // The script copied the count right after the call. Zero means that, despite its name,
        // LoadAssetSync calls back in a later frame when the bundle is not loaded yet.
        Assert.Equal(0L, got.Get("before"));
        Assert.NotNull(AssetsManager.Me);

        StepUntil(() => (long)got.Get("calls")! == 1, "script callback");
        Assert.Equal("shared text", Assert.IsType<TextAsset>(got.Get("asset")).Text);

        // now cached: the callback runs inside the call
        var inside = _env.DoString("""
            local n = got.calls
            CS.AssetsManager.Me:LoadAssetSync('Assets/Common/Shared.txt', function(asset) got.calls = got.calls + 1 end)
            return got.calls - n, CS.AssetsManager.Me:IsAssetExistInVersion('assets/common/shared.TXT')
            """, "again");
        // The difference is 1 because the callback ran before the return. The second value shows
        // that asset paths are matched without regard to case.
        Assert.Equal([1L, true], inside);
    }

    [Fact]
    public void A_script_downloads_missing_bundles_and_is_told_when_they_are_stored()
    {
        // Called without names it leaves the bundles uncached, so all of them count towards the
        // batch's total.
        var built = BuildAndInstall();
        StartServer(built);
        UseLinks(Server!.BaseUrl);
        _env.DoString("""
            done = { ready = 0 }
            CS.AssetsManager.Init()
            local m = CS.AssetsManager.Me
            batch = m:DownloadAssetsAllDependencies({ 'Assets/Machine/Reel.txt' }, { 'big.bin' },
                function() done.finished = true end,
                function(downloaded, stored) done.ready = done.ready + 1; done.last = downloaded end)
            done.total = batch.TotalSize
            """, "download");
        var done = Global("done");
        // The script asks for one asset in "reel" and one loose file; "common" is in the sum
        // because "reel" depends on it.
        Assert.Equal((long)(built.Find("reel").Size + built.Find("common").Size + built.Find("big.bin").Size), done.Get("total"));

        StepUntil(() => done.Get("finished") is true, "script finish callback");
        var state = _env.DoString("""
            local m = CS.AssetsManager.Me
            return batch:HasCompleted(), batch.DownloadedSize == batch.TotalSize, done.ready, m:IsFileExist('reel'), m:IsFileExist('big.bin')
            """, "check");
        // Three files are stored but the ready callback ran twice: it reports bundles, not the
        // loose big.bin.
        Assert.Equal([true, true, 2L, true, true], state);
        // The two bundles may finish in either order, so the last digest can belong to either.
        Assert.Contains(done.Get("last") as string, new[] { built.Find("reel").Md5, built.Find("common").Md5 });
    }

    [Theory]
    [InlineData(true)]  // the batch finished and called back
    [InlineData(false)] // the loader was cleared (soft reboot) while the batch was still downloading
    public void A_batch_the_script_keeps_does_not_keep_the_environment_from_closing(bool finish)
    {
        var built = BuildAndInstall();
        StartServer(built);
        UseLinks(Server!.BaseUrl);
        // The hanging reply keeps the batch unfinished for as long as the second case runs.
        if (!finish) Server!.Script("/res/*", Fault.Hang());
        LuaUtil.LuaEnv = _env;
        _env.DoString("""
            done = {}
            CS.AssetsManager.Init()
            batch = CS.AssetsManager.Me:DownloadAssetsAllDependencies({ 'Assets/Machine/Reel.txt' }, {},
                function() done.finished = true end, nil)
            """, "download");
        if (finish) StepUntil(() => Global("done").Get("finished") is true, "script finish callback");
        else
        {
            // A few frames let the batch get under way, so that the callbacks are cleared in the
            // middle of a download.
            Rt.StepFrames(3);
            AssetsManager.Me!.ClearAllCallbacks();
        }
        Assert.IsType<FileDownloadHandler>(_env.Global.Get("batch")); // the script still holds its batch
        // Must not throw although the global "batch" still refers to a host object: finishing or
        // clearing the batch has to release the script functions it held.
        _env.Dispose();
        Assert.True(_env.IsDisposed);
    }

    /// <summary>
    /// Walks up from the test binaries until a folder contains content/bundles, so it does not
    /// depend on how deep the build output lies.
    /// </summary>
    private static string SampleContentFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content", "bundles");
            if (Directory.Exists(candidate)) return candidate;
        }
        throw new DirectoryNotFoundException("the sample content folder content/bundles was not found above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void The_sample_content_downloads_and_its_textures_and_template_load()
    {
        var built = BundleBuilder.BuildFolder(SampleContentFolder(), Output);
        InstallIndexes(built);
        StartServer(built);
        UseLinks(Server!.BaseUrl);
        AssetsManager.Init();
        var m = AssetsManager.Me!;
        string[] assets = ["Assets/Lobby/Templates/Banner.prefab", "Assets/Lobby/Textures/Logo.png", "Assets/Machines/Sample/Reel.png", "Assets/News/Banner.png"];
        // Asserted before the download so that the later positive answer can only come from what
        // the batch stored.
        Assert.False(m.IsAssetsAvailable(assets, []));

        bool finished = false;
        m.DownloadAssetsAllDependencies(assets, ["machine_sample_rules.json"], () => finished = true, null);
        StepUntil(() => finished, "sample content download");
        Assert.True(m.IsAssetsAvailable(assets, ["machine_sample_rules.json"]));

        var template = m.LoadAsset<Template>("Assets/Lobby/Templates/Banner.prefab");
        var banner = template!.Instantiate();
        Assert.Equal("Banner", banner.Name);
        Assert.NotNull(banner.FindChild("Logo"));
        // Skips index 0, the template, which was loaded above as a different type.
        foreach (var texturePath in assets[1..])
        {
            var texture = m.LoadAsset<Texture2D>(texturePath);
            Assert.True(texture is { Width: > 0, Height: > 0 }, texturePath);
        }
        // The loose file must reach the cache byte for byte as it lies in the source folder.
        Assert.Equal(File.ReadAllBytes(Path.Combine(SampleContentFolder(), "machine", "_files", "machine_sample_rules.json")),
            File.ReadAllBytes(Path.Combine(CachePath, "machine_sample_rules.json")));
    }
}
