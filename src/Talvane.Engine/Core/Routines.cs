using System.Collections;

namespace Talvane.Engine;

/// <summary>An engine operation that finishes on its own: a request, a load, a conversion.</summary>
public interface IAsyncOperation
{
    bool IsDone { get; }
    /// <summary>0..1.</summary>
    float Progress { get; }
}

/// <summary>Something a routine can yield to wait on. <see cref="Begin"/> runs once when yielded.</summary>
public abstract class RoutineWait
{
    internal virtual bool AtEndOfFrame => false;
    protected internal virtual void Begin(Runtime runtime) { }
    protected internal abstract bool IsOver(Runtime runtime);
}

/// <summary>The waits a routine may yield. Yielding null waits for the next frame.</summary>
public static class Wait
{
    public static RoutineWait Seconds(double seconds) => new ScaledSeconds(seconds);
    public static RoutineWait RealSeconds(double seconds) => new RealSecondsWait(seconds);
    public static RoutineWait EndOfFrame() => new EndOfFrameWait();
    public static RoutineWait Until(Func<bool> condition) => new Condition(condition, true);
    public static RoutineWait While(Func<bool> condition) => new Condition(condition, false);
    public static RoutineWait For(IAsyncOperation operation) => new Operation(operation);
    public static RoutineWait Frames(int count) => new FrameCount(count);

    private sealed class ScaledSeconds(double seconds) : RoutineWait
    {
        private double _until;
        protected internal override void Begin(Runtime rt) => _until = rt.Clock.Time + seconds;
        protected internal override bool IsOver(Runtime rt) => rt.Clock.Time >= _until;
    }

    private sealed class RealSecondsWait(double seconds) : RoutineWait
    {
        private double _until;
        protected internal override void Begin(Runtime rt) => _until = rt.Clock.RealTimeSinceStartup + seconds;
        protected internal override bool IsOver(Runtime rt) => rt.Clock.RealTimeSinceStartup >= _until;
    }

    private sealed class EndOfFrameWait : RoutineWait
    {
        internal override bool AtEndOfFrame => true;
        protected internal override bool IsOver(Runtime rt) => true;
    }

    private sealed class Condition(Func<bool> condition, bool until) : RoutineWait
    {
        protected internal override bool IsOver(Runtime rt) => condition() == until;
    }

    private sealed class Operation(IAsyncOperation op) : RoutineWait
    {
        protected internal override bool IsOver(Runtime rt) => op.IsDone;
    }

    private sealed class FrameCount(int count) : RoutineWait
    {
        private long _until;
        protected internal override void Begin(Runtime rt) => _until = rt.Clock.FrameCount + Math.Max(1, count);
        protected internal override bool IsOver(Runtime rt) => rt.Clock.FrameCount >= _until;
    }
}

/// <summary>
/// A running routine. Its body is an iterator; a yielded iterator runs nested, a yielded routine or
/// operation is waited on, a yielded <see cref="RoutineWait"/> decides when it resumes.
/// </summary>
public sealed class Routine : IAsyncOperation
{
    internal readonly Stack<IEnumerator> _stack = new();
    internal object? _waitingOn;
    internal long _lastStepFrame = -1;

    internal Routine(Component? owner, IEnumerator body) { Owner = owner; Body = body; }

    public Component? Owner { get; }
    /// <summary>The iterator the routine was started from.</summary>
    public IEnumerator Body { get; }
    public bool IsDone { get; internal set; }
    public bool WasStopped { get; internal set; }
    /// <summary>The exception that ended the routine, if one did.</summary>
    public Exception? Error { get; internal set; }
    float IAsyncOperation.Progress => IsDone ? 1f : 0f;
    internal bool WaitsForEndOfFrame => _waitingOn is RoutineWait w && w.AtEndOfFrame;
}

/// <summary>Steps every routine of a runtime once per frame, between the per-frame and late phases.</summary>
public sealed class RoutineScheduler
{
    private readonly Runtime _runtime;
    private readonly List<Routine> _all = new();

    internal RoutineScheduler(Runtime runtime) => _runtime = runtime;

    public int Count => _all.Count;

