/*
 * Checks that engine log lines become crash reports and that calls to the app platform service
 * wait until its dependency check has passed. The tests drive FirebaseAdapter.Me and read back
 * what it sent from the recorded "appPlatform" calls. Most start through StartAvailable, which
 * hooks the log, starts set-up and waits for it; the others do these steps themselves, to put
 * settings or log lines in between. A test may resume on another thread after such a wait, so
 * those that then log or step the runtime first adopt the current thread as the main one.
 */
using System.Globalization;
using Talvane.Engine;
using Talvane.Host.Telemetry;
using Talvane.Host.Telemetry.Services;

namespace Talvane.Host.Tests.Telemetry;

public sealed class CrashReportingTests : TelemetryFixture
{
    /// <summary>
    /// Hooks the log before set-up starts, then waits at most ten seconds, so a stuck set-up fails
    /// with a timeout instead of hanging the run. The last check makes a failed set-up show here
    /// and not as a missing report later.
    /// </summary>
    private async Task StartAvailable()
    {
        FirebaseAdapter.HookEngineLog();
        FirebaseAdapter.Me.InitFirebase();
        await FirebaseAdapter.Me.CompletionForTests.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.True(FirebaseAdapter.Me.InitFinished);
    }

    /// <summary>
    /// The marker itself is removed and the spaces and line breaks around it are kept. In the
    /// second row the text is cut at both markers and only the first two pieces are used, so " C"
    /// is lost. In the third row the line begins with the marker, which gives an empty message.
    /// </summary>
    [Theory]
    [InlineData("main.lua:3: attempt to index nil stack traceback:\n\t[C]: in ?", "main.lua:3: attempt to index nil ", "\n\t[C]: in ?")]
    [InlineData("A stack traceback: B stack traceback: C", "A ", " B ")]
    [InlineData("stack traceback:only stack", "", "only stack")]
    public async Task Error_lines_become_reports_split_at_the_traceback_marker(string line, string message, string stack)
    {
        await StartAvailable();
        Rt.MainThread.AdoptCurrentThread(); // the test goes on, and steps its runtime, on the thread the await ended on
        Log.Error(line);

        var report = Assert.Single(Calls("appPlatform", "ReportNonFatal"));
        Assert.Equal(message, Arg(report, "message").GetString());
        Assert.Equal(stack, Arg(report, "stackTrace").GetString());
    }

    [Fact]
    public async Task A_line_without_the_marker_keeps_the_engine_stack_and_other_levels_send_nothing()
    {
        await StartAvailable();
        Rt.MainThread.AdoptCurrentThread(); // the test goes on, and steps its runtime, on the thread the await ended on
        // None of these three lines may send a report, not even the logged exception; the single
        // report expected below must come from the Error line alone.
        Log.Warning("low disk");
        Log.Info("hello");
        Log.Exception(new InvalidOperationException("thrown"));
        // The text has no marker to split at, so the stack passed as the last argument has to
        // arrive unchanged.
        Log.Write(LogLevel.Error, "plain failure", null, "engine stack line 1");

        var report = Assert.Single(Calls("appPlatform", "ReportNonFatal"));
        Assert.Equal("plain failure", Arg(report, "message").GetString());
        Assert.Equal("engine stack line 1", Arg(report, "stackTrace").GetString());
    }

    [Fact]
    public async Task Error_lines_before_the_service_is_available_are_dropped_and_the_hook_is_made_once()
    {
        FirebaseAdapter.HookEngineLog();
        // If the second call subscribed again, the line "after" would be reported twice.
        FirebaseAdapter.HookEngineLog();
        // The hook is in place but set-up has not begun. The line must be dropped and not queued,
        // or it would turn up as a second report once the service is ready.
        Log.Error("too early");
        FirebaseAdapter.Me.InitFirebase();
        FirebaseAdapter.Me.InitFirebase();
        await FirebaseAdapter.Me.CompletionForTests.WaitAsync(TimeSpan.FromSeconds(10));
        Log.Error("after");

        var report = Assert.Single(Calls("appPlatform", "ReportNonFatal"));
        Assert.Equal("after", Arg(report, "message").GetString());
        Assert.Single(Calls("appPlatform", "CheckDependencies"));
    }

    [Fact]
    public async Task An_unavailable_service_stays_unavailable_and_gated_calls_do_nothing()
    {
        // Must be set before InitFirebase so that the check finds status 2, which the adapter
        // takes as a failure.
        UseSettings("""{ "appPlatform": { "dependencyStatus": 2 } }""");
        FirebaseAdapter.Me.InitFirebase();
        await FirebaseAdapter.Me.CompletionForTests.WaitAsync(TimeSpan.FromSeconds(10));

        // The completion also ends when the check fails, so the wait returns normally and only the
        // two flags tell the outcome.
        Assert.False(FirebaseAdapter.Me.FinishedInit);
        Assert.False(FirebaseAdapter.Me.InitFinished);
        Assert.Contains("Could not resolve all AppPlatform dependencies: 2", LogTexts(LogLevel.Error));
        Assert.False(FirebaseAdapter.Me.SetUserPropertiesJson("{\"vip\":\"1\"}"));
        FirebaseAdapter.Me.RefreshUDID("u1");
        Assert.Empty(Calls("appPlatform", "SetCrashCustomKey"));
        Assert.Equal("", FirebaseAdapter.Me.GetAnalyticsInstanceId());
    }

