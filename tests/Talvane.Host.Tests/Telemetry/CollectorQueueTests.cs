/*
 * Runs the journal's delivery queue against a real HTTP listener on loopback and checks which
 * lines reach it, in what order and in what batches. The collector answers requests one at a time
 * on a background task and keeps the lines of a post only when it answers with a 2xx status. Tests
 * change that status while the journal is sending, then poll with WaitFor until the counts show
 * the step is over. One test opens two journals in turn on the same folder to act out a restart;
 * the other drives the queue through the adapter and its settings.
 */
using System.Net;
using System.Text.Json;
using Talvane.Host.Telemetry;
using Talvane.Host.Telemetry.Services;

namespace Talvane.Host.Tests.Telemetry;

/// <summary>A collector on loopback that answers with the status it is told to and keeps the lines it accepted.</summary>
internal sealed class LoopbackCollector : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly List<JsonElement> _accepted = new();
    private readonly Task _loop;

    public LoopbackCollector()
    {
        Url = $"http://127.0.0.1:{Talvane.Tools.Server.LoopbackPort.Free()}/collect/";
        _listener.Prefixes.Add(Url);
        _listener.Start();
        // Runs only after Start, because Serve leaves at once when the listener is not listening.
        _loop = Task.Run(Serve);
    }

    public string Url { get; }
    /// <summary>
    /// Volatile because the test thread writes it while the serving task reads it.
    /// </summary>
    public volatile int Status = 200;
    /// <summary>When set, the status for a post of these lines (its body's lines), instead of <see cref="Status"/>.</summary>
    public Func<string[], int>? Decide;
    /// <summary>How long each answer takes.</summary>
    public int DelayMs;
    /// <summary>
    /// Counts refused posts too, so Posts minus BatchSizes.Count is the number of refusals.
    /// </summary>
    public int Posts;
    public List<int> BatchSizes { get; } = new();

    /// <summary>
    /// Hands out a copy made under the lock, so a test can enumerate it while the serving task adds
    /// lines.
    /// </summary>
    public List<JsonElement> Accepted { get { lock (_accepted) return _accepted.ToList(); } }

    private async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext ctx;
            // Stopping the listener in Dispose makes the pending wait throw, and that is how the
            // loop ends.
            try { ctx = await _listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            using var reader = new StreamReader(ctx.Request.InputStream);
            // A body holds one JSON object per line; dropping empty entries means "a\nb\n" counts
            // as two lines, not three.
            var lines = (await reader.ReadToEndAsync()).Split('\n', StringSplitOptions.RemoveEmptyEntries);
            // Chosen before the delay, so changing Status during a slow answer affects only later
            // posts.
            int status = Decide?.Invoke(lines) ?? Status;
            if (DelayMs > 0) await Task.Delay(DelayMs);
            // Lines are kept before the response goes out, so a test can see them here while the
            // journal still waits for its acknowledgement.
            lock (_accepted)
            {
                Posts++;
                if (status is >= 200 and < 300)
                {
                    BatchSizes.Add(lines.Length);
                    _accepted.AddRange(lines.Select(l => JsonDocument.Parse(l).RootElement.Clone()));
                }
            }
            ctx.Response.StatusCode = status;
            ctx.Response.Close();
        }
    }

    /// <summary>
    /// Polls every 10 ms and throws after 20 seconds, with the given text completing the failure
    /// message.
    /// </summary>
    public void WaitFor(Func<LoopbackCollector, bool> condition, string what)
    {
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (!condition(this))
        {
            if (DateTime.UtcNow > until) throw new Xunit.Sdk.XunitException("the collector never saw " + what);
            Thread.Sleep(10);
        }
    }

    public void Dispose()
    {
        _listener.Stop();
        _listener.Close();
        try { _loop.Wait(TimeSpan.FromSeconds(2)); } catch (AggregateException) { }
    }
}

public sealed class CollectorQueueTests : TelemetryFixture
{
    /// <summary>
    /// Short waits and small batches let several retries happen within one test; the retry delay
    /// starts at 10 ms and is capped at 80 ms.
    /// </summary>
    private ServiceJournal Journal(string folder, LoopbackCollector collector, int batch = 10, int intervalMs = 30) =>
        new(folder, collectorUrl: collector.Url, batchSize: batch, flushInterval: TimeSpan.FromMilliseconds(intervalMs))
        {
            FirstRetryDelay = TimeSpan.FromMilliseconds(10), MaxRetryDelay = TimeSpan.FromMilliseconds(80), QuitWait = TimeSpan.FromMilliseconds(300),
        };

