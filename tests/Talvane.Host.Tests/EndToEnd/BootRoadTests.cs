using Talvane.Engine;
using Talvane.Host.Boot;
using Talvane.Host.Core;
using Talvane.Host.Core.Scripting;
using Talvane.Host.Delivery;

namespace Talvane.Host.Tests.EndToEnd;

/// <summary>Headless starts from the launch scene to the running script game, against the content server.</summary>
public sealed class BootRoadTests : IDisposable
{
    private readonly BootRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void FreshStartDownloadsBothPacksAndRunsTheEntryScript()
    {
        _rig.Launch();
        _rig.BootToLua();

        Assert.Equal(new[] { "Presetting", "GetPackageInfo", "CheckVersion", "UpdateLuaFile", "SetupLua", "Complete" }, _rig.LoggedStates);
        // SetupLua completes inside its entry step, so its report follows the one of Complete.
        Assert.Equal(new[] { "Presetting", "GetPackageInfo", "CheckVersion", "UpdateLuaFile", "Complete", "SetupLua" }, _rig.Entered);

        var server = _rig.Server;
        Assert.Equal(new[]
        {
            "/CDN/cdn_setting.json",
            "/Version/NewVersion",
            "/cdn1/lua_machine/12/lua_machine.ab",
            "/cdn1/lua_other/12/lua_other.ab",
        }, _rig.RequestPaths);
        var query = Assert.Single(server.VersionQueries);
        Assert.Equal(AppSetting.version, query["version"]);
        Assert.Equal(AppSetting.channel, query["channel"]);
        Assert.Equal(_rig.Facts.DeviceId, query["clientid"]);

        for (int i = 0; i < 2; i++)
        {
            Assert.Equal(SecurityUtil.Md5File(_rig.ServedPack(i)), SecurityUtil.Md5File(_rig.CachedPack(i)));
            Assert.Equal(AppSetting.luaSplitMd5[i], SecurityUtil.Md5File(_rig.CachedPack(i)));
        }
        Assert.Equal(1, _rig.LuaNumber("entry_ran"));
        Assert.Equal("machine v12", _rig.LuaGlobal("machine_text"));
        Assert.Equal(new[] { server.Link(0), server.Link(1) }, LinkManager.Me.baseLinks);
        Assert.Equal(server.Link(0), AppSetting.resUrl);
        Assert.Equal(server.Link(1), AppSetting.backupResUrl);

        var view = _rig.Rt.FindFirst<LoadingView>();
        Assert.NotNull(view);
        Assert.Equal("v5.8.0D 0-0-0-0-0", view!.VersionLabel);
        Assert.True(GameLoadMgr.Me.IsFirstInit);
        // The package carries no manifest here: one local report, and the start goes on.
        var error = Assert.Single(_rig.StateErrors);
        Assert.Equal("GetPackageInfo", error["str0"]);
        Assert.Equal("True", error["str4"]);
    }

    [Fact]
    public void TheLoadStatesFramesRunUnpacedInTheirOrderAndTheGamesFramesArePaced()
    {
        _rig.SeedCache();
        _rig.Launch();
        var frames = new List<(TalvaneGameManager.GameState Manager, bool Unpaced, int Rate)>();
        // small steps: the stepped real time stays well inside the unpaced half second while the server answers
        _rig.StepUntil(() =>
        {
            if (_rig.Rt.Clock.FrameCount > frames.Count)
                frames.Add((TalvaneGameManager.Me.State, _rig.Rt.Clock.Unpaced, _rig.Rt.Clock.PacedFrameRate));
            return TalvaneGameManager.Me.State == TalvaneGameManager.GameState.LuaLoading;
        }, delta: 0.0002f, what: "the entry chunk");
        for (int i = 0; i < 3; i++)
        {
            _rig.Rt.Step(1f / 60);
            frames.Add((TalvaneGameManager.Me.State, _rig.Rt.Clock.Unpaced, _rig.Rt.Clock.PacedFrameRate));
        }

        Assert.Equal(["Presetting", "GetPackageInfo", "CheckVersion", "UpdateLuaFile", "SetupLua", "Complete"],
            _rig.LogTexts(LogLevel.Info).Where(t => t.StartsWith("switch to state : ", StringComparison.Ordinal))
                .Select(t => t["switch to state : ".Length..]));
        Assert.Equal(1, _rig.LuaNumber("entry_ran"));
        Assert.Equal(4, _rig.LuaNumber("entry_frames"));
        // every frame of the load states ran unpaced, without the frame rate being changed; from the frame that ran
        // the entry chunk on, the game's frames are paced to it
        Assert.True(frames.Count >= 6, $"{frames.Count} frames");
        Assert.All(frames[..^4], f => Assert.Equal((TalvaneGameManager.GameState.Loading, true, -1), f));
        Assert.All(frames[^4..], f => Assert.Equal((TalvaneGameManager.GameState.LuaLoading, false, 60), f));
        Assert.Equal(60, _rig.Rt.Clock.TargetFrameRate);
    }