    public Routine Start(Component? owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (owner != null && !owner.IsActiveAndEnabled)
            throw new InvalidOperationException($"cannot start a routine on inactive component {owner}");
        var r = new Routine(owner, body);
        r._stack.Push(body);
        owner?._routines.Add(r);
        _all.Add(r);
        r._lastStepFrame = _runtime.Clock.FrameCount;
        Advance(r);
        return r;
    }

    public void Stop(Routine r)
    {
        if (r.IsDone) return;
        r.WasStopped = true;
        Finish(r);
    }

    /// <summary>Stops the running routines of <paramref name="owner"/> that were started from <paramref name="body"/>.</summary>
    public void StopStartedFrom(Component? owner, IEnumerator body)
    {
        foreach (var r in (owner != null ? owner._routines : _all).ToArray())
            if (ReferenceEquals(r.Body, body) && r.Owner == owner) Stop(r);
    }

    public void StopAll(Component owner)
    {
        foreach (var r in owner._routines.ToArray()) Stop(r);
    }

    private void Finish(Routine r)
    {
        r.IsDone = true;
        r._waitingOn = null;
        while (r._stack.Count > 0)
        {
            var e = r._stack.Pop();
            if (e is IDisposable d) { try { d.Dispose(); } catch (Exception ex) { Log.Exception(ex); } }
        }
        r.Owner?._routines.Remove(r);
        _all.Remove(r);
    }

    /// <summary>Resumes every routine whose wait is over (end-of-frame waits only when <paramref name="endOfFrame"/>).</summary>
    internal void Step(bool endOfFrame)
    {
        // the routines as they were at the start of the step, in a list kept from step to step (a nested step,
        // which nothing does now, would take its own copy)
        var snapshot = _stepping ? new List<Routine>(_all) : _snapshot;
        if (!_stepping) snapshot.AddRange(_all);
        bool outer = !_stepping;
        _stepping = true;
        try { Step(endOfFrame, snapshot); }
        finally
        {
            if (outer) { _stepping = false; _snapshot.Clear(); }
        }
    }

    private readonly List<Routine> _snapshot = new();
    private bool _stepping;

    private void Step(bool endOfFrame, List<Routine> snapshot)
    {
        long frame = _runtime.Clock.FrameCount;
        for (int i = 0; i < snapshot.Count; i++)
        {
            var r = snapshot[i];
            if (r.IsDone) continue;
            if (r.WaitsForEndOfFrame != endOfFrame) continue;
            // A routine started or resumed earlier in this frame's regular phase waits for the next frame.
            if (!endOfFrame && r._lastStepFrame == frame) continue;
            if (r._waitingOn != null)
            {
                bool over;
                try { over = IsOver(r._waitingOn); }
                catch (Exception e)
                {
                    // A throwing wait condition ends its routine, not the frame.
                    r.Error = e;
                    Log.Exception(e, r.Owner);
                    Finish(r);
                    continue;
                }
                if (!over) continue;
            }
            r._lastStepFrame = frame;
            Advance(r);
        }
    }

    private bool IsOver(object wait) => wait switch
    {
        RoutineWait w => w.IsOver(_runtime),
        Routine other => other.IsDone,
        IAsyncOperation op => op.IsDone,
        _ => true,
    };

    private void Advance(Routine r)
    {
        r._waitingOn = null;
        while (!r.IsDone && r._stack.Count > 0)
        {
            var top = r._stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                r.Error = e;
                Log.Exception(e, r.Owner);
                Finish(r);
                return;
            }
            if (r.IsDone) return; // stopped from inside its own body
            if (!moved)
            {
                r._stack.Pop();
                (top as IDisposable)?.Dispose();
                continue;
            }
            var y = top.Current;
            switch (y)
            {
                case IEnumerator nested:
                    r._stack.Push(nested);
                    continue;
                case RoutineWait w:
                    try { w.Begin(_runtime); }
                    catch (Exception e)
                    {
                        r.Error = e;
                        Log.Exception(e, r.Owner);
                        Finish(r);
                        return;
                    }
                    r._waitingOn = w;
                    return;
                case Routine other when other == r:
                    r.Error = new InvalidOperationException("a routine cannot wait on itself");
                    Log.Exception(r.Error, r.Owner);
                    Finish(r);
                    return;
                case Routine or IAsyncOperation:
                    r._waitingOn = y;
                    return;
                default:
                    return; // null or anything else: next frame
            }
        }
        if (!r.IsDone && r._stack.Count == 0) Finish(r);
    }
}
