/*
 * Boots the sample game without a window, reboots it repeatedly through the lobby's button and
 * prints a row of memory figures at each requested count. Paths, the consent answer and the
 * journal are set up before the content server, runtime and launch scene start, in that order.
 * WaitForLobby steps the game's frames, both for the first boot and after each press.
 */
using System.Diagnostics;
using System.Globalization;
using Talvane.Desktop.Boot;
using Talvane.Engine;
using Talvane.Engine.Canvas;
using Talvane.Host;
using Talvane.Host.Boot;
using Talvane.Host.Core;
using Talvane.Host.Delivery;
using Talvane.Host.Telemetry.Services;

// Soft reboots of the sample game, headless, against its embedded content server: the lobby comes up, its button
// starts the whole game again, and the resident set is read after 1, 10 and 50 reboots (after a full collection).
// Run: dotnet run -c Release --project bench/Talvane.Reboot.Bench [-- 1,10,50]
// Tiered compilation is off (see the project file); DOTNET_TieredCompilation=1 shows the default JIT's extra code.

var marks = (args.Length > 0 ? args[0] : "1,10,50").Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).Order().ToArray();
var content = EmbeddedContent.FindSources() ?? throw new DirectoryNotFoundException("the sample content was not found");
var data = Directory.CreateTempSubdirectory("talvane-reboot-bench-").FullName;
Directory.CreateDirectory(Path.Combine(data, "services"));
// the consent question would wait for an answer
File.WriteAllText(Path.Combine(data, "services", "consent.json"), """{ "canRequestAds": false }""");
AppFacts.Current = new DesktopAppFacts(data, Path.Combine(content, "packaged"));
PackagedResources.RootOverride = Path.Combine(content, "packaged");
TelemetryServices.Journal = new ServiceJournal(Path.Combine(data, "services"));
LogUtil.enableError = true;
int errors = 0;
Log.MessageReceived += m => { if (m.Level == LogLevel.Error) { errors++; Console.Error.WriteLine("error: " + m.Text); } };

try
{
    using var embedded = EmbeddedContent.Start(content);
    var rt = Runtime.Reset();
    ScriptTypes.Register();
    GameLaunchScene.Launch(rt);

    Console.WriteLine($"{"reboots",8} {"resident MiB",13} {"GC committed MiB",17} {"managed MiB",12} {"held callbacks",15} {"ms per reboot",14}");
    var clock = Stopwatch.StartNew();
    var lobby = WaitForLobby(rt, null);
    int done = 0;
    double? firstResident = null, lastResident = null;
    foreach (int mark in marks)
    {
        var lap = Stopwatch.StartNew();
        int lapReboots = 0;
        // Marks are running totals in ascending order: 1,10,50 makes laps of 1, 9 and 40 reboots.
        // A repeated mark adds none, so its time per reboot prints as 0.
        while (done < mark)
        {
            lobby.Owner.Get<Button>()!.Press();
            // The old lobby may still be found just after the press, so only a different instance
            // counts as a finished reboot.
            lobby = WaitForLobby(rt, lobby);
            done++;
            lapReboots++;
        }
        // Worked out before the clean-up below, which keeps the forced collections out of the time
        // per reboot.
        double perReboot = lapReboots == 0 ? 0 : lap.Elapsed.TotalMilliseconds / lapReboots;
        int held = LuaUtil.LuaEnv!.SettleGarbage();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        double resident = ResidentMiB();
        // Set only at the lowest mark, so the growth printed last leaves out the first boot.
        firstResident ??= resident;
        lastResident = resident;
        double committed = GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0;
        Console.WriteLine($"{done,8} {resident,13:0.0} {committed,17:0.0} {GC.GetTotalMemory(false) / 1048576.0,12:0.0} {held,15} {perReboot,14:0}");
    }
    Console.WriteLine($"resident set from {marks[0]} to {marks[^1]} reboots: {lastResident - firstResident:+0.0;-0.0;0.0} MiB; {errors} error lines; {clock.Elapsed.TotalSeconds:0.0} s in all");
}
finally
{
    TelemetryServices.Journal.Dispose();
    try { Directory.Delete(data, recursive: true); } catch (IOException) { }
}

static ClickCounter WaitForLobby(Runtime rt, ClickCounter? previous)
{
    // 6000 steps are 100 seconds of game time; the sleep gives other threads room to run.
    for (int frame = 0; frame < 6000; frame++)
    {
        if (rt.FindFirst<ClickCounter>() is { } c && !ReferenceEquals(c, previous)) return c;
        rt.Step(1f / 60f);
        Thread.Sleep(1);
    }
    throw new TimeoutException("the lobby did not come up within 6000 frames");
}

static double ResidentMiB()
{
    // The second field is in kB, so 204800 becomes 200 MiB. Without a VmRSS line the result is
    // NaN.
    foreach (var line in File.ReadLines("/proc/self/status"))
        if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
            return double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024.0;
    return double.NaN;
}
