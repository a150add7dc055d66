using Talvane.Desktop.Boot;

namespace Talvane.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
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
        if (options.TestScene) return DesktopShell.Run(options);

        // Before anything reads the start-up settings: the embedded server may have to be named in them.
        using var game = GameStart.Prepare(options, out error);
        if (game == null)
        {
            Console.Error.WriteLine("talvane: " + error);
            return 1;
        }
        return DesktopShell.Run(options);
    }
}