    [Fact]
    public async Task Available_service_gets_the_device_id_read_on_the_main_thread_and_delivers_the_instance_id()
    {
        // The delay makes the check end some time after it was asked for, when its continuation
        // could well run on another thread. That is the case in which reading the device id on the
        // wrong thread would show.
        UseSettings("""{ "appPlatform": { "instanceId": "inst-77", "checkDelayMs": 20 } }""");
        var facts = new ThreadNotingFacts((DesktopAppFacts)AppFacts.Current);
        AppFacts.Current = facts;
        // Taken before the wait, because the test itself may continue on a different thread
        // afterwards.
        int mainThread = Environment.CurrentManagedThreadId;
        FirebaseAdapter.Me.InitFirebase();
        await FirebaseAdapter.Me.CompletionForTests.WaitAsync(TimeSpan.FromSeconds(10));

        Assert.True(FirebaseAdapter.Me.FinishedInit);
        Assert.Equal("inst-77", FirebaseAdapter.Me.GetAnalyticsInstanceId());
        // Needed beside the next check, since Assert.All passes on an empty list.
        Assert.NotEmpty(facts.DeviceIdThreads);
        Assert.All(facts.DeviceIdThreads, t => Assert.Equal(mainThread, t));
        // Reading facts.DeviceId here adds this thread to the list, so this line has to stay below
        // the thread check.
        Assert.Equal(facts.DeviceId, Arg(Assert.Single(Calls("appPlatform", "SetCrashUserId")), "id").GetString());
        var key = Assert.Single(Calls("appPlatform", "SetCrashCustomKey"));
        Assert.Equal("Device Id", Arg(key, "key").GetString());
    }

    [Fact]
    public async Task User_properties_skip_empty_entries_and_unreadable_json_raises()
    {
        await StartAvailable();
        Rt.MainThread.AdoptCurrentThread(); // the test goes on, and steps its runtime, on the thread the await ended on
        // Three entries go in: one complete, one with an empty name and one with an empty value.
        // Only "vip" is sent, and the call still returns true.
        Assert.True(FirebaseAdapter.Me.SetUserPropertiesJson("{\"vip\":\"3\",\"\":\"x\",\"guild\":\"\"}"));
        Assert.Equal("vip", Arg(Assert.Single(Calls("appPlatform", "SetAnalyticsUserProperty")), "name").GetString());
        // Empty text is a quiet false, while text that is not JSON raises an exception.
        Assert.False(FirebaseAdapter.Me.SetUserPropertiesJson(""));
        var e = Assert.Throws<InvalidOperationException>(() => FirebaseAdapter.Me.SetUserPropertiesJson("{oops"));
        Assert.StartsWith("AppPlatform 发送SetUserProperties事件，事件内容解析失败，内容：{oops,Error code:", e.Message);
    }

    [Fact]
    public async Task The_push_token_routine_ends_without_writing_the_token()
    {
        await StartAvailable();
        Rt.MainThread.AdoptCurrentThread(); // the test goes on, and steps its runtime, on the thread the await ended on
        FirebaseAdapter.Me.ReTryGetToken();
        // Each round sleeps 5 ms, to give background work real time, and then steps one frame, to
        // move the routine on. After 200 rounds, at least a second, it gives up and the next check
        // reports the missing line.
        for (int i = 0; i < 200 && !LogTexts(LogLevel.Info).Contains("GET TOKEN ASYNC "); i++) { Thread.Sleep(5); Rt.Step(1f / 60f); }

        // Whole lines are compared, so these two pass only if a line ends right after its label,
        // with no token behind it.
        Assert.Contains("GET TOKEN ASYNC ", LogTexts(LogLevel.Info));
        Assert.Contains("Received Registration Token: ", LogTexts(LogLevel.Info));
        var journal = File.ReadAllText(TelemetryServices.Journal.FileFor("appPlatform"));
        // Finds a property whose name ends in "token", in upper or lower case, with a text value.
        Assert.DoesNotContain("token\":\"", journal, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// A null stack stands for "the engine's own trace is expected", which is the case when the
    /// text holds no marker.
    /// </summary>
    [Theory]
    [InlineData("text", "text", null)]
    [InlineData("a stack traceback: b", "a ", " b")]
    public void The_exception_keeps_the_engine_trace_only_when_the_text_has_none(string text, string message, string? stack)
    {
        var e = new CustomException();
        e.SetMessageAndStackTrace(text, "engine");
        Assert.Equal(message, e.Message);
        Assert.Equal(stack ?? "engine", e.StackTrace);
    }

    /// <summary>
    /// Passes the id, platform name and paths on to the real desktop facts and fixes the rest, so
    /// the test does not depend on the machine's network, culture or hardware.
    /// </summary>
    private sealed class ThreadNotingFacts(DesktopAppFacts inner) : IAppFacts
    {
        public readonly List<int> DeviceIdThreads = new();
        /// <summary>
        /// Notes the reading thread before returning the id. The lock is there because reads may
        /// come from several threads and List is not made for concurrent adds.
        /// </summary>
        public string DeviceId { get { lock (DeviceIdThreads) DeviceIdThreads.Add(Environment.CurrentManagedThreadId); return inner.DeviceId; } }
        public string PlatformName => inner.PlatformName;
        public string PersistentDataPath => inner.PersistentDataPath;
        public string PackagedDataPath => inner.PackagedDataPath;
        public bool IsNetworkReachable => false;
        public bool OpenUrl(string url) => false;
        public string DeviceModel => "test";
        public string OperatingSystem => "test";
        public string GraphicsDeviceName => "none";
        public int SystemMemoryMegabytes => 1024;
        public CultureInfo Culture => CultureInfo.InvariantCulture;
    }
}
