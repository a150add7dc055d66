using System.Collections.Concurrent;

namespace Talvane.Engine;

/// <summary>
/// Work handed to the main thread from any thread. Drained once per frame by the runtime;
/// an action posted while draining runs on the next frame.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();
    /// <summary>The thread that made the queue (and so its runtime): the only one that steps it and touches its objects.</summary>
    public int MainThreadId { get; internal set; } = Environment.CurrentManagedThreadId;

    public bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    /// <summary>
    /// The calling thread becomes the main thread: for a driver that moves the whole frame loop to another thread,
    /// such as a test that goes on stepping its runtime after an await. Never from a worker while the main thread runs.
    /// </summary>
    public void AdoptCurrentThread() => MainThreadId = Environment.CurrentManagedThreadId;

    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _queue.Enqueue(action);
    }

    public int Pending => _queue.Count;

    /// <summary>Runs what was queued before the call; exceptions are logged and the rest still runs.</summary>
    public int Drain()
    {
        int count = _queue.Count, ran = 0;
        while (ran < count && _queue.TryDequeue(out var action))
        {
            ran++;
            try { action(); }
            catch (Exception e) { Log.Exception(e); }
        }
        return ran;
    }

    /// <summary>A synchronization context whose continuations land in this queue.</summary>
    public SynchronizationContext CreateContext() => new QueueContext(this);

    private sealed class QueueContext(MainThreadQueue queue) : SynchronizationContext
    {
        public override void Post(SendOrPostCallback d, object? state) => queue.Post(() => d(state));
        public override void Send(SendOrPostCallback d, object? state)
        {
            if (queue.IsMainThread) { d(state); return; }
            using var done = new ManualResetEventSlim();
            queue.Post(() => { try { d(state); } finally { done.Set(); } });
            done.Wait();
        }
        public override SynchronizationContext CreateCopy() => this;
    }
}
