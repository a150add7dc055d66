/*
 * Gives the engine tests a common base and small helper components. EngineTest resets the runtime
 * before a test and listens to the static log event until Dispose, so a subclass that overrides
 * Dispose must call the base. Recorder turns component callbacks into journal text, Host merely
 * carries routines, and ManualOperation finishes when a test says so.
 */
using Talvane.Engine;

namespace Talvane.Engine.Tests.Core;

/// <summary>A fresh engine per test and the log lines it wrote.</summary>
public abstract class EngineTest : IDisposable
{
    protected readonly Runtime Rt;
    protected readonly List<LogMessage> Logged = new();

    protected EngineTest()
    {
        Rt = Runtime.Reset();
        Log.MessageReceived += Capture;
    }

    private void Capture(LogMessage m)
    {
        // The log can be written from any thread, and the handler runs in the middle of that
        // write, so adding takes the lock.
        lock (Logged) Logged.Add(m);
    }

    protected List<LogMessage> LoggedAt(LogLevel level)
    {
        // ToList copies the matches under the lock, so the result does not change when more lines
        // arrive.
        lock (Logged) return Logged.Where(m => m.Level == level).ToList();
    }

    public virtual void Dispose() => Log.MessageReceived -= Capture;
}

/// <summary>Writes every callback it receives into a shared journal as "name:callback".</summary>
public class Recorder : Component
{
    public List<string> Journal = new();
    public string Tag = "r";
    public Action<Recorder, string>? OnCall;

    private void Note(string what)
    {
        Journal.Add($"{Tag}:{what}");
        // Runs after the entry is in the journal, so whatever the hook triggers is recorded behind
        // it.
        OnCall?.Invoke(this, what);
    }

    protected internal override void OnCreated() => Note("created");
    protected internal override void OnEnabled() => Note("enabled");
    protected internal override void OnFirstFrame() => Note("first");
    protected internal override void OnFixedStep() => Note("fixed");
    protected internal override void OnFrame() => Note("frame");
    protected internal override void OnLateFrame() => Note("late");
    protected internal override void OnDisabled() => Note("disabled");
    protected internal override void OnDestroyed() => Note("destroyed");
    protected internal override void OnAppPause(bool paused) => Note(paused ? "pause" : "resume");
    protected internal override void OnAppQuit() => Note("quit");
}

/// <summary>A component with nothing but a routine host role.</summary>
public class Host : Component { }

/// <summary>An engine operation finished by hand.</summary>
public sealed class ManualOperation : IAsyncOperation
{
    public bool IsDone { get; set; }
    public float Progress { get; set; }
}
