/*
 * Sets up a whole game start that a test steps by hand, then exposes what happened through logs,
 * analytics, server requests and Lua globals. The constructor packs the content, starts the
 * server, replaces the static facts, runtime and settings, and registers the launch scene; Dispose
 * undoes this. A test may seed the cache first, then calls Launch, then StepUntil or BootToLua,
 * and reads the properties afterwards. Because so much of the state is static, two live rigs would
 * overwrite each other's settings.
 */
using System.Diagnostics;
using Talvane.Engine;
using Talvane.Host.Boot;
using Talvane.Host.Core;
using Talvane.Host.Delivery;
using Talvane.Host.Telemetry;
using Talvane.Host.Telemetry.Services;
using Talvane.Host.Tests.Boot;
using Talvane.Host.Tests.Telemetry;
using Talvane.Tools.Content;
using Talvane.Tools.Server;

namespace Talvane.Host.Tests.EndToEnd;

/// <summary>Desktop facts whose network reachability a test can switch.</summary>
public sealed class SwitchableFacts(string persistent, string packaged) : DesktopAppFacts(persistent, packaged)
{
    /// <summary>
    /// Volatile, so a switch made by the test is seen by whichever thread reads reachability next.
    /// </summary>
    public volatile bool Network = true;
    public override bool IsNetworkReachable => Network;
}

/// <summary>
/// A headless start against the real content server: temp persistent and packaged folders, content built with
/// the packer (a machine pack and an other pack holding "LuaGameEntry"), fresh singletons, captured analytics
/// and log lines. The runtime is stepped by hand; real time advances with each step's delta.
/// </summary>
public sealed class BootRig : IDisposable
{
    /// <summary>
    /// Names assigned without local become Lua globals, which LuaNumber and LuaGlobal read back.
    /// The require needs the machine pack while this chunk sits in the other one, so a set
    /// machine_text shows that both were loaded. reboot_now is cleared before the relaunch is
    /// requested, so one request causes one reboot. entry_ran counts runs within one environment
    /// and therefore reads 1 again after a reboot.
    /// </summary>
    public const string EntryScript = """
local machine = require("game/machine")
local M = { frames = 0, late = 0 }
function M:Update()
  self.frames = self.frames + 1
  entry_frames = self.frames
  if reboot_now then
    reboot_now = false
    reboot_frame = self.frames
    CS.TalvaneGameManager.Me:ReturnLaunchScene()
  end
end
function M:LateUpdate() self.late = self.late + 1; entry_late = self.late end
function M:OnAnyKeyPressed() keys_pressed = (keys_pressed or 0) + 1 end
function M:OnGamePause(p) paused_flag = p end
function M:OnGameQuit() quitted = true end
entry_ran = (entry_ran or 0) + 1
machine_text = machine.text
CS.TalvaneGameManager.Me:SetLuaMgrUpdate(M, M.Update)
CS.TalvaneGameManager.Me:SetLuaLateUpdate(M.LateUpdate)
return M
""";

    /// <summary>
    /// Shared by both packs and visible in their request paths, as in
    /// "/cdn1/lua_machine/12/lua_machine.ab".
    /// </summary>
    public const int PackVersion = 12;

    public string Dir { get; } = Path.Combine(Path.GetTempPath(), "talvane-boot-" + Guid.NewGuid().ToString("N"));
    public string Persistent => Path.Combine(Dir, "data");
    public string Packaged => Path.Combine(Dir, "packaged");
    public string Served => Path.Combine(Dir, "served");
    public string PackageGameCache => Path.Combine(Packaged, "GameCache");
    public Runtime Rt { get; }
    public SwitchableFacts Facts { get; }
    public ContentServer Server { get; }
    public BuiltContent Built { get; }
    public CapturingAnalytics Analytics { get; } = new();
    /// <summary>
    /// Guarded by a lock on the list itself; code that reads it directly while the game runs should
    /// take the same lock.
    /// </summary>
    public List<LogMessage> Logs { get; } = new();
    private readonly IAppFacts _previousFacts;
    /// <summary>
    /// Field initializers run before the constructor body, so this captures the URL before the body
    /// points it at the rig's server.
    /// </summary>
    private readonly string _previousUrl = AppSetting.url;

