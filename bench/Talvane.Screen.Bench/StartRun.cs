using System.Diagnostics;
using Talvane.Engine;
using Talvane.Host;

/// <summary>
/// The app's own start as a whole process, for timing from outside: <c>--start [APP ARGS]</c> runs the desktop app's
/// entry point with those arguments (no version server named: the embedded default), and with <c>--until-lobby</c>
/// among them it quits once the first frame with the lobby in it has been drawn. So
/// <c>--start --frames 1</c> is the floor (one frame, then exit) and <c>--start --until-lobby</c> the boot, by the
/// same program. Prints when the first frame and the first lobby frame came, in ms after the process started.
/// </summary>
internal static class StartRun
{
    public const string Option = "--start";

    public static int Run(string[] args)
    {
        bool untilLobby = args.Contains("--until-lobby");
        bool timeline = args.Contains("--timeline");
        var appArgs = args.Where(a => a is not ("--until-lobby" or "--timeline")).ToArray();
        Environment.SetEnvironmentVariable(Talvane.Desktop.Boot.EmbeddedContent.VersionServerVariable, "");
        long processStart = Process.GetCurrentProcess().StartTime.ToUniversalTime().Ticks;
        double Since() => (DateTime.UtcNow.Ticks - processStart) / (double)TimeSpan.TicksPerMillisecond;
        double firstFrame = 0, lobbyFrame = 0;
        bool lobbyThisFrame = false;
        var rt = Runtime.Current;
        // --timeline: each log line with when it came
        if (timeline) Log.MessageReceived += m => Console.Error.WriteLine($"{Since(),7:0.0} ms  jit {System.Runtime.JitInfo.GetCompilationTime(true).TotalMilliseconds,6:0.0} ms {System.Runtime.JitInfo.GetCompiledMethodCount(true),5} [{Environment.CurrentManagedThreadId}] {m.Text}");
        rt.Framed += () =>
        {
            if (untilLobby && lobbyFrame == 0 && rt.FindFirst<ClickCounter>() != null) lobbyThisFrame = true;
        };
        rt.FrameEnded += () =>
        {
            if (firstFrame == 0) firstFrame = Since();
            if (timeline) Console.Error.WriteLine($"{Since(),7:0.0} ms  jit {System.Runtime.JitInfo.GetCompilationTime(true).TotalMilliseconds,6:0.0} ms {System.Runtime.JitInfo.GetCompiledMethodCount(true),5} frame ended");
            if (!lobbyThisFrame || lobbyFrame != 0) return;
            lobbyFrame = Since();
            rt.Quit(); // the shell ends after this frame is shown
        };
        int code = Talvane.Desktop.Program.Main(appArgs);
        Console.WriteLine($"start: exit {code}; first frame {firstFrame:0} ms, first lobby frame {(lobbyFrame == 0 ? "-" : lobbyFrame.ToString("0"))} ms, exit {Since():0} ms after the process started");
        return code;
    }
}
