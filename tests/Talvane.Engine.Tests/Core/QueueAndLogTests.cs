/*
 * Exercises the engine's main-thread work queue and its logging. Both fixtures build on EngineTest
 * and use its runtime, Rt, and its captured messages, Logged. Queue tests post work, check that
 * nothing has run yet, then call Rt.Step to drain it on the calling thread. Log tests write
 * through the static Log or RepeatedWarnings and compare levels and texts in order. Tests that
 * replace shared state, such as the synchronization context, the warning clock or the log
 * handlers, put it back in a finally block.
 */
using Talvane.Engine;

namespace Talvane.Engine.Tests.Core;

public class MainThreadQueueTests : EngineTest
{
    [Fact]
    public void Work_posted_from_worker_threads_runs_on_the_main_thread_at_the_next_frame()
    {
        int mainThread = Environment.CurrentManagedThreadId;
        var ranOn = new List<int>();
        // ranOn is a plain list without a lock. That holds because the workers merely queue the
        // delegates, and the delegates run inside Rt.Step on one thread.
        var workers = Enumerable.Range(0, 8).Select(i => new Thread(() =>
        {
            for (int k = 0; k < 100; k++) Rt.MainThread.Post(() => ranOn.Add(Environment.CurrentManagedThreadId));
        })).ToArray();
        foreach (var w in workers) w.Start();
        foreach (var w in workers) w.Join();
        // After the joins all Post calls have returned, so 8 x 100 = 800 items must be waiting and
        // none may have run.
        Assert.Empty(ranOn);
        Assert.Equal(800, Rt.MainThread.Pending);
        Rt.Step(0.1f);
        Assert.Equal(800, ranOn.Count);
        Assert.All(ranOn, id => Assert.Equal(mainThread, id));
    }

    [Fact]
    public void Work_posted_while_draining_waits_a_frame_and_a_failing_item_does_not_block_the_rest()
    {
        var log = new List<string>();
        // The inner Post happens during the drain, so its item belongs to the second Step. An item
        // that reposts itself therefore cannot keep one frame running forever.
        Rt.MainThread.Post(() => { log.Add("a"); Rt.MainThread.Post(() => log.Add("posted-inside")); });
        Rt.MainThread.Post(() => throw new InvalidOperationException("bad item"));
        Rt.MainThread.Post(() => log.Add("b"));
        Rt.Step(0.1f);
        Assert.Equal(new[] { "a", "b" }, log);
        // The queue catches the failing item's exception and logs it, which is why Step returns
        // normally and "b" still runs.
        Assert.Single(LoggedAt(LogLevel.Exception));
        Rt.Step(0.1f);
        Assert.Equal(new[] { "a", "b", "posted-inside" }, log);
    }

    [Fact]
    public void Await_continuations_under_the_queue_context_land_in_the_frame()
    {
        var previous = SynchronizationContext.Current;
        var steps = new List<string>();
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        try
        {
            // An await captures the context that is current when it suspends, so this must be set
            // before Flow is called.
            SynchronizationContext.SetSynchronizationContext(Rt.MainThread.CreateContext());
            async Task Flow()
            {
                steps.Add("before");
                await gate.Task;
                steps.Add("after@" + Rt.Clock.FrameCount);
            }
            var flow = Flow();
            var worker = new Thread(() => gate.SetResult());
            worker.Start();
            worker.Join();
            // The gate runs its continuations asynchronously, so the post to the queue may come
            // after SetResult has returned and the worker has ended. Joining the worker is not
            // enough; wait for the item itself.
            SpinWait.SpinUntil(() => Rt.MainThread.Pending > 0, TimeSpan.FromSeconds(10));
            Assert.Equal(new[] { "before" }, steps);
            Rt.Step(0.1f);
            // The continuation reads frame 1, so the clock has already advanced when the first
            // Step drains the queue.
            Assert.Equal(new[] { "before", "after@1" }, steps);
            Assert.True(flow.IsCompleted);
        }
        finally { SynchronizationContext.SetSynchronizationContext(previous); }
    }
}

