/*
 * Turns a command line into one call on the packing, content, server, bundle or recording code and
 * reports the outcome as text and an exit code. Main passes the console writers to Run, which
 * handles help and the bundle verb, parses the remaining arguments into a dictionary, then
 * switches on the command name. Each case reads its options through Need and Int, which throw on
 * missing or malformed values. Exit code 0 means done, 1 a failed command and 2 a command line
 * that could not be understood. The serve and pinball-record cases also take over the interrupt
 * and terminate signals so they can finish in order.
 */
using System.Globalization;
using Talvane.Tools.Content;
using Talvane.Tools.Packing;
using Talvane.Tools.Server;

namespace Talvane.Tools.Cli;

public static class Program
{
    private const string Usage = """
        talvane-tools <command> [options]
          pack --src DIR --out FILE
              pack every *.lua file under DIR into one script archive
          build-content --machine DIR --other DIR --version N --out DIR [--package DIR] [--standalone]
              pack both script folders into the served layout {pack}/{N}/{pack}.ab; with --package also
              copy them into a package GameCache folder with its package_info.ab (--standalone embeds
              a version reply without links)
          manifest --package DIR [--version N]
              write DIR/package_info.ab describing the packs found in DIR
          version-reply --content DIR [--base URL]
              print the version reply the server would give for DIR
          serve --content DIR [--port N] [--ignore-ranges]
              serve DIR on 127.0.0.1 (port 0 or none: chosen by the system) until stopped
          pinball-record --out FILE [--drops N] [--seed S]
              record the pinball path table headless: N balls (default 100) dropped through the recording
              board with random seed S (default: 1 for a new table, else one derived from the table, so a
              resumed run drops new balls); an existing table in FILE is resumed; Ctrl-C saves what was
              recorded before it exits
          api [--out DIR]
              write the script interface reference (scripting-api.md and cs-api.lua) into DIR (default docs)
          bundles build [ROOT] [OUT] | bundles list FILE
              build the asset bundles and group files of the three resource groups, or list one bundle
        """;

    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        // An empty command line prints the same usage text as a help request, but returns 2
        // because no command was given.
        if (args.Length == 0 || args[0] is "-h" or "--help" or "help") { stdout.WriteLine(Usage); return args.Length == 0 ? 2 : 0; }
        // Dispatched before option parsing because this verb takes positional operands, which
        // ParseOptions would refuse as unexpected arguments.
        if (args[0] == BundleCommands.Verb) return BundleCommands.Run(args[1..], stdout, stderr);
        Dictionary<string, string?> o;
        // Parsed in its own try so that bad syntax returns 2. A required option that is absent
        // shows up only later, in Need, and returns 1.
        try { o = ParseOptions(args.Skip(1)); }
        catch (ArgumentException e) { stderr.WriteLine(e.Message); return 2; }
        try
        {
            switch (args[0])
            {
                case "pack":
                {
                    int n = ScriptPacker.PackFolder(Need(o, "src"), Need(o, "out"));
                    stdout.WriteLine($"packed {n} modules into {o["out"]}");
                    return 0;
                }
                case "build-content":
                {
                    int version = Int(Need(o, "version"));
                    string? standalone = null;
                    // Tested by key, not value, because a flag is stored with a null value.
                    if (o.ContainsKey("standalone"))
                    {
                        // The reply is built after packing, so build once to get the digests.
                        ContentBuilder.Build(Need(o, "machine"), Need(o, "other"), version, Need(o, "out"));
                        standalone = VersionReplyBuilder.BuildText(Need(o, "out"), new VersionReplyOptions());
                    }
                    // Without --package the folder argument is null, so Build writes no manifest
                    // and built.Manifest stays null. With --standalone this call packs the same
                    // version folder a second time, now carrying the reply text.
                    var built = ContentBuilder.Build(Need(o, "machine"), Need(o, "other"), version, Need(o, "out"),
                        o.GetValueOrDefault("package"), standalone);
                    stdout.WriteLine($"wrote {built.MachinePack} and {built.OtherPack}");
                    if (built.Manifest != null) stdout.WriteLine("wrote " + built.Manifest);
                    return 0;
                }
                case "manifest":
                {
                    var dir = Need(o, "package");
                    // The number given is recorded against all four pack names below; without
                    // --version they get 0.
                    int v = o.TryGetValue("version", out var vs) && vs != null ? Int(vs) : 0;
                    var m = PackageManifest.Describe(dir, new Dictionary<string, int>
                    {
                        [ContentLayout.MachinePackFile] = v, [ContentLayout.OtherPackFile] = v, ["lua.ab"] = v, ["cfg.ab"] = v,
                    });
                    var path = Path.Combine(dir, ContentLayout.ManifestFileName);
                    m.Write(path);
                    stdout.WriteLine("wrote " + path);
                    return 0;
                }
                case "version-reply":
                {
                    // Trailing slashes are cut so the suffixes join cleanly: "host/" and "host"
                    // both give "host/cdn1". Without --base the options keep their defaults.
                    var b = o.GetValueOrDefault("base")?.TrimEnd('/');
                    var options = new VersionReplyOptions();
                    if (b != null) { options.Url = b + "/cdn1"; options.Url1 = b + "/cdn2"; options.ServerHost = b + "/game/"; }
                    stdout.WriteLine(VersionReplyBuilder.BuildText(Need(o, "content"), options));
                    return 0;
                }
                case "fetch-queue":
                {
                    // not listed: the resume test runs the real download queue in a process it can kill
                    bool ok = QueueFetch.Run(Need(o, "data"), Need(o, "link"), Need(o, "file").Split(','),
                        TimeSpan.FromSeconds(o.TryGetValue("give-up", out var g) && g != null ? Int(g) : 120));
                    // An unfinished download shares exit code 1 with a caught exception; the "not
                    // stored" line on standard output tells them apart.
                    stdout.WriteLine(ok ? "stored" : "not stored");
                    return ok ? 0 : 1;
                }
                case "serve":
                {
                    int port = o.TryGetValue("port", out var ps) && ps != null ? Int(ps) : 0;
                    var server = ContentServer.Start(new ContentServerOptions
                    {
                        ContentRoot = Need(o, "content"), Port = port, IgnoreRanges = o.ContainsKey("ignore-ranges"),
                    });
                    // Printed only after Start, since with port 0 the real port is not known
                    // earlier.
                    stdout.WriteLine($"listening on {server.BaseUrl} (links {server.Link(0)} and {server.Link(1)})");
                    // Flushed because the thread blocks next; a process reading this output
                    // through a pipe needs the address while the server runs.
                    stdout.Flush();
                    // Declared before the two registrations so that it is disposed after them, as
                    // using declarations unwind in reverse order.
                    using var stop = new ManualResetEventSlim();
                    // Cancel suppresses the signal's default action, which would end the process
                    // before the server is disposed. The handler only sets the event; the waiting
                    // thread does the shutdown.
                    void OnSignal(System.Runtime.InteropServices.PosixSignalContext c) { c.Cancel = true; stop.Set(); }
                    using var sigint = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, OnSignal);
                    using var sigterm = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, OnSignal);
                    stop.Wait();
                    stdout.WriteLine("stopping");
                    server.DisposeAsync().AsTask().GetAwaiter().GetResult();
                    return 0;
                }
                case "pinball-record":
                {
                    int drops = o.TryGetValue("drops", out var d) && d != null ? Int(d) : 100;
                    // Null is passed on when no seed is given, leaving the choice to the recorder;
                    // run.Seed reports the one used.
                    int? seed = o.TryGetValue("seed", out var sd) && sd != null ? Int(sd) : null;
                    // Ctrl-C and a polite kill end the run early; what was recorded so far is saved all the same
                    using var stop = new CancellationTokenSource();
                    // Same takeover as in serve, but it cancels a token. Record is expected to
                    // return a result with Stopped set, as the summary and warnings below read
                    // from it.
                    void OnSignal(System.Runtime.InteropServices.PosixSignalContext c) { c.Cancel = true; stop.Cancel(); }
                    using var sigint = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, OnSignal);
                    using var sigterm = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, OnSignal);
                    var run = Talvane.Host.Pinball.PinballRecorder.Record(Need(o, "out"), drops, seed, stop.Token);
                    stdout.WriteLine($"dropped {run.Drops} balls: {run.Moves} new moves filed under {run.Keys} keys ({run.FullKeys} full); wrote {o["out"]} (seed {run.Seed})");
                    // Stopped is tested first because an interrupted run is usually short of drops
                    // too: 40 of 100 after Ctrl-C must not be blamed on the time bound. These
                    // messages leave the exit code at 0.
                    if (run.Stopped) stderr.WriteLine($"stopped by a signal after {run.Drops} of {drops} drops; the moves recorded so far were saved");
                    else if (run.Drops < drops) stderr.WriteLine($"warning: only {run.Drops} of {drops} balls were dropped within the run's time bound");
                    else if (!run.AllLanded) stderr.WriteLine($"warning: some balls had not reached the bottom {Talvane.Host.Pinball.PinballRecorder.LandingBound} s after the last drop; their runs are not filed");
                    return 0;
                }
                case "api":
                {
                    var dir = o.GetValueOrDefault("out") ?? "docs";
                    foreach (var path in ApiReference.Write(dir)) stdout.WriteLine("wrote " + path);
                    return 0;
                }
                default:
                    stderr.WriteLine("unknown command: " + args[0]);
                    stderr.WriteLine(Usage);
                    return 2;
            }
        }
        catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException or InvalidDataException or FormatException)
        {
            // Derived exception types land here as well. For example, --version -1 parses, then
            // ContentBuilder throws ArgumentOutOfRangeException, an ArgumentException, and the
            // result is 1. Types outside the filter propagate to the caller.
            stderr.WriteLine("error: " + e.Message);
            return 1;
        }
    }

    /// <summary>
    /// Accepts a leading sign and surrounding spaces whatever the system's locale; "1,000" raises
    /// FormatException, which Run reports.
    /// </summary>
    private static int Int(string s) => int.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture);

    /// <summary>
    /// Absent, null and empty values are treated alike, so callers get a non-empty string.
    /// </summary>
    private static string Need(Dictionary<string, string?> o, string key) =>
        o.TryGetValue(key, out var v) && !string.IsNullOrEmpty(v) ? v : throw new ArgumentException($"missing --{key}");

    /// <summary>
    /// Options that take no value. A new one must be added here, or the parser will consume the
    /// argument after it.
    /// </summary>
    private static readonly HashSet<string> Flags = new() { "standalone", "ignore-ranges" };

    /// <summary>
    /// Reads "--name value" pairs from left to right; a repeated name keeps its last value.
    /// </summary>
    private static Dictionary<string, string?> ParseOptions(IEnumerable<string> args)
    {
        var o = new Dictionary<string, string?>(StringComparer.Ordinal);
        using var e = args.GetEnumerator();
        while (e.MoveNext())
        {
            var a = e.Current;
            if (!a.StartsWith("--", StringComparison.Ordinal)) throw new ArgumentException("unexpected argument: " + a);
            var key = a[2..];
            if (Flags.Contains(key)) { o[key] = null; continue; }
            // The next argument is taken as the value even if it starts with dashes: "--src --out
            // x" stores "--out" under src, then fails on x as unexpected.
            if (!e.MoveNext()) throw new ArgumentException($"--{key} needs a value");
            o[key] = e.Current;
        }
        return o;
    }
}
