using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using Talvane.Engine.Bundles;
using Talvane.Tools.Bundles;
using Talvane.Tools.Server;

// Downloads one large file through the host's real download queue from a stock nginx on loopback, beside `curl -o`
// of the same file in the same run, and prints both times, their ratio, the resident-set growth of the queue's
// process over its idle state and its longest frame.
//
//   dotnet run -c Release --project bench/Talvane.Download.Bench [-- --mb 300 --runs 2]
//
// The queue runs in a child process of this program (a fresh engine runtime, frames stepped at about 60 a second),
// so its resident set is measured without the content generation. The child makes one small warm-up request first
// (a running game has used the network before); the idle resident set is taken after it, and also before it.
internal static class Program
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    private static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--child") return Child(args[1], args[2], args[3]);
        int mb = Option(args, "--mb", 300), runs = Option(args, "--runs", 2);
        var root = Path.Combine(Path.GetTempPath(), "talvane-download-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (content, downloadName, md5) = MakeContent(root, mb);
            using var nginx = NginxServer.Start(content);
            var url = nginx.BaseUrl + "/res/" + downloadName;
            Console.WriteLine($"file: {mb} MB from {nginx.BaseUrl} (nginx {nginx.ProcessId}), {runs} runs each, best kept");

            double md5Rate = Md5Rate(mb);
            double curlBest = double.MaxValue, queueBest = double.MaxValue;
            Result? kept = null;
            for (int run = 0; run < runs; run++)
            {
                double curl = Curl(url, Path.Combine(root, "curl.bin"));
                var queue = Queue(root, content, nginx.BaseUrl, md5);
                Console.WriteLine($"  run {run + 1}: curl {curl:F2} s, queue {queue.Seconds:F2} s, growth {queue.GrowthMb:F1} MB, longest frame {queue.LongestFrameMs:F1} ms");
                curlBest = Math.Min(curlBest, curl);
                if (queue.Seconds < queueBest) { queueBest = queue.Seconds; kept = queue; }
            }
            var r = kept!;
            double ratio = curlBest / queueBest;
            Console.WriteLine();
            Console.WriteLine($"curl -o       {curlBest,7:F2} s  {mb / curlBest,7:F0} MB/s");
            Console.WriteLine($"download queue{queueBest,7:F2} s  {mb / queueBest,7:F0} MB/s  ({ratio:F2}x curl, target >= 0.80x)");
            Console.WriteLine($"MD5 alone     {mb / md5Rate,7:F2} s  {md5Rate,7:F0} MB/s  (one core, in memory: the queue digests every byte)");
            Console.WriteLine($"resident set  idle {r.IdleMb:F0} MB, peak {r.PeakMb:F0} MB, growth {r.GrowthMb:F1} MB (target < 64 MB); before any request {r.ColdMb:F0} MB, {r.PeakMb - r.ColdMb:F1} MB above that");
            Console.WriteLine($"frames        {r.Frames}, longest {r.LongestFrameMs:F1} ms (target <= 50 ms)");
            bool ok = ratio >= 0.8 && r.GrowthMb < 64 && r.LongestFrameMs <= 50;
            Console.WriteLine(ok ? "all targets met" : "TARGET MISSED");
            return ok ? 0 : 1;
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    private static int Option(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], Inv) : fallback;
    }

    /// <summary>
    /// A built content folder whose "other" group lists one loose file "bench.bin" of <paramref name="mb"/> MB of
    /// noise, written and digested in pieces so this process never holds it.
    /// </summary>
    private static (string Content, string DownloadName, string Md5) MakeContent(string root, int mb)
    {
        var groups = new List<GroupSource>
        {
            new("other", [], [new LooseFileSource("bench.bin", [0])]),
            new("machine", [], []),
            new("news", [], []),
        };
        var built = BundleBuilder.Build(groups, Path.Combine(root, "content"));
        var placeholder = built.Find("bench.bin");
        File.Delete(Path.Combine(built.OutputDirectory, BundleBuilder.ResFolder, placeholder.DownloadName));

        var part = Path.Combine(root, "bench.part");
        var buffer = new byte[1 << 20];
        var rng = new Random(7);
        using (var hash = IncrementalHash.CreateHash(HashAlgorithmName.MD5))
        using (var file = new FileStream(part, FileMode.Create, FileAccess.Write, FileShare.None, 0))
        {
            for (int i = 0; i < mb; i++)
            {
                rng.NextBytes(buffer);
                file.Write(buffer);
                hash.AppendData(buffer);
            }
            var md5 = Convert.ToHexStringLower(hash.GetHashAndReset());
            file.Close();
            var downloadName = "bench.bin_" + md5;
            File.Move(part, Path.Combine(built.OutputDirectory, BundleBuilder.ResFolder, downloadName));

            // the group's file list names the real file
            var listPath = built.Find(GroupIndexFiles.FileListName("other")).Path;
            var list = new JsonArray();
            foreach (var e in GroupIndexFiles.ReadFileList(File.ReadAllText(listPath)))
                list.Add(e.Name == "bench.bin" ? $"bench.bin|{md5}|{(long)mb << 20}" : $"{e.Name}|{e.Md5}|{e.Size}");
            File.WriteAllText(listPath, list.ToJsonString());
            return (built.OutputDirectory, downloadName, md5);
        }
    }

    /// <summary>MB/s of the incremental MD5 over <paramref name="mb"/> MB in 1 MB pieces on this thread.</summary>
    private static double Md5Rate(int mb)
    {
        var buffer = new byte[1 << 20];
        new Random(3).NextBytes(buffer);
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < mb; i++) hash.AppendData(buffer);
        hash.GetHashAndReset();
        return mb / sw.Elapsed.TotalSeconds;
    }

    private static double Curl(string url, string target)
    {
        var info = new ProcessStartInfo("curl") { UseShellExecute = false };
        foreach (var a in new[] { "-s", "-S", "-o", target, url }) info.ArgumentList.Add(a);
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(info)!;
        p.WaitForExit();
        sw.Stop();
        if (p.ExitCode != 0) throw new InvalidOperationException("curl failed with " + p.ExitCode);
        File.Delete(target);
        return sw.Elapsed.TotalSeconds;
    }

    private sealed record Result(double Seconds, double ColdMb, double IdleMb, double PeakMb, double LongestFrameMs, int Frames)
    {
        public double GrowthMb => PeakMb - IdleMb;
    }

    /// <summary>One download through the queue in a child process with a fresh data folder holding the group indexes.</summary>
    private static Result Queue(string root, string content, string link, string md5)
    {
        var data = Path.Combine(root, "data");
        if (Directory.Exists(data)) Directory.Delete(data, true);
        var cache = Path.Combine(data, "GameCache");
        Directory.CreateDirectory(cache);
        foreach (var g in GroupIndexFiles.Groups)
            foreach (var name in new[] { GroupIndexFiles.AssetInfoName(g), GroupIndexFiles.FileListName(g), GroupIndexFiles.ManifestBundleName(g) })
                File.Copy(Path.Combine(content, name), Path.Combine(cache, name), true);

        var info = new ProcessStartInfo(Environment.ProcessPath!) { UseShellExecute = false, RedirectStandardOutput = true };
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet") info.ArgumentList.Add(typeof(Program).Assembly.Location);
        foreach (var a in new[] { "--child", data, link, md5 }) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        var line = output.Split('\n').LastOrDefault(l => l.StartsWith('{'));
        if (p.ExitCode != 0 || line == null) throw new InvalidOperationException("the queue run failed: " + output);
        var r = JsonNode.Parse(line)!;
        return new Result((double)r["seconds"]!, (double)r["coldMb"]!, (double)r["idleMb"]!, (double)r["peakMb"]!, (double)r["longestFrameMs"]!, (int)r["frames"]!);
    }

    private static int Child(string data, string link, string md5)
    {
        double longest = 0;
        int frames = 0;
        long cold = 0, idle = 0, peak = 0;
        var sw = new Stopwatch();
        using var stop = new CancellationTokenSource();
        Thread? sampler = null;
        bool ok = QueueFetch.Run(data, link, ["bench.bin"], TimeSpan.FromMinutes(10), ms =>
        {
            frames++;
            longest = Math.Max(longest, ms);
        }, ready: () =>
        {
            GC.Collect();
            cold = Resident();
            WarmUp(link, data);
            GC.Collect();
            GC.WaitForPendingFinalizers();
            idle = Resident();
            peak = idle;
            sampler = new Thread(() =>
            {
                while (!stop.IsCancellationRequested)
                {
                    long now = Resident();
                    if (now > Interlocked.Read(ref peak)) Interlocked.Exchange(ref peak, now);
                    Thread.Sleep(10);
                }
            }) { IsBackground = true };
            sampler.Start();
            sw.Start();
        });
        sw.Stop();
        stop.Cancel();
        sampler?.Join();
        var stored = Path.Combine(data, "GameCache", "bench.bin");
        if (!ok || !File.Exists(stored)) { Console.WriteLine("not stored"); return 1; }
        using (var f = File.OpenRead(stored))
            if (Convert.ToHexStringLower(MD5.HashData(f)) != md5) { Console.WriteLine("stored file has the wrong MD5"); return 1; }
        Console.WriteLine(JsonSerializer.Serialize(new
        {
            seconds = sw.Elapsed.TotalSeconds,
            coldMb = cold / 1048576.0,
            idleMb = idle / 1048576.0,
            peakMb = peak / 1048576.0,
            longestFrameMs = longest,
            frames,
        }));
        return 0;
    }

    /// <summary>
    /// One small ranged download of the file before the measured one, as a running game has talked to the network
    /// before: the first request of a process also compiles the HTTP stack.
    /// </summary>
    private static void WarmUp(string link, string data)
    {
        var target = Path.Combine(data, "warm.part");
        var list = GroupIndexFiles.ReadFileList(File.ReadAllText(Path.Combine(data, "GameCache", GroupIndexFiles.FileListName("other"))));
        var entry = list.First(e => e.Name == "bench.bin");
        using var request = Talvane.Engine.Web.NetRequest.Get(link + "/res/" + entry.DownloadName)
            .SetHeader("Range", "bytes=0-4194303").DownloadToFile(target, md5: true);
        request.Send();
        while (!request.IsDone) Thread.Sleep(1);
        if (request.Error != null) throw new InvalidOperationException("warm-up failed: " + request.Error);
        File.Delete(target);
    }

    /// <summary>The resident set of this process in bytes (VmRSS).</summary>
    private static long Resident()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return long.Parse(line[6..].Trim().Split(' ')[0], Inv) * 1024;
        return 0;
    }
}