    private static void RecordLines(ServiceJournal journal, int from, int to)
    {
        // Both ends are included, so 61 to 100 records forty lines.
        for (int i = from; i <= to; i++) journal.Record("productAnalytics", "Track", new Dictionary<string, object?> { ["n"] = i });
    }

    [Fact]
    public void Lines_survive_a_failing_collector_and_a_restart_and_arrive_once_in_order()
    {
        var folder = Path.Combine(Dir, "services");
        using var collector = new LoopbackCollector { Status = 503 };
        using (var first = Journal(folder, collector))
        {
            RecordLines(first, 1, 60);
            collector.WaitFor(c => c.Posts >= 3, "the failing posts tried again");
            Assert.Empty(collector.Accepted);
            collector.Status = 200; // it comes back
            collector.WaitFor(c => c.Accepted.Count >= 60 && first.QueuedCount == 0, "the first lines, acknowledged");
            collector.Status = 500; // and fails again until after the quit
            RecordLines(first, 61, 100);
            // With 9 posts of which 6 were accepted this is 3, and the wait below ends at 5
            // refusals.
            int refusedBefore = collector.Posts - collector.BatchSizes.Count;
            collector.WaitFor(c => c.Posts - c.BatchSizes.Count >= refusedBefore + 2, "the new lines refused");
        }
        Assert.Contains(LogTexts(Talvane.Engine.LogLevel.Warning), t => t.StartsWith("service collector answered 503"));
        Assert.Equal(40, File.ReadAllLines(Path.Combine(folder, ServiceJournal.OutboxFileName)).Count(l => l.Length > 0));

        collector.Status = 200;
        using (var second = Journal(folder, collector))
        {
            RecordLines(second, 101, 125);
            collector.WaitFor(c => c.Accepted.Count >= 125 && second.QueuedCount == 0, "every line, acknowledged");
        }
        var accepted = collector.Accepted;
        Assert.Equal(Enumerable.Range(1, 125).Select(i => (long)i), accepted.Select(l => l.GetProperty("seq").GetInt64()));
        Assert.Equal(Enumerable.Range(1, 125), accepted.Select(l => l.GetProperty("args").GetProperty("n").GetInt32()));
        Assert.Equal(125, accepted.Select(l => l.GetProperty("id").GetString()).Distinct().Count());
        Assert.All(collector.BatchSizes, n => Assert.InRange(n, 1, 10));

        // the journal files carry the same numbered lines, with no byte-order mark
        var file = Path.Combine(folder, "productAnalytics.jsonl");
        Assert.NotEqual(0xEF, File.ReadAllBytes(file)[0]);
        Assert.Equal(125, File.ReadAllLines(file).Length);
        Assert.Empty(File.ReadAllText(Path.Combine(folder, ServiceJournal.OutboxFileName)));
    }

    [Fact]
    public void The_scripts_flush_calls_drive_the_queue()
    {
        using var collector = new LoopbackCollector();
        // One hour and 500 lines put both triggers out of reach, so only an explicit flush can
        // send anything. With two dollar signs, double braces interpolate and single braces stay
        // JSON.
        UseSettings($$"""{ "collectorUrl": "{{collector.Url}}", "collectorFlushIntervalMs": 3600000, "collectorBatchSize": 500 }""");
        var analytics = RoradozAdapter.Me;
        analytics.Init();
        analytics.Track("a", null);
        Thread.Sleep(100);
        Assert.Equal(0, collector.Posts); // nothing is due: the batch is not full and the interval is long

        analytics.Flush();
        collector.WaitFor(c => c.Accepted.Count == 3, "the flushed lines (Connect, Track, Flush)");

        // With this call's own line and the next Track the queue holds two of three, so nothing
        // may go out until "c" fills the batch.
        analytics.SetFlushBulkSize(3); // recorded itself: the first of a batch of three
        analytics.Track("b", null);
        Thread.Sleep(100);
        Assert.Equal(3, collector.Accepted.Count);
        analytics.Track("c", null);
        collector.WaitFor(c => c.Accepted.Count == 6, "a full batch of three");

        // This line is alone in a batch of three, so only the 40 ms interval can send it.
        analytics.SetFlushInterval(40);
        collector.WaitFor(c => c.Accepted.Count == 7, "the line sent on the short interval");
        Assert.Equal(new[] { "Connect", "Track", "Flush", "SetFlushBulkSize", "Track", "Track", "SetFlushInterval" },
            collector.Accepted.Select(l => l.GetProperty("operation").GetString()));
    }
}