    /// <param name="withPackage">the application package carries both packs and a manifest naming them</param>
    /// <param name="standaloneReply">a version reply the manifest carries (implies <paramref name="withPackage"/>)</param>
    /// <param name="editOtherSources">changes the other pack's script folder (which holds "LuaGameEntry.lua") before it is packed</param>
    public BootRig(bool withPackage = false, Func<string, string>? standaloneReply = null, Action<string>? editOtherSources = null)
    {
        Directory.CreateDirectory(Path.Combine(Dir, "src", "machine", "game"));
        Directory.CreateDirectory(Path.Combine(Dir, "src", "other"));
        Directory.CreateDirectory(Packaged);
        File.WriteAllText(Path.Combine(Dir, "src", "machine", "game", "machine.lua"), "return { text = 'machine v12' }");
        File.WriteAllText(Path.Combine(Dir, "src", "other", "LuaGameEntry.lua"), EntryScript);
        // Runs after the default entry script is written and before packing, so the callback can
        // replace or delete that script or add files beside it.
        editOtherSources?.Invoke(Path.Combine(Dir, "src", "other"));
        Built = ContentBuilder.Build(Path.Combine(Dir, "src", "machine"), Path.Combine(Dir, "src", "other"), PackVersion, Served,
            withPackage || standaloneReply != null ? PackageGameCache : null);

        Server = ContentServer.Start(new ContentServerOptions { ContentRoot = Served });
        if (standaloneReply != null)
        {
            // The embedded reply is made from the live server's current one, so this step has to
            // follow the server start.
            var manifest = PackageManifest.Describe(PackageGameCache, new Dictionary<string, int>
            {
                [ContentLayout.MachinePackFile] = PackVersion,
                [ContentLayout.OtherPackFile] = PackVersion,
            });
            manifest.Standalone = standaloneReply(Server.CurrentVersionReply());
            manifest.Write(Path.Combine(PackageGameCache, ContentLayout.ManifestFileName));
        }

        _previousFacts = AppFacts.Current;
        Facts = new SwitchableFacts(Persistent, Packaged);
        AppFacts.Current = Facts;
        Rt = Runtime.Reset();
        Rt.Clock.UseManualRealTime();
        // The high ceiling leaves room for a test to step many seconds at once.
        Rt.Clock.MaximumDeltaTime = 1000f;
        // Has to precede the assignments below: it resets the telemetry services and turns
        // enableLog and enableWarn off, so running it later would undo them.
        ResetStatics();
        TelemetryServices.ProductAnalytics = Analytics;
        AppSetting.url = Server.BaseUrl;
        BootSetting.linkSettingsHost = Server.BaseUrl;
        BootSetting.linkSettingsTimeoutSeconds = 2;
        LogUtil.enableLog = true;
        LogUtil.enableWarn = true;
        Log.MessageReceived += Capture;
        GameLaunchScene.Register(Rt);
    }

    /// <summary>
    /// Locked because a message may arrive on another thread while a test is reading the list.
    /// </summary>
    private void Capture(LogMessage m) { lock (Logs) Logs.Add(m); }

    /// <summary>
    /// Used by both the constructor and Dispose, so a rig neither inherits static values nor leaves
    /// its own behind. It ends with errors as the only enabled log level.
    /// </summary>
    private static void ResetStatics()
    {
        Dialogs.Clear();
        TelemetryServices.ResetForTests(StandInSettings.Defaults());
        AnalysisMgr.ResetForTests();
        RoradozAdapter.ResetForTests();
        DudaRiruzAdapter.ResetForTests();
        AppsFlyerAdapter.ResetForTests();
        FirebaseAdapter.ResetForTests();
        MSSDKAdapter.ResetForTests();
        EvaluateMgr.ResetForTests();
        Platform.ResetSocialForTests();
        CoroutineUtil.ResetForTests();
        BootStatics.Reset();
        CheckVersionGameLoadState.RetryCount = 5;
        BootSetting.crashReportingWaitSeconds = 15;
        AppSetting.luaVersion = 0; AppSetting.luaMd5 = null;
        // One element per pack: index 0 is the machine pack, index 1 the other pack.
        AppSetting.luaSplitVersion = new int[2]; AppSetting.luaSplitMd5 = new string?[2];
        AppSetting.cfgVersion = 0; AppSetting.otherResVersion = 0; AppSetting.machineResVersion = 0; AppSetting.newsResVersion = 0;
        AppSetting.runningMode = "debug";
        AppSetting.resUrl = ""; AppSetting.backupResUrl = "";
        LogUtil.enableLog = false;
        LogUtil.enableWarn = false;
        LogUtil.enableError = true;
    }

    /// <summary>Loads the launch scene (the start begins at the next step).</summary>
    public void Launch() => Rt.Scenes.Load(GameLaunchScene.Name);

    /// <summary>Steps frames of <paramref name="delta"/> seconds until <paramref name="done"/> holds; fails after 20 s of wall time.</summary>
    public void StepUntil(Func<bool> done, float delta = 0.02f, string? what = null)
    {
        // Measures wall time, since the server answers in real time while the runtime's clock
        // moves only with the steps.
        var wall = Stopwatch.StartNew();
        while (!done())
        {
            if (wall.Elapsed > TimeSpan.FromSeconds(20))
                Assert.Fail("gave up waiting for " + (what ?? "the condition") + "; states: " + string.Join(",", Entered));
            Rt.Step(delta);
            // The pause lets server work proceed between steps. The condition is evaluated more
            // than once per round, so it should have no side effects.
            if (!done()) Thread.Sleep(1);
        }
    }

    /// <summary>Steps until the machine is complete and the entry chunk ran.</summary>
    public void BootToLua(int start = 1) => StepUntil(() => GameLoadMgr.Me.InitCount == start && GameLoadMgr.Me.IsComplete()
        && TalvaneGameManager.Me.State == TalvaneGameManager.GameState.LuaLoading && LuaNumber("entry_frames") > 0, what: "the running game");

