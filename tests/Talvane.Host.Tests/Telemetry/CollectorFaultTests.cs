/*
 * Tests how ServiceJournal delivers recorded lines to a collector that refuses, throttles or
 * answers late, and what survives a stop. Record writes numbered lines, the journal posts them in
 * batches from an outbox file, and the numbers in collector.Accepted show loss, doubling or wrong
 * order. Lines the collector will not take go to a separate rejected file. State passes between
 * journals through the shared folder, so disposing one journal and opening another there plays a
 * restart.
 */
using System.Text.Json;
using Talvane.Engine;
using Talvane.Host.Telemetry;
using Talvane.Host.Telemetry.Services;

namespace Talvane.Host.Tests.Telemetry;

/// <summary>Collectors that refuse, limit or dawdle; an outbox with a bound; a kill inside a record.</summary>
public sealed class CollectorFaultTests : TelemetryFixture
{
    private string Folder => Path.Combine(Dir, "services");

    /// <summary>
    /// The flush, retry and quit waits are cut to milliseconds so that several rounds fit into a
    /// short test. Every journal made here uses the same folder and so picks up the outbox left by
    /// the one before.
    /// </summary>
    private ServiceJournal Journal(LoopbackCollector collector, int batch = 10, int postTimeoutMs = 10_000, long maxOutboxBytes = ServiceJournal.DefaultMaxOutboxBytes) =>
        new(Folder, collectorUrl: collector.Url, batchSize: batch, flushInterval: TimeSpan.FromMilliseconds(30),
            postTimeout: TimeSpan.FromMilliseconds(postTimeoutMs), maxOutboxBytes: maxOutboxBytes)
        {
            FirstRetryDelay = TimeSpan.FromMilliseconds(10), MaxRetryDelay = TimeSpan.FromMilliseconds(80), QuitWait = TimeSpan.FromMilliseconds(300),
        };

    /// <summary>
    /// Both ends are included, and n carries the position that the order checks rely on. The text
    /// only adds length.
    /// </summary>
    private static void Record(ServiceJournal journal, int from, int to, Func<int, string>? text = null)
    {
        for (int i = from; i <= to; i++)
            journal.Record("productAnalytics", "Track", new Dictionary<string, object?> { ["n"] = i, ["text"] = text?.Invoke(i) ?? "" });
    }

    /// <summary>
    /// The collector's Decide gets raw lines and its Accepted list holds parsed ones, hence the two
    /// overloads.
    /// </summary>
    private static int N(string line) => JsonDocument.Parse(line).RootElement.GetProperty("args").GetProperty("n").GetInt32();
    private static int N(JsonElement line) => line.GetProperty("args").GetProperty("n").GetInt32();

    /// <summary>
    /// These texts are also the case labels of the switch below. The last has no case and runs as
    /// the default, so a text changed in only one place would silently test the slow collector.
    /// </summary>
    public static TheoryData<string> Collectors => new()
    {
        "413 for a batch of more than 3 lines", "400 for a batch holding line 7", "413 for a body over 2 KB", "429 twice, then takes all",
        "answers after 600 ms, post time-out 3 s",
    };

    [Theory]
    [MemberData(nameof(Collectors))]
    public void A_misbehaving_collector_gets_every_line_it_can_take_in_order_and_the_rest_is_set_aside(string behaviour)
    {
        using var collector = new LoopbackCollector();
        int posts = 0, postTimeout = 10_000;
        int[] setAside = [];
        Func<int, string>? text = null;
        switch (behaviour)
        {
            case "413 for a batch of more than 3 lines":
                // The journal's batches hold up to 10 lines, so they must be split before anything
                // is accepted.
                collector.Decide = lines => lines.Length > 3 ? 413 : 200;
                break;
            case "400 for a batch holding line 7":
                collector.Decide = lines => lines.Any(l => N(l) == 7) ? 400 : 200;
                setAside = [7];
                break;
            case "413 for a body over 2 KB":
                text = i => i is 4 or 15 ? new string('x', 3000) : "";
                collector.Decide = lines => lines.Sum(l => l.Length) > 2048 ? 413 : 200;
                setAside = [4, 15];
                break;
            case "429 twice, then takes all":
                // The first two posts get 429 and the third 200. This refusal is temporary, so no
                // line may be set aside for it.
                collector.Decide = _ => Interlocked.Increment(ref posts) <= 2 ? 429 : 200;
                break;
            default:
                // 600 ms is well within the 3 s limit, so the slow answer must count as success; a
                // resend would show as doubled lines.
                collector.DelayMs = 600;
                postTimeout = 3000;
                break;
        }
        using (var journal = Journal(collector, postTimeoutMs: postTimeout))
        {
            Assert.Equal(TimeSpan.FromMilliseconds(postTimeout), journal.PostTimeout);
            Record(journal, 1, 20, text);
            // Lines that were set aside leave the queue as well, so zero is reached in every case.
            collector.WaitFor(_ => journal.QueuedCount == 0, "every line taken or set aside");
        }
        var expected = Enumerable.Range(1, 20).Except(setAside).ToList();
        Assert.Equal(expected, collector.Accepted.Select(N));
        var rejected = Path.Combine(Folder, ServiceJournal.RejectedFileName);
        // The rejected file need not exist when nothing was refused.
        Assert.Equal(setAside, File.Exists(rejected) ? File.ReadAllLines(rejected).Select(N) : []);
        Assert.Equal(setAside.Length > 0, LogTexts(LogLevel.Warning).Any(t => t.StartsWith("service collector refused line", StringComparison.Ordinal)));
        // nothing waits for the next start
        Assert.Empty(File.ReadAllText(Path.Combine(Folder, ServiceJournal.OutboxFileName)));
    }

