/*
 * Turns the arguments after "bundles" into a call to the bundle builder or reader and prints the
 * result as text. Run picks the sub-command from the first argument and returns the exit code: 0
 * for success or help, 1 for a failed operation, 2 for wrong usage.
 */
using Talvane.Engine.Bundles;
using Talvane.Tools.Bundles;

namespace Talvane.Tools.Cli;

/// <summary>
/// The "bundles" verbs:
///   bundles build &lt;contentRoot&gt; &lt;outputDir&gt;   build the three groups (default content/bundles → build/bundles)
///   bundles list &lt;bundleFile&gt;                  print a bundle's name, form and asset table
/// </summary>
public static class BundleCommands
{
    public const string Verb = "bundles";

    /// <summary>Runs the verb's arguments (everything after "bundles"); returns the process exit code.</summary>
    public static int Run(string[] args, TextWriter? output = null, TextWriter? error = null)
    {
        // Callers may pass their own writers to capture the text; null falls back to the console.
        output ??= Console.Out; error ??= Console.Error;
        // No arguments count as "help", which prints the usage and returns 0, while an unknown
        // word prints the same usage and returns 2.
        string sub = args.Length > 0 ? args[0] : "help";
        try
        {
            switch (sub)
            {
                case "build":
                {
                    // Both folders are optional, and the defaults are relative to the current
                    // directory.
                    string root = args.Length > 1 ? args[1] : Path.Combine("content", "bundles");
                    string outDir = args.Length > 2 ? args[2] : Path.Combine("build", "bundles");
                    var result = BundleBuilder.BuildFolder(root, outDir);
                    // The widths only pad: a name longer than 32 characters is printed whole and
                    // pushes the later columns right.
                    foreach (var f in result.Files) output.WriteLine($"{f.Group,-8} {f.Name,-32} {f.Size,10} {f.Md5} v{f.Version}");
                    output.WriteLine($"{result.Files.Count} files written to {Path.GetFullPath(outDir)}");
                    return 0;
                }
                case "list":
                {
                    if (args.Length < 2) { error.WriteLine("usage: bundles list <bundleFile>"); return 2; }
                    var contents = BundleFile.Read(File.ReadAllBytes(args[1]));
                    output.WriteLine($"{contents.Name} ({contents.Form}, {contents.Entries.Count} assets)");
                    foreach (var e in contents.Entries) output.WriteLine($"  {e.Type,-13} {e.Data.Length,10}  {e.Path}");
                    return 0;
                }
                default:
                    output.WriteLine("usage: bundles build [contentRoot] [outputDir] | bundles list <bundleFile>");
                    return sub == "help" ? 0 : 2;
            }
        }
        catch (Exception e) when (e is IOException or InvalidDataException or FormatException or BundleFormatException or UnauthorizedAccessException)
        {
            // Reached only for the file and format errors named in the filter; other exceptions go
            // on to the caller.
            error.WriteLine("bundles " + sub + ": " + e.Message);
            return 1;
        }
    }
}
