using System.Diagnostics;
using Talvane.Engine;
using Talvane.Host.Delivery;
using Talvane.Host.Core;

namespace Talvane.Tools.Server;

/// <summary>
/// Downloads files through the host's real download queue in a fresh engine runtime, stepping frames at about 60 a
/// second until they are stored: the resume and benchmark runs use it in a process of their own.
/// </summary>
public static class QueueFetch
{
    /// <summary>
    /// Fetches <paramref name="fileNames"/> from <paramref name="link"/> with <paramref name="dataDir"/> as the
    /// persistent data folder (its game cache must hold the group index files). <paramref name="frame"/> gets the
    /// duration of every frame in milliseconds; <paramref name="ready"/> runs once the loader stands, just before the
    /// files are asked for. True when every file was stored before <paramref name="giveUp"/>.
    /// </summary>
    public static bool Run(string dataDir, string link, string[] fileNames, TimeSpan giveUp, Action<double>? frame = null, Action? ready = null)
    {
        var rt = Runtime.Reset();
        rt.Clock.UseStopwatch();
        AppFacts.Current = new DesktopAppFacts(dataDir, Path.Combine(dataDir, "packaged"));
        CoroutineUtil.Init(rt.CreateObject("root"));
        DownloadLinks.Source = DownloadLinks.From(() => link, () => { });
        AssetsManager.Init();
        ready?.Invoke();
        bool done = false;
        AssetsManager.Me!.DownloadFiles(fileNames, () => done = true, null);
        var total = Stopwatch.StartNew();
        long last = Stopwatch.GetTimestamp();
        while (!done && total.Elapsed < giveUp)
        {
            long start = Stopwatch.GetTimestamp();
            rt.Step((float)Stopwatch.GetElapsedTime(last, start).TotalSeconds);
            last = start;
            double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            frame?.Invoke(ms);
            if (ms < 16.6) Thread.Sleep(TimeSpan.FromMilliseconds(16.6 - ms));
        }
        return done;
    }
}