public class LogTests : EngineTest
{
    [Fact]
    public void Every_log_path_feeds_the_event_with_its_level_text_and_context()
    {
        var ctx = new object();
        Log.Info("info", ctx);
        Log.Warning(12.5);
        Log.Error("error");
        Log.InfoFormat("{0}-{1:0.00}", "fmt", 1.5);
        Log.WarningFormat("{0}", "wf");
        Log.ErrorFormat("bad {0} {1}", "args"); // a broken format keeps the raw text
        // A condition that holds writes nothing, so the ten log calls here leave nine messages.
        Log.Assert(true, "never");
        Log.Assert(false, "failed assert", ctx);
        Log.WriteFormat(LogLevel.Warning, ctx, "{0}/{1}", 1, 2);
        // The exception is really thrown, not just constructed, so that it carries a stack trace
        // for the check on the last message.
        try { throw new InvalidOperationException("thrown"); } catch (Exception e) { Log.Exception(e, ctx); }

        Assert.Equal(new[]
        {
            (LogLevel.Info, "info"), (LogLevel.Warning, "12.5"), (LogLevel.Error, "error"), (LogLevel.Info, "fmt-1.50"),
            (LogLevel.Warning, "wf"), (LogLevel.Error, "bad {0} {1}"), (LogLevel.Assert, "failed assert"),
            (LogLevel.Warning, "1/2"), (LogLevel.Exception, "InvalidOperationException: thrown"),
        }, Logged.Select(m => (m.Level, m.Text)));
        Assert.Same(ctx, Logged[0].Context);
        Assert.Same(ctx, Logged[^1].Context);
        // Index 2 is the error. Its trace must lead to the calling test and leave out the frames
        // of Log itself, while the info message at index 0 has an empty trace.
        Assert.Contains(nameof(Every_log_path_feeds_the_event_with_its_level_text_and_context), Logged[2].StackTrace);
        Assert.DoesNotContain("Talvane.Engine.Log.", Logged[2].StackTrace);
        Assert.Contains(nameof(Every_log_path_feeds_the_event_with_its_level_text_and_context), Logged[^1].StackTrace);
        Assert.Equal("", Logged[0].StackTrace);
    }

    [Fact]
    public void A_repeated_warning_is_logged_once_per_window_with_the_count_of_those_left_out()
    {
        long now = 0;
        var clock = RepeatedWarnings.Clock;
        RepeatedWarnings.Reset();
        // The lambda captures the variable, so changing now moves the clock without any real
        // waiting.
        RepeatedWarnings.Clock = () => now;
        try
        {
            // Calls come at 0, 16, 32 and so on up to 9584, all inside one window: the first is
            // logged and the other 599 are counted. The next key, "save other", has its own window
            // and is logged at once.
            for (int frame = 0; frame < 600; frame++, now += 16) RepeatedWarnings.Warn("save ids", "ids could not be saved");
            RepeatedWarnings.Warn("save other", "other could not be saved");
            now = 60_000;
            RepeatedWarnings.Warn("save ids", "ids could not be saved");
            Assert.Equal(new[]
            {
                (LogLevel.Warning, "ids could not be saved"), (LogLevel.Warning, "other could not be saved"),
                (LogLevel.Warning, "ids could not be saved (599 more like this were not logged)"),
            }, Logged.Select(m => (m.Level, m.Text)));
        }
        finally { RepeatedWarnings.Clock = clock; RepeatedWarnings.Reset(); }
    }

    [Fact]
    public void Handlers_are_isolated_and_a_handler_that_logs_does_not_recurse()
    {
        int calls = 0;
        void Throwing(LogMessage _) => throw new InvalidOperationException("handler");
        void Relogging(LogMessage m) { calls++; Log.Info("from handler: " + m.Text); }
        // The throwing handler is registered first, so a call to Relogging shows that the failure
        // did not stop the handlers after it.
        Log.MessageReceived += Throwing;
        Log.MessageReceived += Relogging;
        try { Log.Info("once"); }
        finally
        {
            Log.MessageReceived -= Throwing;
            Log.MessageReceived -= Relogging;
        }
        // One call means the nested Log.Info did not come back to Relogging, and Logged shows that
        // it did not reach the capturing handler either.
        Assert.Equal(1, calls);
        Assert.Equal(new[] { "once" }, Logged.Select(m => m.Text));
    }
}
