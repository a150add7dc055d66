using System.Collections;
using Talvane.Host.Core;
using Talvane.Host.Telemetry;

namespace Talvane.Host.Boot;

/// <summary>
/// The load-state machine of start-up: one state object per state, created on entry. Not reachable from the scripts.
/// </summary>
public sealed class GameLoadMgr
{
    public enum GameLoadState
    {
        Presetting = 0,
        GetPackageInfo = 1,
        CheckVersion = 2,
        UpdateLuaFile = 3,
        SetupLua = 4,
        Complete = 5,
    }

    public const int DEFAULT_TIMEOUT = 30;
    public const int DEFAULT_TIMEOUT_INCREMENT = 30;
    public const int DEFAULT_MAX_TIMEOUT = 600;

    private static GameLoadMgr? _me;

    internal GameLoadState _state = GameLoadState.Presetting;
    internal BaseGameLoadState? _loadState;
    internal bool _firstInit = true;
    internal int _initCount;

    public static GameLoadMgr Me => _me ??= new GameLoadMgr();

    internal static void ResetForTests() => _me = null;

    public GameLoadState State => _state;
    public BaseGameLoadState? CurrentLoadState => _loadState;
    public int InitCount => _initCount;
    public bool IsFirstInit => _firstInit;

    /// <summary>Why this start stopped for good (with the state it stopped in), or null while it has not.</summary>
    public string? FailureReason { get; private set; }
    public GameLoadState? FailedState { get; private set; }

    /// <summary>Records that this start stopped for good in <paramref name="state"/>; the next start clears it.</summary>
    public void ReportStartFailure(GameLoadState state, string reason)
    {
        FailedState = state;
        FailureReason = reason;
    }

    /// <summary>True for the errors of the file system (a full disk, no rights, a folder where a file belongs).</summary>
    public static bool IsFileFault(Exception e) => e is IOException or UnauthorizedAccessException;

    /// <summary>
    /// Stops this start for good because the data folder could not be read or written in <paramref name="state"/>:
    /// an error line, the loading screen's error notice and the recorded failure. Nothing is reported to analytics
    /// and nothing is tried again; the next start (with space or rights back) starts over.
    /// </summary>
    public void StopForFileFault(GameLoadState state, Exception fault) => StopForFileFault(state, fault.Message);

    /// <inheritdoc cref="StopForFileFault(GameLoadState, Exception)"/>
    public void StopForFileFault(GameLoadState state, string fault)
    {
        var reason = "the data folder cannot be used: " + fault;
        LogUtil.Error($"the start stopped in {state}: {reason}");
        try { GameMaintain.Me.ShowStartFailure(NoticeText(fault)); }
        catch (Exception e) when (e is InvalidOperationException or NullReferenceException) { LogUtil.Warn("the error notice cannot be shown: " + e.Message); }
        ReportStartFailure(state, reason);
    }

    /// <summary>
    /// A file fault as the error notice shows it, which has room for little: the system's cause first, then the file
    /// within the data folder ("No space left on device (GameCache/UserTemp/lua_machine.ab_53ce…)").
    /// </summary>
    internal static string NoticeText(string fault)
    {
        var text = WithinDataFolder(fault);
        int quote = text.LastIndexOf(" : '", StringComparison.Ordinal);
        if (quote >= 0 && text.EndsWith('\''))
        {
            var path = text[(quote + 4)..^1];
            var before = text[..quote];
            int colon = before.LastIndexOf(": ", StringComparison.Ordinal);
            var cause = colon >= 0 ? before[(colon + 2)..] : before;
            text = $"{cause} ({(path.Length > 44 ? path[..43] + "\u2026" : path)})";
        }
        return "the data folder cannot be used: " + text;
    }

    /// <summary>The text with paths inside the data folder shown relative to it.</summary>
    internal static string WithinDataFolder(string text)
    {
        string folder;
        try { folder = AppSetting.PersistentDataPath; }
        catch (Exception e) when (IsFileFault(e)) { return text; }
        return folder.Length == 0 ? text : text.Replace(Path.TrimEndingDirectorySeparator(folder) + Path.DirectorySeparatorChar, "", StringComparison.Ordinal);
    }

