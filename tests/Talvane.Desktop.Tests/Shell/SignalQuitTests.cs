/*
 * Starts the desktop shell as a child process on a copy of the sample game whose update never
 * returns, sends it SIGTERM and judges the exit code, the log and the lines a local collector
 * received. The test first prepares the data directory, the patched content and the service
 * settings under one temporary directory, because the child reads them when it starts. It then
 * waits for a mark in the child's output, sends the signal, and looks at results only after the
 * process has ended. Output callbacks and the collector run on other threads, so the log text is
 * locked and the line count is read atomically.
 */
using System.Diagnostics;
using System.Net;
using System.Runtime.InteropServices;
using System.Text;
using Talvane.Desktop.Boot;
using Xunit.Abstractions;

namespace Talvane.Desktop.Tests.Shell;

/// <summary>A polite kill quits the app the way closing its window does, also while a script loops.</summary>
public sealed class SignalQuitTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// The patched Lua prints this text and the output reader searches for it, so both sides must
    /// go on using this one constant.
    /// </summary>
    private const string LoopingMark = "test: the update loops now";
    private readonly string _dir = Directory.CreateTempSubdirectory("talvane-signal-").FullName;

    public void Dispose()
    {
        // A file that is still locked or protected must not turn a finished test into a failure,
        // so the directory is then left behind.
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Process.Kill ends a Unix process with SIGKILL, which it cannot handle, so the catchable
    /// signal has to go through libc.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    private const int SIGTERM = 15;

    [Fact]
    public void SIGTERM_while_an_update_loops_quits_with_0_after_the_quit_hooks_and_the_outbox_flush()
    {
        // the app must be this process's own child (a window needs a display here, not an xvfb-run wrapper)
        if (!DisplaySupport.InProcessOrSkip(output)) return;
        string data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(Path.Combine(data, "services"));
        File.WriteAllText(Path.Combine(data, "services", "consent.json"), """{ "canRequestAds": false }""");
        string content = CopyContentWithLoopingUpdate();

        using var collector = new Collector();
        // lines wait in the outbox: only the quit sends them
        string settings = Path.Combine(_dir, "services.json");
        // The batch size and the one-hour interval (3600000 ms) lie far beyond this run, which
        // waits at most 120 s for the loop and 60 s for the exit. Lines counted at the end
        // therefore depend on the flush at quit.
        File.WriteAllText(settings, $$"""{ "collectorUrl": "{{collector.Url}}", "collectorBatchSize": 100000, "collectorFlushIntervalMs": 3600000 }""");

        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = _dir };
        foreach (var arg in new[] { DisplaySupport.DesktopAssembly(), "--content", content }) psi.ArgumentList.Add(arg);
        psi.Environment["TALVANE_DATA_DIR"] = data;
        psi.Environment[EmbeddedContent.VersionServerVariable] = "";
        psi.Environment["TALVANE_SERVICE_SETTINGS"] = settings;
        using var app = Process.Start(psi)!;
        var text = new StringBuilder();
        var looping = new ManualResetEventSlim();
        // Both output streams call this from background threads, possibly at the same time, hence
        // the lock around the StringBuilder. A null line marks the end of a stream.
        void Read(string? line)
        {
            if (line == null) return;
            lock (text) text.AppendLine(line);
            if (line.Contains(LoopingMark, StringComparison.Ordinal)) looping.Set();
        }
        app.OutputDataReceived += (_, e) => Read(e.Data);
        app.ErrorDataReceived += (_, e) => Read(e.Data);
        app.BeginOutputReadLine();
        app.BeginErrorReadLine();
        try
        {
            // The mark is printed by the last statement before the endless loop, so a signal sent
            // after this wait cannot arrive during normal startup.
            Assert.True(looping.Wait(TimeSpan.FromSeconds(120)), "the update never started looping");
            // A return of 0 says only that the signal was sent; the exit itself is checked by the
            // next wait.
            Assert.Equal(0, kill(app.Id, SIGTERM));
            Assert.True(app.WaitForExit(60_000), "the app did not quit after SIGTERM");
            // The wait with a timeout can return before the output callbacks have run for the last
            // lines, and the quit messages checked below are among those.
            app.WaitForExit(); // the output is read to its end
        }
        finally
        {
            // Reached with a live process when an assertion above fails; without this the looping
            // child would outlive the test.
            if (!app.HasExited) app.Kill(entireProcessTree: true);
        }
        string log;
        lock (text) log = text.ToString();
        output.WriteLine(log);

        Assert.Equal(0, app.ExitCode);
        // the signal, not the watchdog, ended the loop; then the game was told it quits
        Assert.Contains("script stopped: the application is quitting", log);
        Assert.DoesNotContain("stopped by the watchdog", log);
        Assert.Contains("LuaGameEntry: quit after", log);
        Assert.Contains("talvane desktop shell stopped", log);
        // every line the services journaled reached the collector at quit
        var journaled = Directory.GetFiles(Path.Combine(data, "services"), "*.jsonl")
            .Where(f => !Path.GetFileName(f).StartsWith("collector-", StringComparison.Ordinal))
            .Sum(f => File.ReadAllLines(f).Count(l => l.Length > 0));
        // Without this check, zero journaled lines and zero received lines would compare as equal
        // and prove nothing about the flush.
        Assert.True(journaled > 0, "no service call was journaled");
        Assert.Equal(journaled, collector.Lines);
    }

    /// <summary>The sample game whose per-frame function loops for ever from its 30th frame on.</summary>
    private string CopyContentWithLoopingUpdate()
    {
        string source = Boot.HeadlessGame.FindRepoContent();
        string target = Path.Combine(_dir, "content");
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(target, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        string entry = Path.Combine(target, "lua", "other", "LuaGameEntry.lua");
        const string update = "function GameMgr:Update()\n    self.lobby:Update()\nend";
        // The searched text spans three lines joined by \n, so a checkout with CRLF endings would
        // not match without this.
        string script = File.ReadAllText(entry).ReplaceLineEndings("\n");
        // Replace leaves the script unchanged when the text is missing; this fails at once instead
        // of after the 120 s wait for the mark.
        Assert.Contains(update, script);
        // The counter sits outside the function, so it keeps its value between calls. Calls 1 to
        // 29 behave as in the sample game; call 30 updates the lobby, prints the mark and never
        // returns.
        File.WriteAllText(entry, script.Replace(update, $$"""
            local frames = 0
            function GameMgr:Update()
                self.lobby:Update()
                frames = frames + 1
                if frames == 30 then
                    print("{{LoopingMark}}")
                    while true do end
                end
            end
            """));
        return target;
    }

    /// <summary>A collector on loopback that takes every post and counts its lines.</summary>
    private sealed class Collector : IDisposable
    {
        private readonly HttpListener _listener = new();
        private readonly Task _loop;
        private int _lines;

        public Collector()
        {
            // HttpListener accepts a prefix only when it ends with a slash.
            Url = $"http://127.0.0.1:{Talvane.Tools.Server.LoopbackPort.Free()}/collect/";
            _listener.Prefixes.Add(Url);
            _listener.Start();
            _loop = Task.Run(Serve);
        }

        public string Url { get; }
        public int Lines => Volatile.Read(ref _lines);

        /// <summary>
        /// Takes one request at a time and adds its lines before answering 200, so a sender that
        /// has its answer can rely on the count already including them.
        /// </summary>
        private async Task Serve()
        {
            while (_listener.IsListening)
            {
                HttpListenerContext ctx;
                // Stopping the listener makes the pending wait throw, which is how this loop
                // normally ends.
                try { ctx = await _listener.GetContextAsync(); }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
                using (var reader = new StreamReader(ctx.Request.InputStream))
                {
                    var body = await reader.ReadToEndAsync();
                    // Empty pieces are dropped, so a closing line break adds nothing: "a\nb\n"
                    // counts as 2.
                    Interlocked.Add(ref _lines, body.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
                }
                ctx.Response.StatusCode = 200;
                ctx.Response.Close();
            }
        }

        public void Dispose()
        {
            _listener.Stop();
            _listener.Close();
            try { _loop.Wait(TimeSpan.FromSeconds(2)); } catch (AggregateException) { }
        }
    }
}
