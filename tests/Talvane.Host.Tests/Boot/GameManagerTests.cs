/*
 * Steps the game manager through single frames and checks what it does to the load state, the
 * loading bar, the frame pacing and the script side. Script tables and functions are in-memory
 * recorders, so a test can count the calls and releases the manager makes without running real
 * scripts. The boot classes hold static state: the constructor resets it before it takes the
 * manager, and Dispose resets it again for the next test. Tests of a later phase put the manager
 * into that state directly instead of playing the whole start.
 */
using Talvane.Engine;
using Talvane.Engine.Canvas;
using Talvane.Host.Boot;
using Talvane.Host.Core;
using Talvane.Host.Core.Scripting;
using Talvane.Host.Delivery;
using Talvane.Host.Telemetry;
using Talvane.Host.Tests.Telemetry;

namespace Talvane.Host.Tests.Boot;

/// <summary>The manager step, the script hooks and the soft reboot, with in-memory script tables.</summary>
public sealed class GameManagerTests : TelemetryFixture
{
    private readonly TalvaneGameManager _manager;

    public GameManagerTests()
    {
        // The reset comes before TalvaneGameManager.Me is read, so that _manager is the instance
        // the test's frames will use and not one left by an earlier test.
        BootStatics.Reset();
        // Points the link settings at the local machine, so a start in these tests does not depend
        // on an outside server.
        BootSetting.linkSettingsHost = "http://127.0.0.1:1";
        GameLaunchScene.Register(Rt);
        _manager = TalvaneGameManager.Me;
    }

    public override void Dispose()
    {
        BootStatics.Reset();
        // A script environment exists only if a test made one, and its disposal may throw
        // InvalidOperationException. Swallowing that lets the static reference be cleared and the
        // base fixture still be torn down.
        try { LuaUtil.LuaEnv?.Dispose(); } catch (InvalidOperationException) { }
        LuaUtil.LuaEnv = null;
        base.Dispose();
    }

    /// <summary>
    /// Counts the callback clearing a soft reboot asks for, and has no text asset to offer under
    /// any path.
    /// </summary>
    private sealed class FakeAssets : IBootAssets
    {
        public int Cleared;
        public void ClearAllCallbacks() => Cleared++;
        public TextAsset? LoadTextAsset(string assetPath) => null;
    }

    [Fact]
    public void FirstFrameEntersPresettingAndTheStateReportsProgressFromTheNextStep()
    {
        Rt.Scenes.Load(GameLaunchScene.Name);
        var view = Rt.FindFirst<LoadingView>()!;
        var slider = Rt.CreateObject("Slider", view.Owner).Add<Slider>();
        // Starts the bar at a value the boot would not set itself, so the 0 read after the first
        // frame proves that entering the state reset it.
        slider.Value = 0.5f;

        Rt.Step(0.02f);
        Assert.Equal(TalvaneGameManager.GameState.Loading, _manager.State);
        Assert.Equal(GameLoadMgr.GameLoadState.Presetting, GameLoadMgr.Me.State);
        Assert.Equal(1, GameLoadMgr.Me.InitCount);
        Assert.Same(GameEntry.root, _manager.Root);
        Assert.Same(Rt.Scenes.Persistent, GameEntry.root!.Scene);
        Assert.Same(GameEntry.root, CoroutineUtil.Root);
        Assert.Equal(0f, slider.Value);

        // The first frame only enters Presetting; the state's own progress, 0.01, reaches the bar
        // one frame later.
        Rt.Step(0.02f);
        Assert.Equal(0.01f, slider.Value);
        Assert.Equal(60, Rt.Clock.TargetFrameRate);
    }

    [Fact]
    public void AStartThatStaysInItsLoadStatesRunsUnpacedOnlyForItsFirstHalfSecond()
    {
        // With manual real time the clock moves only as the test steps it, so the half second does
        // not depend on how fast the machine runs. At 0.125 s a step, 0.5 s is four steps, which
        // gives four unpaced frames and then four paced ones.
        Rt.Clock.UseManualRealTime();
        Rt.Scenes.Load(GameLaunchScene.Name);
        const float step = 0.125f; // exact in binary: the half second ends exactly at a step
        var unpaced = new List<bool>();
        for (int i = 0; i < 8; i++)
        {
            Rt.Step(step);
            unpaced.Add(Rt.Clock.Unpaced);
            Assert.Equal(TalvaneGameManager.GameState.Loading, _manager.State); // no content here: the start goes no further
        }
        // entered at the first step; the frames less than half a second after it run unpaced, from then on paced
        Assert.Equal(new[] { true, true, true, true, false, false, false, false }, unpaced);
        Assert.Equal(60, Rt.Clock.TargetFrameRate);
        Assert.Equal(60, Rt.Clock.PacedFrameRate);
    }

