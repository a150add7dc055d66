using System.Diagnostics;
using Talvane.Engine;
using Talvane.Host.Core;
using Talvane.Host.Delivery;
using Talvane.Tools.Bundles;
using Talvane.Tools.Server;

namespace Talvane.Host.Tests.Delivery;

/// <summary>The download queue against a stock nginx: throttled, frozen and range-ignoring links, and a killed process.</summary>
public sealed class RealServerDownloadTests : DeliveryFixture
{
    // nginx paces a throttled reply by the second: a burst of 256 KiB about once a second, so the idle time-out
    // leaves a wide margin over that gap on a loaded machine
    private const int IdleSeconds = 3;
    // 2 MiB: after the first second's burst of 256 KiB, the rest needs well over the idle time-out at 256 KiB/s
    private static readonly byte[] Large = MakeNoise(8 << 18, 21);
    private readonly NginxServer _nginx;
    private readonly BundleBuildResult _built;

    public RealServerDownloadTests()
    {
        var groups = StandardGroups();
        // The file has to join the group before Build, because its size, digest and download name
        // are all read from the build result.
        groups[0] = groups[0] with { Files = [.. groups[0].Files, new LooseFileSource("large.bin", Large)] };
        _built = Build(groups);
        InstallIndexes(_built);
        _nginx = NginxServer.Start(_built.OutputDirectory, limitRate: "256k");
    }

    public override void Dispose()
    {
        _nginx.Dispose();
        // The idle time-out is static, so the one second set by the throttling test would
        // otherwise carry over into later tests.
        DeliverySetting.ResetForTests();
        base.Dispose();
    }

    /// <summary>
    /// A partial file carries the download name, while the finished one is stored in CachePath
    /// under its plain name.
    /// </summary>
    private string TempOf(string name) => Path.Combine(TempCachePath, _built.Find(name).DownloadName);
    private long PartialLength(string name) => File.Exists(TempOf(name)) ? new FileInfo(TempOf(name)).Length : 0;
    /// <summary>
    /// Matching the end of the path counts requests under whichever link prefix a test uses. Log
    /// order is kept, so [0] is the first request and [^1] the latest.
    /// </summary>
    private List<AccessLine> Hits(string name) => _nginx.AccessLog().Where(l => l.Path.EndsWith("/res/" + _built.Find(name).DownloadName, StringComparison.Ordinal)).ToList();

    [Fact]
    public void A_throttled_transfer_outlasts_the_idle_time_out_and_a_frozen_one_resumes_with_a_range()
    {
        DeliverySetting.downloadIdleTimeoutSeconds = IdleSeconds;
        var links = UseLinks(_nginx.BaseUrl + "/slow");
        AssetsManager.Init();
        int finished = 0;
        var batch = AssetsManager.Me!.DownloadFiles(["large.bin"], () => finished++, null);
        var progress = new List<int>();
        bool Sample(bool condition) { progress.Add(batch.DownloadedSize); return condition; }

        StepUntil(() => Sample(PartialLength("large.bin") >= 200_000), "a fifth of the file arrives");
        _nginx.Pause();
        try
        {
            StepUntil(() => Sample(links.Errors == 1), "the frozen try times out");
        }
        finally { _nginx.Resume(); }
        Assert.True(HasLine(LogLevel.Warning, $"Request timeout: no data for {IdleSeconds} s"));
        long kept = PartialLength("large.bin");
        Assert.InRange(kept, 200_000, Large.Length - 1);

        StepUntil(() => Sample(PartialLength("large.bin") > kept), "the retry's first bytes");
        var resumed = Stopwatch.StartNew();
        StepUntil(() => Sample(finished == 1), "the resumed transfer completes");
        // the rest takes well over the idle time-out at 256 KB/s, and keeps going because bytes keep arriving
        Assert.True(resumed.Elapsed > TimeSpan.FromSeconds(1.2 * IdleSeconds), "resumed part took " + resumed.Elapsed);
        Assert.Equal(1, links.Errors);

        Assert.Equal(Large, File.ReadAllBytes(Path.Combine(CachePath, "large.bin")));
        var hits = Hits("large.bin");
        Assert.Equal(2, hits.Count);
        Assert.Null(hits[0].Range);
        Assert.Equal(("bytes=" + kept + "-", 206), (hits[1].Range, hits[1].Status));
        Assert.Equal(Large.Length - kept, hits[1].BytesSent);
        // what the scripts poll never drops back at the retry
        Assert.Equal(progress.Order(), progress);
        Assert.Equal(batch.TotalSize, progress[^1]);
    }

