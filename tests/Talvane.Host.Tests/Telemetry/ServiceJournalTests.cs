/*
 * Checks the journal that records service calls, the settings it is used with, and that repeated
 * start-up does not repeat set-up. The journal tests write into folders below the test directory
 * and read the files back as one JSON object per line, or receive them through a small local HTTP
 * listener. The last class runs the start-up calls twice around a soft reboot and counts the
 * recorded calls of each service.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Talvane.Engine;
using Talvane.Host.Core;
using Talvane.Host.Telemetry;
using Talvane.Host.Telemetry.Services;

namespace Talvane.Host.Tests.Telemetry;

public sealed class ServiceJournalTests : TelemetryFixture
{
    private static int FreePort() => Talvane.Tools.Server.LoopbackPort.Free();

    [Fact]
    public void Lines_carry_time_service_operation_and_arguments_and_files_rotate_at_the_cap()
    {
        // A fixed clock makes the time text exact. The cap is small so that a few dozen records
        // are enough to rotate the files.
        var journal = new ServiceJournal(Path.Combine(Dir, "j"), maxFileBytes: 1024, keepFiles: 2)
        {
            Now = () => new DateTimeOffset(2026, 12, 26, 4, 0, 0, TimeSpan.Zero),
        };
        // A line takes about 100 bytes, so forty make some 4000, more than the 3 * 1024 bytes that
        // the current file and two older ones can hold. The oldest file therefore has to be
        // dropped as well.
        for (int i = 0; i < 40; i++) journal.Record("ads", "Show", new Dictionary<string, object?> { ["n"] = i, ["moment"] = "m" });

        // After rotation the first line may hold any count, so only the fields that are the same
        // in each record are checked.
        var line = JsonDocument.Parse(File.ReadLines(journal.FileFor("ads")).First()).RootElement;
        Assert.Equal("2026-12-26T04:00:00.000Z", line.GetProperty("time").GetString());
        Assert.Equal("ads", line.GetProperty("service").GetString());
        Assert.Equal("Show", line.GetProperty("operation").GetString());
        Assert.Equal("m", line.GetProperty("args").GetProperty("moment").GetString());

        var files = Directory.GetFiles(Path.Combine(Dir, "j"), "*.jsonl").Select(Path.GetFileName).OrderBy(f => f).ToList();
        Assert.Equal(new[] { "ads.1.jsonl", "ads.2.jsonl", "ads.jsonl" }, files);
        Assert.All(files, f => Assert.True(new FileInfo(Path.Combine(Dir, "j", f!)).Length <= 1024));
        // The unnumbered file is the one being written, so the newest record, n = 39, is its last
        // line.
        var last = JsonDocument.Parse(File.ReadLines(journal.FileFor("ads")).Last()).RootElement;
        Assert.Equal(39, last.GetProperty("args").GetProperty("n").GetInt32());
    }

    [Fact]
    public async Task Batches_are_posted_to_the_collector_and_failures_only_warn()
    {
        int port = FreePort();
        using var listener = new HttpListener();
        listener.Prefixes.Add($"http://127.0.0.1:{port}/collect/");
        listener.Start();
        // Starts waiting before anything is posted and answers exactly one request. It reads the
        // whole body before closing the response.
        var received = Task.Run(async () =>
        {
            var ctx = await listener.GetContextAsync();
            using var reader = new StreamReader(ctx.Request.InputStream);
            string body = await reader.ReadToEndAsync();
            ctx.Response.StatusCode = 204;
            ctx.Response.Close();
            return (ctx.Request.HttpMethod, body);
        });

        // The batch size equals the number of records, so both travel in one request. FlushAsync
        // waits for the sending, and the time limit turns a lost post into a failure.
        using (var journal = new ServiceJournal(Path.Combine(Dir, "j"), collectorUrl: $"http://127.0.0.1:{port}/collect/", batchSize: 2))
        {
            journal.Record("tracking", "TraceKey", new Dictionary<string, object?> { ["key"] = "a" });
            journal.Record("tracking", "TraceKey", new Dictionary<string, object?> { ["key"] = "b" });
            await journal.FlushAsync().WaitAsync(TimeSpan.FromSeconds(10));
        }
        var (method, body) = await received.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal("POST", method);
        // The body has the same form as the files, one JSON object per line, with the records in
        // the order they were made.
        var lines = body.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(new[] { "a", "b" }, lines.Select(l => JsonDocument.Parse(l).RootElement.GetProperty("args").GetProperty("key").GetString()));

        listener.Stop();
        // Nothing listens on this port, and a batch size of 1 makes the single record try to post
        // at once.
        using var failing = new ServiceJournal(Path.Combine(Dir, "k"), collectorUrl: $"http://127.0.0.1:{FreePort()}/none", batchSize: 1);
        failing.Record("ads", "Show");
        // Must finish normally although the post fails: sending problems end as a warning and do
        // not reach the caller.
        await failing.FlushAsync().WaitAsync(TimeSpan.FromSeconds(20));
        Assert.Contains(LogTexts(LogLevel.Warning), t => t.StartsWith("service collector post failed"));
        Assert.Empty(LogTexts(LogLevel.Error));
        // The local file is written whether or not the collector can be reached.
        Assert.True(File.Exists(failing.FileFor("ads")));
    }

    [Fact]
    public void Sequence_numbers_never_repeat_after_a_crash_and_leave_no_gap_after_a_clean_quit()
    {
        var folder = Path.Combine(Dir, "seq");
        // Reads the number from the last line of the current file, so it gives that of the latest
        // record.
        long Seq(ServiceJournal j) => JsonDocument.Parse(File.ReadLines(j.FileFor("ads")).Last()).RootElement.GetProperty("seq").GetInt64();

        var crashed = new ServiceJournal(folder); // never disposed: the process died
        for (int i = 0; i < 3; i++) crashed.Record("ads", "Show");
        Assert.Equal(3, Seq(crashed));

        var next = new ServiceJournal(folder);
        next.Record("ads", "Show");
        long afterCrash = Seq(next);
        // Only a larger number is required. After a crash the journal may skip some, because it
        // cannot know the last one used, but 1 to 3 must not come again.
        Assert.True(afterCrash > 3, "a number was used twice");
        next.Dispose();

        using var last = new ServiceJournal(folder);
        last.Record("ads", "Show");
        // Disposal stored the exact position, so the count goes on with the very next number.
        Assert.Equal(afterCrash + 1, Seq(last));
    }

    [Fact]
    public void Unreadable_settings_fall_back_to_the_desktop_defaults_with_a_warning()
    {
        // Broken text still gives a usable object. Its sections are empty, so a lookup returns the
        // default that the caller passes in.
        var settings = StandInSettings.FromJson("{ not json");
        Assert.Equal(0, settings.Section("appPlatform").Int("dependencyStatus", 0));
        Assert.Contains(LogTexts(LogLevel.Warning), t => t.StartsWith("service settings unreadable"));
        var file = Path.Combine(Dir, "s.json");
        File.WriteAllText(file, """{ "ads": { "fill": false }, "keys": { "socialAppId": "42" } }""");
        var loaded = StandInSettings.Load(file);
        // The default passed here is true, so false can only have come from the file.
        Assert.False(loaded.Section("ads").Bool("fill", true));
        Assert.Equal("42", loaded.Keys.Text("socialAppId"));
    }
}

/// <summary>The presetting state's set-up calls, repeated after a soft reboot.</summary>
public sealed class OncePerProcessSetUpTests : TelemetryFixture
{
    /// <summary>
    /// The calls are made with no guard of their own; keeping a second round harmless is left to
    /// the adapters.
    /// </summary>
    private void BootSetUp()
    {
        FirebaseAdapter.HookEngineLog();
        FirebaseAdapter.Me.InitFirebase();
        DudaRiruzAdapter.Me.Init();
        RoradozAdapter.Me.Init();
        Platform.Me.FbInit();
        AnalysisMgr.Me.TrackStateUpdate("Presetting");
        MSSDKAdapter.Me.Init();
    }

    [Fact]
    public async Task A_soft_reboot_repeats_no_set_up_and_keeps_the_adapters_state()
    {
        // An empty scene under this name gives the later Load something to find.
        Rt.Scenes.Register("GameLaunch", _ => { });
        var table = new MemoryTable();
        AnalysisMgr.Me.Init(table);
        BootSetUp();
        await FirebaseAdapter.Me.CompletionForTests.WaitAsync(TimeSpan.FromSeconds(10));
        Rt.MainThread.AdoptCurrentThread(); // the test goes on, and steps its runtime, on the thread the await ended on
        Rt.StepFrames(3);
        // The consent dialog needs some frames to appear and has to be answered. The frames after
        // it let the work that follows the answer run before the calls are counted.
        Dialogs.Choose(TopDialog(LocalConsent.DialogKind), 0);
        Rt.StepFrames(3);
        // Kept to show later that the scene load neither destroys nor replaces this object.
        var attribution = AppsFlyerAdapter.Me;

        // soft reboot: scripts dropped, launch scene loaded again, start-up runs again
        AnalysisMgr.Me.ResetLua();
        MSSDKAdapter.Me.ResetLua();
        Platform.ResetLua();
        Rt.Scenes.Load("GameLaunch");
        BootSetUp();
        Rt.StepFrames(3);
        Log.Error("one line");

        Assert.Single(Calls("appPlatform", "CheckDependencies"));
        Assert.Single(Calls("tracking", "Initialize"));
        Assert.Single(Calls("productAnalytics", "Connect"));
        Assert.Single(Calls("social", "Init"));
        Assert.Single(Calls("consent", "RequestConsentInfoUpdate"));
        Assert.Single(Calls("attribution", "Initialize"));
        Assert.Single(Calls("attribution", "Start"));
        Assert.Single(Calls("attribution", "SendInAppEvent"));
        // The log was hooked in both rounds, yet the one error line gives one report.
        Assert.Single(Calls("appPlatform", "ReportNonFatal"));
        Assert.True(FirebaseAdapter.Me.FinishedInit);
        Assert.Same(attribution, AppsFlyerAdapter.Me);
        Assert.False(attribution.IsDestroyed);
        var tracks = Calls("productAnalytics", "Track");
        // Each round tracks its state once, so tracking goes on after the reboot. Only the first
        // event carries the library version, which shows that the adapter remembers having sent
        // it.
        Assert.Equal(2, tracks.Count);
        Assert.True(Arg(tracks[0], "properties").TryGetProperty("$lib_plugin_version", out _));
        Assert.False(Arg(tracks[1], "properties").TryGetProperty("$lib_plugin_version", out _));
    }
}