    [Fact]
    public void EntryFunctionsRunEveryFrameFromTheStepThatRanTheChunk()
    {
        _rig.Launch();
        _rig.StepUntil(() => TalvaneGameManager.Me.State == TalvaneGameManager.GameState.LuaLoading, what: "the entry chunk");
        // The chunk registered its per-frame function in the step that ran it, and it was called in that same step.
        Assert.Equal(1, _rig.LuaNumber("entry_frames"));
        Assert.Equal(1, _rig.LuaNumber("entry_late"));
        _rig.Rt.StepFrames(3);
        Assert.Equal(4, _rig.LuaNumber("entry_frames"));
        Assert.Equal(4, _rig.LuaNumber("entry_late"));

        _rig.Rt.Input.SetKey(65, true);
        _rig.Rt.StepFrames(2);
        Assert.Equal(2, _rig.LuaNumber("keys_pressed"));
        _rig.Rt.SetPaused(true);
        Assert.Equal(true, _rig.LuaGlobal("paused_flag"));
        _rig.Rt.Quit();
        Assert.Equal(true, _rig.LuaGlobal("quitted"));
    }

    [Fact]
    public void SoftRebootGoesRoundTheWholeRoadAgainWithoutDuplicatingLinksOrKeepingHandlers()
    {
        _rig.Launch();
        _rig.BootToLua();
        var firstEnv = LuaUtil.LuaEnv!;
        var firstRoot = GameEntry.root!;
        _rig.Analytics.Events.Clear();

        firstEnv.Global.Set("reboot_now", true);
        long framesBefore = _rig.LuaNumber("entry_frames");
        _rig.Rt.Step(0.02f);
        // Carried out at the end of the step whose script function asked for it: the launch scene is loaded again.
        Assert.Equal(framesBefore + 1, _rig.LuaNumber("reboot_frame"));
        Assert.Null(TalvaneGameManager.Me._luaGameMgr);
        Assert.Null(TalvaneGameManager.Me._luaUpdate);
        Assert.Null(TalvaneGameManager.Me._luaLateUpdate);

        _rig.BootToLua(start: 2);
        Assert.True(firstRoot.IsDestroyed);
        Assert.NotSame(firstRoot, GameEntry.root);
        Assert.True(firstEnv.IsDisposed);
        // With both packs current the reply's handling runs the rest of the chain in one call: innermost reports first.
        Assert.Equal(new[] { "Presetting", "GetPackageInfo", "CheckVersion", "Complete", "SetupLua", "UpdateLuaFile" }, _rig.Entered);
        Assert.Equal(new[] { "Presetting", "GetPackageInfo", "CheckVersion", "UpdateLuaFile", "SetupLua", "Complete",
                             "Presetting", "GetPackageInfo", "CheckVersion", "UpdateLuaFile", "SetupLua", "Complete" }, _rig.LoggedStates);
        Assert.Equal(2, GameLoadMgr.Me.InitCount);
        Assert.False(GameLoadMgr.Me.IsFirstInit);
        Assert.Equal(1, _rig.LuaNumber("entry_ran"));
        Assert.Equal(2, _rig.Server.VersionQueries.Count);
        // The packs were current, so the second start fetched none.
        Assert.Equal(2, _rig.PackRequests.Count);
        Assert.Equal(new[] { _rig.Server.Link(0), _rig.Server.Link(1) }, LinkManager.Me.baseLinks);
        Assert.Single(_rig.Rt.FindAll<GameEntry>());
        Assert.Single(_rig.Rt.FindAll<LoadingView>());

        // The second entry component did not hook the crash reporter onto the log again.
        Log.Error("one error after the reboot");
        var journal = Talvane.Host.Telemetry.Services.TelemetryServices.Journal.FileFor("appPlatform");
        Assert.Single(File.ReadAllLines(journal), l => l.Contains("ReportNonFatal", StringComparison.Ordinal) && l.Contains("one error after the reboot", StringComparison.Ordinal));
    }

    [Fact]
    public void A_soft_reboot_whose_old_environment_cannot_close_still_runs_the_new_entry_module()
    {
        _rig.Launch();
        _rig.BootToLua();
        var firstEnv = LuaUtil.LuaEnv!;
        // Host code that keeps a script function and never gives it back.
        var kept = (ScriptFunction)firstEnv.DoString("return function() return 'old' end", "@game/kept.lua")[0]!;

        firstEnv.Global.Set("reboot_now", true);
        _rig.BootToLua(start: 2);

        Assert.NotSame(firstEnv, LuaUtil.LuaEnv);
        Assert.True(firstEnv.IsDisposed);
        Assert.Equal(1, _rig.LuaNumber("entry_ran"));
        Assert.Contains(_rig.LogTexts(LogLevel.Error), t => t.Contains("cannot close", StringComparison.Ordinal) && t.Contains("game/kept.lua:1", StringComparison.Ordinal));
        Assert.Contains(_rig.LogTexts(LogLevel.Error), t => t.Contains("abandoned with 1 callback(s)", StringComparison.Ordinal));
        // Nothing reaches the closed state through the handle that was kept.
        Assert.True(kept.IsReleased);
        Assert.Throws<ObjectDisposedException>(() => kept.Call());
    }
}