    private sealed class FailingState(GameLoadMgr mgr) : BaseGameLoadState(mgr)
    {
        public override GameLoadMgr.GameLoadState State => GameLoadMgr.GameLoadState.GetPackageInfo;
        protected internal override void _OnUpdate() => throw new InvalidOperationException("the state's step failed");
        protected internal override void _OnEnterState() { }
    }

    [Fact]
    public void ALoadStateWhoseStepFailsEveryFrameLeavesTheFramesPaced()
    {
        Rt.Clock.UseManualRealTime();
        Rt.Scenes.Load(GameLaunchScene.Name);
        Rt.Step(0.02f);
        Assert.True(Rt.Clock.Unpaced);
        // Swaps the failing state in behind the manager's back, without an enter step. Only 0.02 s
        // have been stepped, so the half second of unpaced frames is still open and just the
        // failure can explain a paced frame.
        GameLoadMgr.Me._loadState = new FailingState(GameLoadMgr.Me);
        for (int i = 0; i < 3; i++)
        {
            // Update is called directly, so the exception arrives here, and pacing must already be
            // restored when it leaves the manager.
            Assert.Throws<InvalidOperationException>(() => _manager.Update());
            Assert.False(Rt.Clock.Unpaced);
            Assert.Equal(60, Rt.Clock.PacedFrameRate);
        }
        Assert.Equal(TalvaneGameManager.GameState.Loading, _manager.State);
    }

    [Fact]
    public void ATableWithoutItsHooksIsReportedOnceAndTheStepGoesOn()
    {
        // The tracking adapter has to be initialised before the pause calls, or the tracking
        // counts at the end would have nothing to record.
        DudaRiruzAdapter.Me.Init();
        var table = new MemoryTable();
        var update = new RecordingFunction();
        _manager.EnterState(TalvaneGameManager.GameState.LuaLoading);
        _manager.SetLuaMgrUpdate(table, update);
        // A held key makes the manager look for OnAnyKeyPressed in every one of the three updates,
        // which is what shows that the warning is given once and not per frame.
        Rt.Input.SetKey(65, true);

        for (int i = 0; i < 3; i++) _manager.Update();
        _manager.OnGamePause(true);
        _manager.OnGamePause(false);
        _manager.OnGameQuit();

        Assert.Equal(3, update.Calls.Count);
        Assert.All(update.Calls, c => Assert.Same(table, Assert.Single(c)));
        // one warning per missing hook, without the host's stack
        var warnings = LogTexts(LogLevel.Warning);
        Assert.Single(warnings, t => t == TalvaneGameManager.MissingHookText("OnAnyKeyPressed"));
        Assert.Single(warnings, t => t == TalvaneGameManager.MissingHookText("OnGamePause"));
        Assert.Single(warnings, t => t == TalvaneGameManager.MissingHookText("OnGameQuit"));
        Assert.DoesNotContain(LogTexts(LogLevel.Error), t => t.Contains("defines no", StringComparison.Ordinal));
        // The log list is locked while it is read because other threads may write to it.
        lock (Logs) Assert.All(Logs.Where(l => l.Text.Contains("defines no", StringComparison.Ordinal)), l => Assert.Equal("", l.StackTrace));
        // The tracking service still hears about pause and resume.
        Assert.Single(Calls("tracking", "ResignActive"));
        Assert.Equal(2, Calls("tracking", "BecomeActive").Count);
    }