    [Fact]
    public void A_full_outbox_drops_its_oldest_lines_with_one_counted_log_line_and_the_next_start_sends_the_newest()
    {
        // With 503 for every post nothing leaves the outbox, so it must run into its bound.
        using var collector = new LoopbackCollector { Status = 503 };
        long kept;
        using (var journal = Journal(collector, maxOutboxBytes: 4096))
        {
            Record(journal, 1, 100);
            kept = journal.QueuedCount;
            Assert.InRange(kept, 10, 40);
            // Each line is either still queued or counted as dropped.
            Assert.Equal(100 - kept, journal.DroppedCount);
        }
        Assert.Single(LogTexts(LogLevel.Warning), t => t.StartsWith("service collector outbox is full (4096 bytes)", StringComparison.Ordinal));
        // The file may be longer than the bound, up to 8192 + 65536 = 73728 bytes here.
        Assert.True(new FileInfo(Path.Combine(Folder, ServiceJournal.OutboxFileName)).Length <= 2 * 4096 + 64 * 1024);

        collector.Status = 200;
        using (var next = Journal(collector, maxOutboxBytes: 4096))
            collector.WaitFor(_ => next.QueuedCount == 0 && collector.Accepted.Count >= kept, "the kept lines");
        // The newest lines remain: if 30 were kept, the range starts at 101 - 30 = 71 and ends at
        // 100.
        Assert.Equal(Enumerable.Range((int)(101 - kept), (int)kept), collector.Accepted.Select(N));
    }

    [Fact]
    public void The_product_analytics_cache_size_is_the_outbox_bound()
    {
        using var collector = new LoopbackCollector();
        UseSettings($$"""{ "collectorUrl": "{{collector.Url}}" }""");
        Assert.Equal(ServiceJournal.DefaultMaxOutboxBytes, TelemetryServices.Journal.MaxOutboxBytes);
        RoradozAdapter.Me.Init();
        // The setter is called on the adapter, but the bound changes on the journal that the
        // telemetry services share.
        RoradozAdapter.Me.SetAndroidMaxCacheSize(50_000);
        Assert.Equal(50_000, TelemetryServices.Journal.MaxOutboxBytes);
    }

    [Fact]
    public void Draining_a_long_outbox_rewrites_it_a_bounded_number_of_times()
    {
        using var collector = new LoopbackCollector { Status = 503 };
        using (var journal = Journal(collector))
            Record(journal, 1, 6000, i => "padding to a hundred bytes a line");
        // Measured before draining starts; it is the yardstick for the rewritten bytes below.
        long size = new FileInfo(Path.Combine(Folder, ServiceJournal.OutboxFileName)).Length;
        Assert.True(size > 500_000);

        collector.Status = 200;
        // Batches of 20 mean at least 300 posts for the first 6000 lines. Rewriting the file after
        // each would write about 150 times its size.
        using var drain = Journal(collector, batch: 20);
        // recorded while the earlier lines are still being read (on the journal's worker): they queue behind them
        Record(drain, 6001, 6010);
        collector.WaitFor(c => c.Accepted.Count >= 6010 && drain.QueuedCount == 0, "the drained outbox");
        // every rewrite writes at most what is left, and comes only after more than that was acknowledged
        Assert.True(drain.OutboxRewriteBytes <= size, $"{drain.OutboxRewriteBytes} bytes rewritten to drain {size}");
        Assert.Equal(Enumerable.Range(1, 6010), collector.Accepted.Select(N));
    }

    [Fact]
    public void A_kill_between_the_two_writes_of_a_record_loses_no_line_for_the_collector()
    {
        using var collector = new LoopbackCollector { Status = 503 };
        var journal = Journal(collector);
        Record(journal, 1, 1);
        journal.BetweenWrites = () => throw new ProcessKilled();
        Assert.Throws<ProcessKilled>(() => Record(journal, 2, 2));
        // The hook is removed so that it cannot fire again while the journal shuts down.
        journal.BetweenWrites = null;
        journal.Dispose();
        Assert.Single(File.ReadAllLines(Path.Combine(Folder, "productAnalytics.jsonl"))); // the local record lost it

        collector.Status = 200;
        using var next = Journal(collector);
        collector.WaitFor(c => c.Accepted.Count >= 2, "both lines");
        Assert.Equal(new[] { 1, 2 }, collector.Accepted.Select(N));
    }

    /// <summary>
    /// A type of its own, so the test accepts only the exception thrown by its hook.
    /// </summary>
    private sealed class ProcessKilled : Exception;
}