    [Fact]
    public void A_trickling_link_fails_under_the_speed_floor_and_the_next_link_serves_the_rest_with_a_range()
    {
        // a byte every 0.2 s keeps the idle time-out (30 s) at bay for ever; the floor is 100 bytes a second over 2 s
        DeliverySetting.downloadSpeedLimitBytesPerSecond = 100;
        DeliverySetting.downloadSpeedTimeSeconds = 2;
        using var trickle = HostileServer.Start(new HostileBehaviour(HostileMode.Trickle, BigFile, TimeSpan.FromSeconds(0.2)));
        var links = UseLinks(trickle.BaseUrl, _nginx.BaseUrl);
        AssetsManager.Init();
        int finished = 0;
        AssetsManager.Me!.DownloadFiles(["big.bin"], () => finished++, null);
        StepUntil(() => finished == 1, "the download through the second link", maxFrames: 100_000);

        Assert.Equal(1, links.Errors);
        Assert.True(HasLine(LogLevel.Warning, "Request timeout: under 100 bytes/s for 2 s"));
        Assert.Single(trickle.Requests);
        var hit = Assert.Single(Hits("big.bin"));
        // what trickled in stays: the second link is asked for the rest only
        Assert.Matches("^bytes=[1-9][0-9]*-$", hit.Range);
        long kept = long.Parse(hit.Range![6..^1], System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal((206, BigFile.Length - kept), (hit.Status, hit.BytesSent));
        Assert.Equal(BigFile, File.ReadAllBytes(Path.Combine(CachePath, "big.bin")));
    }

    [Fact]
    public void A_link_that_ignores_ranges_restarts_the_file_from_zero()
    {
        UseLinks(_nginx.BaseUrl + "/norange");
        Directory.CreateDirectory(TempCachePath);
        // Seeds a partial file with the true first 1000 bytes. Appending the full reply to it
        // would give a file 1000 bytes too long, which the comparison below would catch.
        File.WriteAllBytes(TempOf("big.bin"), BigFile[..1000]);
        AssetsManager.Init();
        int finished = 0;
        AssetsManager.Me!.DownloadFiles(["big.bin"], () => finished++, null);
        StepUntil(() => finished == 1, "download over the range-ignoring link");

        Assert.Equal(BigFile, File.ReadAllBytes(Path.Combine(CachePath, "big.bin")));
        var hit = Assert.Single(Hits("big.bin"));
        // Status 200 with the full length shows that the range was asked for but not honoured.
        Assert.Equal(("bytes=1000-", 200, (long)BigFile.Length), (hit.Range, hit.Status, hit.BytesSent));
        Assert.False(File.Exists(TempOf("big.bin")));
    }

    [Fact]
    public void A_process_killed_mid_download_resumes_from_its_partial_file_at_the_next_start()
    {
        var data = AppSetting.PersistentDataPath;
        using (var first = StartFetch(data, _nginx.BaseUrl + "/slow"))
        {
            // The queue runs in another process here, so the wait polls the file by wall clock
            // instead of stepping frames.
            var until = DateTime.UtcNow.AddSeconds(30);
            while (PartialLength("large.bin") < 150_000 && DateTime.UtcNow < until && !first.HasExited) Thread.Sleep(10);
            Assert.False(first.HasExited, "the first run ended on its own");
            first.Kill(); // SIGKILL: nothing of the process gets to clean up
            first.WaitForExit();
        }
        long kept = PartialLength("large.bin");
        Assert.InRange(kept, 150_000, Large.Length - 1);
        // The resume builds on these bytes, so they must be an exact prefix of the file even after
        // a sudden kill.
        Assert.Equal(Large.AsSpan(0, (int)kept).ToArray(), File.ReadAllBytes(TempOf("large.bin")));

        // The second process learns of the first only through the files left in the data folder.
        using (var second = StartFetch(data, _nginx.BaseUrl))
        {
            Assert.True(second.WaitForExit(60_000), "the second run did not finish");
            Assert.Equal(0, second.ExitCode);
        }
        var stored = Path.Combine(CachePath, "large.bin");
        Assert.Equal(_built.Find("large.bin").Md5, SecurityUtil.Md5File(stored));
        // The killed run's request may be in the log too, so only the latest entry is checked.
        var last = Hits("large.bin")[^1];
        Assert.Equal(("bytes=" + kept + "-", 206, Large.Length - kept), (last.Range, last.Status, last.BytesSent));
        Assert.False(File.Exists(TempOf("large.bin")));
    }

    /// <summary>The tools' hidden command that runs the real download queue for large.bin in a process of its own.</summary>
    private static Process StartFetch(string dataDir, string link) =>
        QuietProcess.Start(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet",
            [Path.Combine(AppContext.BaseDirectory, "talvane-tools.dll"), "fetch-queue", "--data", dataDir, "--link", link, "--file", "large.bin", "--give-up", "60"]);
}
