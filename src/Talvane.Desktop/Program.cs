using Talvane.Desktop.Boot;

namespace Talvane.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 3 && args[0] == Rendering.KernelWarmup.Option) return Rendering.KernelWarmup.RunHelper(args[1], args[2]);
        if (args.Length == 2 && args[0] == Rendering.KernelWarmup.PassOption) return Rendering.KernelWarmup.RunPassHelper(args[1]);
        if (args.Length == 1 && args[0] == Rendering.ContextReport.Option) return Rendering.ContextReport.Run();
        if (args.Length == 1 && args[0] is "--help" or "-h")
        {
            Console.WriteLine(ShellOptions.Usage);
            return 0;
        }
        var options = ShellOptions.Parse(args, out var error);
        if (options == null)
        {
            Console.Error.WriteLine("talvane: " + error);
            Console.Error.WriteLine(ShellOptions.Usage);
            return 2;
        }
        Rendering.CanvasRenderer.BuildKernelsAhead = true;
        if (options.TestScene) return DesktopShell.Run(options);

        // One app per data folder: a second one says so and leaves the folder alone.
        var dataFolder = Talvane.Engine.DesktopAppFacts.DefaultPersistentPath();
        using var folderLock = DataFolderLock.TryTake(dataFolder, out var lockWarning);
        if (lockWarning != null) Console.Error.WriteLine("talvane: " + lockWarning);
        if (folderLock == null) return RefuseSecondApp(options, dataFolder);
        StartupProfile.Start(dataFolder);
        ScriptWarmup.Start();

        // Before anything reads the start-up settings: the embedded server may have to be named in them.
        using var game = GameStart.Prepare(options, out error);
        if (game == null)
        {
            Console.Error.WriteLine("talvane: " + error);
            return 1;
        }
        int code = DesktopShell.Run(options);
        if (game.StartError is { } startError)
        {
            Console.Error.WriteLine("talvane: " + startError);
            return 1;
        }
        return code == 0 ? CheckedRunCode(options) : code;
    }

    /// <summary>Exit code of an app that found another one running on its data folder.</summary>
    public const int AnotherAppExitCode = 4;

    /// <summary>
    /// Tells the player that another app runs on this data folder, in the console and in a window with one button,
    /// and ends with <see cref="AnotherAppExitCode"/>. Nothing is written to the data folder (not even the log file).
    /// </summary>
    internal static int RefuseSecondApp(ShellOptions options, string dataFolder)
    {
        var text = DataFolderLock.AnotherAppText(dataFolder);
        Console.Error.WriteLine("talvane: " + text);
        options.LogToFile = false;
        options.Setup = runtime => Talvane.Engine.Dialogs.Show("Talvane is already running", text, new[] { "Close" }, _ => runtime.Quit());
        DesktopShell.Run(options);
        return AnotherAppExitCode;
    }

    /// <summary>Exit code of a run that checks what it shows (--frames, --screenshot): a stopped start fails it.</summary>
    public const int StartFailedExitCode = 3;

    /// <summary>Exit code of a checked run in which the start went through but a script error was logged.</summary>
    public const int ScriptErrorExitCode = 5;

    /// <summary>
    /// With <c>--frames</c> or <c>--screenshot</c> a run is a check: it exits with <see cref="StartFailedExitCode"/>
    /// when this start stopped for good (a failed state, a script pack that cannot be read, an entry chunk or
    /// module that raised while loading), and with <see cref="ScriptErrorExitCode"/> when a script error was logged
    /// during play (printing the first), so a script author's check sees either.
    /// </summary>
    internal static int CheckedRunCode(ShellOptions options)
    {
        if (options.Frames == null && options.ScreenshotPath == null) return 0;
        var load = Talvane.Host.Boot.GameLoadMgr.Me;
        if (load.FailureReason is { } reason)
        {
            Console.Error.WriteLine($"talvane: the start stopped in {load.FailedState}: {reason}");
            return StartFailedExitCode;
        }
        int errors = Talvane.Host.Core.Scripting.ScriptErrors.Count;
        if (errors == 0 || Talvane.Host.Core.Scripting.ScriptErrors.First is not { } first) return 0;
        Console.Error.WriteLine($"talvane: {errors} script error{(errors == 1 ? "" : "s")} logged; the first:");
        Console.Error.WriteLine(first.NoticeText(int.MaxValue));
        return ScriptErrorExitCode;
    }
}
