using System.Diagnostics;
using System.Text.RegularExpressions;
using Talvane.Desktop.Boot;
using Talvane.Desktop.Tests.Rendering;
using Talvane.Desktop.Tests.Shell;
using Xunit.Abstractions;

namespace Talvane.Desktop.Tests.Boot;

/// <summary>
/// The app on a data folder that is full, read-only or has folders and files swapped: each start ends in a clear
/// state (a checked run exits 3 with the reason, no retries, no crash at exit), and a start after the fault is
/// gone reaches the lobby. The data folder is a small tmpfs of its own.
/// </summary>
public sealed class DataFolderFaultTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "talvane-disk-" + Guid.NewGuid().ToString("N"));
    private bool _mounted;

    private string Data => Path.Combine(_dir, "data");

    public void Dispose()
    {
        if (_mounted) Sh("umount", "-l", Data);
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>Mounts a tmpfs of <paramref name="megabytes"/> MB as the data folder; false (with a message) where that is not allowed.</summary>
    private bool MountSmallDisk(int megabytes)
    {
        Directory.CreateDirectory(Data);
        var (code, text) = Sh("mount", "-t", "tmpfs", "-o", $"size={megabytes}m", "tmpfs", Data);
        if (code != 0)
        {
            output.WriteLine($"SKIPPED: a tmpfs cannot be mounted here ({text.Trim()}); run the tests as root to check a full or read-only data folder.");
            return false;
        }
        _mounted = true;
        Directory.CreateDirectory(Path.Combine(Data, "services"));
        File.WriteAllText(Path.Combine(Data, "services", "consent.json"), """{ "canRequestAds": false }""");
        return true;
    }

    private void Remount(string mode) => Assert.Equal(0, Sh("mount", "-o", "remount," + mode, Data).Code);

    private static (int Code, string Text) Sh(params string[] command)
    {
        var psi = new ProcessStartInfo(command[0]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in command.Skip(1)) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var text = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, text);
    }

    private (int Code, string Text)? RunApp(int frames, params string[] extra)
    {
        var prefix = DisplaySupport.ChildPrefixOrSkip(output);
        if (prefix == null) return null;
        var command = prefix.Concat(new[] { "dotnet", DisplaySupport.DesktopAssembly(), "--frames", frames.ToString() }).Concat(extra).ToList();
        var env = new Dictionary<string, string> { ["TALVANE_DATA_DIR"] = Data, [EmbeddedContent.VersionServerVariable] = "" };
        var result = DisplaySupport.Run(command, env, _dir);
        output.WriteLine($"exit {result.ExitCode}\n{result.Output}");
        return result;
    }

    public static TheoryData<string> Faults => new() { "full disk", "read-only", "GameCache is a file", "UserTemp is a file", "lua_other.ab is a folder" };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_data_folder_fault_stops_the_start_with_its_reason_and_a_later_start_recovers(string fault)
    {
        if (!MountSmallDisk(4)) return;
        string cache = Path.Combine(Data, "GameCache"), temp = Path.Combine(cache, "UserTemp");
        string state = "Presetting", cause;
        switch (fault)
        {
            case "full disk":
                Directory.CreateDirectory(temp);
                FillDisk();
                (state, cause) = ("UpdateLuaFile", "No space left on device");
                break;
            case "read-only":
                Remount("ro");
                cause = "Read-only file system";
                break;
            case "GameCache is a file":
                File.WriteAllText(cache, "");
                cause = "already exists";
                break;
            case "UserTemp is a file":
                Directory.CreateDirectory(cache);
                File.WriteAllText(temp, "");
                cause = "already exists";
                break;
            default:
                Directory.CreateDirectory(Path.Combine(cache, "lua_other.ab"));
                (state, cause) = ("UpdateLuaFile", "Is a directory");
                break;
        }

        var shot = Path.Combine(_dir, "notice.png");
        if (RunApp(200, "--screenshot", shot) is not var (code, text)) return;
        Assert.Equal(Program.StartFailedExitCode, code);
        var stopped = Regex.Match(text, "talvane: the start stopped in (\\w+): the data folder cannot be used: (.*)");
        Assert.True(stopped.Success, "no reason given for the stopped start");
        Assert.Equal(state, stopped.Groups[1].Value);
        Assert.Contains(cause, stopped.Groups[2].Value);
        // a file fault is not a network failure: no further tries, no link switch, and the process ends normally
        Assert.DoesNotContain(", try: ", text);
        Assert.DoesNotContain("Unhandled exception", text);
        // a store that cannot be saved says so once, not every frame
        var warnings = text.Split('\n').Where(l => l.StartsWith("[Warning]", StringComparison.Ordinal)).ToList();
        Assert.All(warnings.GroupBy(l => l), g => Assert.True(g.Count() == 1, $"{g.Count()} x {g.Key}"));
        if (fault is "lua_other.ab is a folder" or "UserTemp is a file")
            Assert.DoesNotContain("CSStateError", File.ReadAllText(Path.Combine(Data, "services", "productAnalytics.jsonl")));
        if (fault == "lua_other.ab is a folder")
        {
            // the loading screen's error notice says it too, naming the file within the data folder
            var picture = DisplaySupport.LoadPng(shot);
            ReferencePicture.AssertMatches(Path.Combine(ReferencePicture.SourceFolder("Boot/References"), "data-folder-fault-notice.png"), picture.Data, picture.Width, picture.Height);
        }

        // the fault gone, the next start gets both packs
        switch (fault)
        {
            case "full disk": File.Delete(Path.Combine(Data, "filler")); break;
            case "read-only": Remount("rw"); break;
            case "GameCache is a file": File.Delete(cache); break;
            case "UserTemp is a file": File.Delete(temp); break;
            default: Directory.Delete(Path.Combine(cache, "lua_other.ab")); break;
        }
        if (RunApp(240) is not var (again, _)) return;
        Assert.Equal(0, again);
        foreach (var pack in new[] { "lua_machine.ab", "lua_other.ab" })
            Assert.True(new FileInfo(Path.Combine(cache, pack)).Length > 0, pack + " was not cached");
    }

    [Fact]
    public void A_second_app_on_the_data_folder_says_another_one_runs_exits_non_zero_and_touches_nothing()
    {
        Directory.CreateDirectory(Path.Combine(Data, "services"));
        File.WriteAllText(Path.Combine(Data, "services", "consent.json"), """{ "canRequestAds": false }""");
        var shot = Path.Combine(_dir, "second.png");
        using (var first = DataFolderLock.TryTake(Data, out var warning))
        {
            Assert.Null(warning);
            Assert.True(first!.IsHeld);
            var before = Snapshot();
            if (RunApp(20, "--screenshot", shot) is not var (code, text)) return;
            Assert.Equal(Program.AnotherAppExitCode, code);
            Assert.Contains("talvane: Another Talvane is already running with the data folder " + Data + ".", text);
            Assert.Equal(before, Snapshot());
            Assert.DoesNotContain("embedded content server", text);

            // the window says it too (the message lines name this test's folder, so they are left out of the comparison)
            var picture = DisplaySupport.LoadPng(shot);
            for (int y = 302; y < 392; y++)
                for (int x = 262; x < 1018; x++)
                    new byte[] { 0, 0, 0, 255 }.CopyTo(picture.Data, (y * picture.Width + x) * 4);
            ReferencePicture.AssertMatches(Path.Combine(ReferencePicture.SourceFolder("Boot/References"), "another-app-running.png"), picture.Data, picture.Width, picture.Height);
        }
        // once the first app is gone, the next one starts
        if (RunApp(60) is not var (again, _)) return;
        Assert.Equal(0, again);
        Assert.True(File.Exists(Path.Combine(Data, "logs", "talvane.log")));
    }

    /// <summary>Every file of the data folder with its length and time of last write.</summary>
    private List<string> Snapshot() =>
        Directory.EnumerateFileSystemEntries(Data, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal)
            .Select(p => $"{p} {(File.Exists(p) ? new FileInfo(p).Length : -1)} {File.GetLastWriteTimeUtc(p):O}").ToList();

    /// <summary>Takes every free byte of the data folder.</summary>
    private void FillDisk()
    {
        using var filler = new FileStream(Path.Combine(Data, "filler"), FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
        foreach (int size in new[] { 64 * 1024, 4096, 512, 1 })
        {
            var block = new byte[size];
            try { while (true) filler.Write(block); }
            catch (IOException) { }
        }
    }
}