    public GameLoadMgr.GameLoadState LoadState => GameLoadMgr.Me.State;

    /// <summary>
    /// Cuts through the first underscore only: "x_CSEnterComplete" gives "CSEnterComplete". Without
    /// an underscore IndexOf returns -1, the cut starts at 0 and the name stays whole.
    /// </summary>
    private static string EventName(string prefixed) => prefixed.Substring(prefixed.IndexOf('_') + 1);

    /// <summary>The states reported to analytics ("CSEnter" + name), in report order.</summary>
    public List<string> Entered => Analytics.Events.Select(e => EventName(e.Name)).Where(n => n.StartsWith("CSEnter", StringComparison.Ordinal))
        .Select(n => n["CSEnter".Length..]).ToList();

    /// <summary>The "CSStateError" reports as property maps.</summary>
    public List<Dictionary<string, object?>> StateErrors => Analytics.Events.Where(e => EventName(e.Name) == "CSStateError")
        .Select(e => e.Properties!.ToDictionary(p => p.Key, p => p.Value)).ToList();

    /// <summary>
    /// An event lacking "str0" makes First throw, so a malformed report fails the test instead of
    /// being skipped.
    /// </summary>
    public List<string> LinkSwitches => Analytics.Events.Where(e => EventName(e.Name) == "CSChangeCDN")
        .Select(e => (string)e.Properties!.First(p => p.Key == "str0").Value!).ToList();

    /// <summary>The "switch to state : " log lines' state names, in log order.</summary>
    public List<string> LoggedStates
    {
        // ToList runs inside the lock, so the caller gets a finished copy and no lazy query over a
        // changing list.
        get { lock (Logs) return Logs.Where(l => l.Text.StartsWith("switch to state : ", StringComparison.Ordinal)).Select(l => l.Text["switch to state : ".Length..]).ToList(); }
    }

    public List<string> LogTexts(LogLevel level) { lock (Logs) return Logs.Where(l => l.Level == level).Select(l => l.Text).ToList(); }

    /// <summary>Paths of the server's recorded requests, in arrival order.</summary>
    public List<string> RequestPaths => Server.Requests.Select(r => r.Path).ToList();
    /// <summary>
    /// Drops the settings and version requests; a fresh start leaves two entries, one per pack.
    /// </summary>
    public List<string> PackRequests => RequestPaths.Where(p => p.EndsWith(".ab", StringComparison.Ordinal)).ToList();

    public string CachedPack(int index) => Path.Combine(Persistent, "GameCache", AppSetting.luaSplitFileName[index]);
    /// <summary>
    /// Every index other than 0 selects the other pack.
    /// </summary>
    public string ServedPack(int index) => index == 0 ? Built.MachinePack : Built.OtherPack;

    /// <summary>
    /// Yields 0 when there is no environment, when it is disposed or when the global is unset, so
    /// BootToLua can poll it from the first step on.
    /// </summary>
    public long LuaNumber(string global)
    {
        var env = LuaUtil.LuaEnv;
        if (env == null || env.IsDisposed) return 0;
        return env.Global.Get(global) is { } v ? Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture) : 0;
    }

    /// <summary>
    /// Null covers both a missing environment and an unset global, while a global set to false
    /// comes back as false.
    /// </summary>
    public object? LuaGlobal(string global) => LuaUtil.LuaEnv is { IsDisposed: false } env ? env.Global.Get(global) : null;

    /// <summary>Copies the served packs into the cache, as a previous start would have left them.</summary>
    public void SeedCache(bool machine = true, bool other = true)
    {
        // Call it before Launch, so that the start finds the files in place. Existing copies are
        // overwritten.
        Directory.CreateDirectory(Path.Combine(Persistent, "GameCache"));
        if (machine) File.Copy(ServedPack(0), CachedPack(0), true);
        if (other) File.Copy(ServedPack(1), CachedPack(1), true);
    }

    public void Dispose()
    {
        // Unhooked first, so messages logged during teardown are not captured.
        Log.MessageReceived -= Capture;
        Server.Dispose();
        var manager = TalvaneGameManager.Me;
        // Drops the script functions held by the manager before their environment is closed.
        manager.SetLuaMgrUpdate(null, null);
        manager.SetLuaLateUpdate(null);
        // A refusal to close is swallowed so that the restoring steps below still run.
        try { LuaUtil.LuaEnv?.Dispose(); } catch (InvalidOperationException) { }
        LuaUtil.LuaEnv = null;
        ResetStatics();
        TelemetryServices.ResetForTests();
        // Restored only after ResetStatics, once nothing of this rig needs the server address.
        AppSetting.url = _previousUrl;
        AppFacts.Current = _previousFacts;
        Runtime.Reset();
        // A file still held open leaves the folder behind without failing the test; its GUID name
        // keeps it from colliding with a later rig.
        try { Directory.Delete(Dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