    [Fact]
    public void HooksReceiveTheTableFirstAndOnlyWhileAKeyIsHeld()
    {
        var table = new MemoryTable();
        var key = table.Define("OnAnyKeyPressed");
        var pause = table.Define("OnGamePause");
        var quit = table.Define("OnGameQuit");
        var late = new RecordingFunction();
        _manager.EnterState(TalvaneGameManager.GameState.LuaLoading);

        Rt.Input.SetKey(65, true);
        // The key is already held here but no table is set, so this update calls no hook. The next
        // two do, and the fourth runs after the key is released, which makes the two calls
        // expected below.
        _manager.Update();
        // The update function may be null: the hooks and the late update still have to work from
        // the table alone.
        _manager.SetLuaMgrUpdate(table, null);
        _manager.SetLuaLateUpdate(late);
        _manager.Update();
        _manager.Update();
        Rt.Input.SetKey(65, false);
        _manager.Update();
        _manager.LateUpdate();
        _manager.OnGamePause(true);
        _manager.OnGameQuit();

        Assert.Equal(2, key.Calls.Count);
        Assert.Same(table, Assert.Single(late.Calls.Single()));
        Assert.Equal(new object?[] { table, true }, pause.Calls.Single());
        Assert.Same(table, Assert.Single(quit.Calls.Single()));
        Assert.Empty(LogTexts(LogLevel.Error));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TwoRequestsMakeOneSoftRebootThatDropsTheScriptHandles(bool assetsCreated)
    {
        var assets = new FakeAssets();
        // In the false case no asset service is registered, and the reboot must get through
        // without one; Cleared then stays 0.
        if (assetsCreated) BootServices.CurrentAssets = () => assets;
        var table = new MemoryTable();
        var update = new RecordingFunction();
        var late = new RecordingFunction();
        _manager.EnterState(TalvaneGameManager.GameState.LuaLoading);
        _manager.SetLuaMgrUpdate(table, update);
        _manager.SetLuaLateUpdate(late);
        int loads = 0;
        Rt.Scenes.Loaded += s => { if (s.Name == GameLaunchScene.Name) loads++; };

        // Both requests arrive before the next update, so they must merge into one load of the
        // launch scene. Two updates follow: one to carry the reboot out and one to show that it is
        // not repeated.
        _manager.ReturnLaunchScene();
        _manager.ReturnLaunchScene();
        _manager.Update();
        _manager.Update();

        Assert.Equal(1, loads);
        // Of the two updates only one reaches the script function, because the handle is released
        // and set to null by the reboot. Each handle must be released exactly once.
        Assert.Single(update.Calls);
        Assert.Equal(1, update.Releases);
        Assert.Equal(1, late.Releases);
        Assert.Null(_manager._luaGameMgr);
        Assert.Null(_manager._luaUpdate);
        Assert.Null(_manager._luaLateUpdate);
        Assert.Equal(assetsCreated ? 1 : 0, assets.Cleared);
        // The launch scene is loaded while the entry object may already exist, and a second one
        // must not remain beside it.
        Assert.Single(Rt.FindAll<GameEntry>());
    }

    [Fact]
    public void AFailingEntryChunkStopsTheStartInLuaLoadingAndIsNotRunAgain()
    {
        LuaUtil.Init(true);
        // Sets up the moment just after loading: the load states are complete while the manager
        // still counts itself as loading, so its next update moves on to the scripts. No entry
        // script is available, so the entry chunk fails.
        GameLoadMgr.Me.EnterState(GameLoadMgr.GameLoadState.Complete);
        _manager._state = TalvaneGameManager.GameState.Loading;

        // The failure is shown and reported rather than thrown out of the frame.
        _manager.Update();
        Assert.Contains("LuaGameEntry", GameLoadMgr.Me.FailureReason);
        Assert.Equal(GameLoadMgr.GameLoadState.SetupLua, GameLoadMgr.Me.FailedState);
        Assert.True(GameMaintain.Me.maintainView!.IsErrorShown);
        Assert.Equal(TalvaneGameManager.GameState.LuaLoading, _manager.State);
        // Overwrites the reason with a marker. If the next update ran the entry chunk again, its
        // failure would replace "seen".
        GameLoadMgr.Me.ReportStartFailure(GameLoadMgr.GameLoadState.SetupLua, "seen");
        _manager.Update();
        Assert.Equal("seen", GameLoadMgr.Me.FailureReason);
        Assert.Equal(TalvaneGameManager.GameState.LuaLoading, _manager.State);
    }

    [Fact]
    public void ProgressAndVersionWithoutAViewOrSliderDoNothing()
    {
        _manager.Init(Rt.CreateObject("root"));
        _manager.ReportLoadingProgress("x", 0.5f);
        _manager.ShowVersionInfo("v1");
        _manager.ShowloadingProgress(false);

        var view = Rt.CreateObject("view").Add<LoadingView>();
        // A view is picked up by Init, so the manager needs a second Init after the view is
        // created. It has no slider, so the progress call must pass without effect while the
        // version still reaches the label.
        _manager.Init(Rt.CreateObject("root2"));
        _manager.ReportLoadingProgress("x", 0.5f);
        _manager.ShowVersionInfo("v2");
        Assert.Equal("v2", view.VersionLabel);
        view.Owner.Destroy();
        // The manager still holds the destroyed view; the call must neither throw nor write to it,
        // so the label stays at "v2".
        _manager.ShowVersionInfo("v3");
        Assert.Equal("v2", view.VersionLabel);
    }
}
