using System.Globalization;

namespace Talvane.Desktop;

/// <summary>How the desktop shell runs: window size, an optional frame limit and a screenshot of the last frame.</summary>
public sealed class ShellOptions
{
    public const string Usage =
        "usage: talvane [--frames N] [--screenshot FILE.png] [--width W] [--height H] [--test-scene] [--content DIR]\n" +
        "  --frames N         run N frames, then exit: 0, or 3 when the start stopped, 5 when a script error was logged\n" +
        "  --screenshot FILE  write a PNG of the last frame drawn\n" +
        "  --width, --height  initial window size (default 1280 x 720)\n" +
        "  --test-scene       show the engine test scene instead of the game\n" +
        "  --content DIR      pack and serve the game from DIR (its lua/machine and lua/other scripts, its bundles\n" +
        "                     and its server files) instead of the repository's content folder, when no version\n" +
        "                     server is configured";

    public int WindowWidth { get; set; } = 1280;
    public int WindowHeight { get; set; } = 720;
    public string Title { get; set; } = "Talvane";
    /// <summary>Frames to run before exiting; null runs until the window is closed or the game quits.</summary>
    public int? Frames { get; set; }
    public string? ScreenshotPath { get; set; }
    /// <summary>Folder for the rotated log files; null: "logs" under the persistent data folder.</summary>
    public string? LogFolder { get; set; }
    /// <summary>False: log lines go to the console only (an app that must not write to its data folder).</summary>
    public bool LogToFile { get; set; } = true;
    /// <summary>Runs once the log is up, just before the window opens: work that can go on while it opens starts here.</summary>
    public Action? Starting { get; set; }
    /// <summary>Sets up the engine before the first frame; null loads the engine test scene.</summary>
    public Action<Talvane.Engine.Runtime>? Setup { get; set; }
    /// <summary>Runs after the last frame, while the window still exists (for releasing what Setup made).</summary>
    public Action? Teardown { get; set; }
    /// <summary>Show the engine test scene rather than the game.</summary>
    public bool TestScene { get; set; }
    /// <summary>The content folder the embedded server packs and serves; null: the repository's own.</summary>
    public string? ContentFolder { get; set; }

    /// <summary>Reads command-line arguments; null with <paramref name="error"/> set when they are wrong.</summary>
    public static ShellOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var options = new ShellOptions();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string? Next()
            {
                if (i + 1 >= args.Count) return null;
                return args[++i];
            }
            switch (arg)
            {
                case "--frames":
                    if (!TryPositive(Next(), out var frames)) { error = "--frames needs a whole number above 0"; return null; }
                    options.Frames = frames;
                    break;
                case "--screenshot":
                    var file = Next();
                    if (string.IsNullOrWhiteSpace(file) || file.StartsWith("--", StringComparison.Ordinal)) { error = "--screenshot needs a file name"; return null; }
                    options.ScreenshotPath = file;
                    break;
                case "--width":
                    if (!TryPositive(Next(), out var w) || w > 16384) { error = "--width needs a whole number from 1 to 16384"; return null; }
                    options.WindowWidth = w;
                    break;
                case "--height":
                    if (!TryPositive(Next(), out var h) || h > 16384) { error = "--height needs a whole number from 1 to 16384"; return null; }
                    options.WindowHeight = h;
                    break;
                case "--content":
                    var dir = Next();
                    if (string.IsNullOrWhiteSpace(dir) || dir.StartsWith("--", StringComparison.Ordinal)) { error = "--content needs a folder"; return null; }
                    options.ContentFolder = Path.GetFullPath(dir);
                    break;
                case "--test-scene":
                    options.TestScene = true;
                    break;
                default:
                    error = $"unknown argument '{arg}'";
                    return null;
            }
        }
        return options;
    }

    private static bool TryPositive(string? text, out int value) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value > 0;
}