    /// <summary>Counts a start and enters <see cref="GameLoadState.Presetting"/>.</summary>
    public void StartGameLoad()
    {
        CountStart();
        EnterState(GameLoadState.Presetting);
    }

    internal void CountStart()
    {
        _initCount += 1;
        _firstInit = _initCount < 2;
        FailedState = null;
        FailureReason = null;
    }

    /// <summary>The current state object's per-frame step.</summary>
    public void Update() => _loadState?.Update();

    public bool IsComplete() => _state == GameLoadState.Complete;

    public void EnterState(GameLoadState state)
    {
        BaseGameLoadState? next = state switch
        {
            GameLoadState.Presetting => new PresettingGameLoadState(this),
            GameLoadState.GetPackageInfo => new GetPackageInfoGameLoadState(this),
            GameLoadState.CheckVersion => new CheckVersionGameLoadState(this),
            GameLoadState.UpdateLuaFile => new UpdateLuaFileGameLoadState(this),
            GameLoadState.SetupLua => new SetupLuaGameLoadState(this),
            _ => null,
        };
        _loadState = next;
        _state = state;
        var name = state.ToString();
        LogUtil.Log("switch to state : " + name);
        try { next?.NotifyEnterState(); }
        catch (Exception e) when (IsFileFault(e))
        {
            // the state stays current and nothing moves it on; the start ends here in a clear state
            StopForFileFault(state, e);
        }
        AnalysisMgr.Me.TrackStateUpdate(name);
    }

    public string GetStateDisplayName(GameLoadState state) => state switch
    {
        GameLoadState.Presetting => "Initializing...",
        GameLoadState.GetPackageInfo => "Loading local package information...",
        GameLoadState.CheckVersion => "Checking Network Environment...",
        GameLoadState.UpdateLuaFile => "Updating mini assets...",
        GameLoadState.SetupLua => "Setting up system...",
        _ => "...",
    };

    /// <summary>Seconds: 30 x retryCount, at most 600, never negative.</summary>
    public static int GetTimeOut(int retryCount)
    {
        long t = DEFAULT_TIMEOUT + (long)DEFAULT_TIMEOUT_INCREMENT * (retryCount - 1);
        return (int)Math.Clamp(t, 0, DEFAULT_MAX_TIMEOUT);
    }
}

/// <summary>One state of the load-state machine; it moves the machine on from its own routines or callbacks.</summary>
public abstract class BaseGameLoadState
{
    protected readonly GameLoadMgr _gameLoadMgr;

    protected BaseGameLoadState(GameLoadMgr gameLoadMgr) => _gameLoadMgr = gameLoadMgr;

    public abstract GameLoadMgr.GameLoadState State { get; }
    protected internal abstract void _OnUpdate();
    protected internal abstract void _OnEnterState();

    public void NotifyEnterState() => _OnEnterState();
    public void Update() => _OnUpdate();
    public void GoToState(GameLoadMgr.GameLoadState state) => _gameLoadMgr.EnterState(state);
    public string DisplayedStateName => _gameLoadMgr.GetStateDisplayName(State);

    /// <summary>
    /// Starts <paramref name="body"/> on the shared task host; a file-system error in one of its steps stops the start
    /// (<see cref="GameLoadMgr.StopForFileFault"/>) instead of leaving it on the loading screen with no reason.
    /// </summary>
    protected void StartStateRoutine(IEnumerator body) => CoroutineUtil.StartCoroutine(new FileFaultGuard(this, body));

    private sealed class FileFaultGuard(BaseGameLoadState owner, IEnumerator body) : IEnumerator, IDisposable
    {
        public object? Current => body.Current;

        public bool MoveNext()
        {
            try { return body.MoveNext(); }
            catch (Exception e) when (GameLoadMgr.IsFileFault(e))
            {
                owner._gameLoadMgr.StopForFileFault(owner.State, e);
                return false;
            }
        }

        public void Reset() => body.Reset();
        public void Dispose() => (body as IDisposable)?.Dispose();
    }

    /// <summary>Reports this state's display name with <paramref name="progress"/> to the loading screen.</summary>
    protected void ReportProgress(float progress) => TalvaneGameManager.Me.ReportLoadingProgress(DisplayedStateName, progress);
}
