/*
 * Drives the asset loader's download queue against a local content server, from the batch request
 * to the files in the game cache. A test that downloads calls Serve first, which builds the
 * content, installs only the index files and creates the manager. It then plants cached or partial
 * files or scripts server faults, and steps frames until a counter or callback shows the result. A
 * batch passes two stages: finished when its bytes have arrived, completed when its files are also
 * stored. The last two tests check the byte arithmetic without a server.
 */
using Talvane.Engine;
using Talvane.Engine.Bundles;
using Talvane.Host.Core;
using Talvane.Host.Delivery;
using Talvane.Tools.Bundles;
using Talvane.Tools.Server;

namespace Talvane.Host.Tests.Delivery;

public sealed class DownloadQueueTests : DeliveryFixture
{
    /// <summary>
    /// Set by Serve; File_ and TempOf look names up in it, so neither can be used before Serve has
    /// run.
    /// </summary>
    private BundleBuildResult _built = null!;

    /// <summary>
    /// Installs the indexes but no content, so each bundle and loose file a test asks for has to be
    /// downloaded. The server must be started before UseLinks can take its address, and Init comes
    /// last so that the manager starts with indexes and link in place.
    /// </summary>
    private AssetsManager Serve()
    {
        _built = BuildAndInstall();
        StartServer(_built);
        UseLinks(Server!.BaseUrl);
        AssetsManager.Init();
        return AssetsManager.Me!;
    }

    private BuiltFile File_(string name) => _built.Find(name);
    /// <summary>
    /// Partial files are kept under the download name, not the plain name. The fixture creates only
    /// the cache folder, so a test that plants a file here creates the temp folder first.
    /// </summary>
    private string TempOf(string name) => Path.Combine(TempCachePath, File_(name).DownloadName);

    [Fact]
    public void Missing_bundles_are_downloaded_stored_in_their_stored_form_and_reported()
    {
        var m = Serve();
        int finished = 0;
        var ready = new List<(string Downloaded, string Stored)>();
        // The asset pulls in reel and, through its dependency, common. Naming reel again in the
        // file list must not queue it twice, hence three waiting downloads and a total of three
        // sizes.
        var batch = m.DownloadAssetsAllDependencies(["Assets/Machine/Reel.txt"], ["big.bin", "reel"], () => finished++, (a, b) => ready.Add((a, b)))!;
        Assert.Equal(File_("reel").Size + File_("common").Size + File_("big.bin").Size, batch.TotalSize);
        Assert.Equal(3, Loader.WaitingDownloads);

        StepUntil(() => finished == 1, "batch finish");
        Assert.True(batch.HasCompleted());
        Assert.Equal(batch.TotalSize, batch.DownloadedSize);
        Assert.Equal(BigFile, File.ReadAllBytes(Path.Combine(CachePath, "big.bin")));
        foreach (var name in new[] { "reel", "common" })
        {
            var stored = File.ReadAllBytes(Path.Combine(CachePath, name));
            Assert.Equal(BundleForm.Stored, BundleFile.ReadHeader(stored, out _));
            // The ready callback gets the digest of the bundle as downloaded and the digest of the
            // bytes now in the cache. They are hashed separately because storing converts the
            // bundle to another form.
            Assert.Contains((File_(name).Md5, GroupIndexFiles.Md5Hex(stored)), ready);
            Assert.Single(ResRequests(File_(name).DownloadName));
        }
        // Three files were downloaded but only two were reported: the loose big.bin is stored
        // without a ready call.
        Assert.Equal(2, ready.Count);
        Assert.Empty(Directory.GetFiles(TempCachePath));
        Assert.All(Server!.Requests, r => Assert.Null(r.Range));
        Assert.False(Loader.IsDownloading("reel"));

        // the loader created before the download loads from the downloaded bundles
        Assert.Equal(Noise, m.LoadAsset<TextAsset>("Assets/Machine/Noise.bytes")!.Bytes.ToArray());
    }

    /// <summary>
    /// Separates the two stages of a batch: HasFinished turns true once the bytes are there, while
    /// HasCompleted and the finish callback wait until the bundle has been stored.
    /// </summary>
    [Fact]
    public void A_batch_is_finished_before_its_last_bundle_is_stored()
    {
        var m = Serve();
        int finished = 0;
        var batch = m.DownloadFiles(["banner"], () => finished++, null);
        StepUntil(batch.HasFinished, "download");
        Assert.False(batch.HasCompleted());
        Assert.Equal(0, finished);
        Assert.Equal(batch.TotalSize, batch.DownloadedSize);

        // a new batch for a file that is being stored counts it finished at once and is told when it is stored
        int second = 0;
        var late = m.DownloadFiles(["banner"], () => second++, null);
        Assert.True(late.HasFinished());
        StepUntil(() => finished == 1 && second == 1, "both finish callbacks");
        Assert.True(batch.HasCompleted() && late.HasCompleted());
        // The late batch joined the store already under way, so the file was requested only once.
        Assert.Single(ResRequests(File_("banner").DownloadName));
    }

    /// <summary>
    /// Runs with a server that honours the range and with one that ignores it. The client asks for
    /// the rest in both cases, and must still end with the exact file after a single request when
    /// the whole body comes back.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_partial_file_of_this_version_resumes_and_one_of_an_older_version_is_dropped(bool serverIgnoresRange)
    {
        var m = Serve();
        Server!.IgnoreRanges = serverIgnoresRange;
        Directory.CreateDirectory(TempCachePath);
        File.WriteAllBytes(TempOf("big.bin"), BigFile[..1000]);
        // Same file name with another digest behind it. It holds 5000 bytes against the 1000 of
        // the current version, so a resume from the wrong file would show up as a different range.
        var stale = Path.Combine(TempCachePath, "big.bin_" + new string('0', 32));
        File.WriteAllBytes(stale, MakeNoise(5000, 3));

        int finished = 0;
        m.DownloadFiles(["big.bin"], () => finished++, null);
        StepUntil(() => finished == 1, "resumed download");
        Assert.Equal("bytes=1000-", Assert.Single(ResRequests(File_("big.bin").DownloadName)).Range);
        Assert.Equal(BigFile, File.ReadAllBytes(Path.Combine(CachePath, "big.bin")));
        Assert.False(File.Exists(stale));
        Assert.False(File.Exists(TempOf("big.bin")));
    }

    [Fact]
    public void A_complete_partial_file_is_stored_without_a_request()
    {
        var m = Serve();
        Directory.CreateDirectory(TempCachePath);
        File.WriteAllBytes(TempOf("big.bin"), BigFile);
        int finished = 0;
        var batch = m.DownloadFiles(["big.bin"], () => finished++, null);
        // its digest is taken on a worker, so it is stored a few frames later
        StepUntil(() => finished == 1, "stored from the partial file");
        Assert.True(batch.HasCompleted());
        Assert.Equal(BigFile, File.ReadAllBytes(Path.Combine(CachePath, "big.bin")));
        // The partial file already has its full 20000 bytes, so nothing is left to ask for and the
        // server must not be contacted.
        Assert.Empty(Server!.Requests);
        Assert.True(HasLine(LogLevel.Error, "File Has Been Downloaded!!!"));
    }

    [Fact]
    public void A_complete_partial_file_with_other_bytes_is_fetched_whole()
    {
        var m = Serve();
        Directory.CreateDirectory(TempCachePath);
        // Right length but different bytes, so comparing sizes cannot tell this file from the real
        // one; only its digest can.
        File.WriteAllBytes(TempOf("big.bin"), MakeNoise(BigFile.Length, 5));
        int finished = 0;
        m.DownloadFiles(["big.bin"], () => finished++, null);
        StepUntil(() => finished == 1, "fetched again");
        // No range means the bad bytes were thrown away and the file was fetched from its start.
        Assert.Null(Assert.Single(ResRequests(File_("big.bin").DownloadName)).Range);
        Assert.Equal(BigFile, File.ReadAllBytes(Path.Combine(CachePath, "big.bin")));
        Assert.True(HasLine(LogLevel.Error, "does not match its file list entry"));
    }

    /// <summary>
    /// Each row holds a label for the wait messages, the fault applied to the first request only,
    /// and the number of errors expected before the download succeeds.
    /// </summary>
    public static TheoryData<string, Fault, int> Faults => new()
    {
        { "reset", Fault.Reset(), 1 },
        { "500", Fault.ServerError(), 1 },
        { "404", Fault.NotFound(), 1 },
        { "short body", Fault.ShortBody(), 1 },
        { "same length, wrong bytes", Fault.WrongBody(MakeNoise(20000, 99)), 1 },
        // kept as a partial file, resumed to full length, then refused by its MD5 and fetched whole
        { "shorter wrong bytes", Fault.WrongBody(MakeNoise(300, 98)), 2 },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_failed_attempt_counts_an_error_and_is_retried_after_three_real_seconds(string what, Fault fault, int errors)
    {
        var m = Serve();
        // Replaces the links set by Serve to get hold of the error counter. With a single link
        // there is nothing to rotate to, so the retries go to the same server.
        var links = UseLinks(Server!.BaseUrl);
        var path = "/res/" + File_("big.bin").DownloadName;
        Server.Script(path, fault, times: 1);
        int finished = 0;
        m.DownloadFiles(["big.bin"], () => finished++, null);

        StepUntil(() => links.Errors == 1, what + ": first attempt fails");
        Assert.Single(ResRequests(File_("big.bin").DownloadName));
        Assert.True(HasLine(LogLevel.Warning, "_UpdateDownload: error when download bundlebig.bin"));
        Assert.True(HasLine(LogLevel.Warning, "_UpdateDownload: retry download bundle big.bin"));
        // Together with the single step below this makes 2.52 s, still short of the three second
        // pause. The sleep gives a request sent too early the time to reach the server and be
        // counted.
        Step(5, dt: 0.5f); // 2.5 s of real time: the retry waits
        Thread.Sleep(50);
        Step();
        Assert.Single(ResRequests(File_("big.bin").DownloadName));

        StepUntil(() => finished == 1, what + ": retry succeeds", dt: 0.5f);
        Assert.Equal(BigFile, File.ReadAllBytes(Path.Combine(CachePath, "big.bin")));
        Assert.Equal(errors, links.Errors);
        // One request for each error plus the one that succeeds. The 300 wrong bytes take three:
        // the short body, the resume from 300 that fails the digest, and the whole file.
        Assert.Equal(errors + 1, ResRequests(File_("big.bin").DownloadName).Count);
        Assert.False(File.Exists(TempOf("big.bin")));
    }

    [Fact]
    public void Errors_switch_the_content_link_and_the_retry_uses_the_new_one()
    {
        var m = Serve();
        // The first link leads to a path where the content is not served, so the first attempt
        // fails. That one error rotates to the second link, and the path list shows one request
        // for each link.
        var links = UseLinks(Server!.BaseUrl + "/gone", Server.BaseUrl);
        int finished = 0;
        m.DownloadFiles(["big.bin"], () => finished++, null);
        StepUntil(() => finished == 1, "download over the second link", dt: 0.5f);
        Assert.Equal([Server.BaseUrl], links.Switches);
        var paths = Server.Requests.Select(r => r.Path).ToList();
        Assert.Equal(["/gone/res/" + File_("big.bin").DownloadName, "/res/" + File_("big.bin").DownloadName], paths);
    }

    [Fact]
    public void At_most_three_requests_run_and_a_new_batch_takes_over_only_the_callbacks_of_its_own_files()
    {
        var m = Serve();
        // Three hanging answers fill all the request slots and keep them filled, so the limit can
        // be observed without racing against finished downloads.
        Server!.Script("/res/*", Fault.Hang(), times: 3);
        var first = new List<string>();
        var second = new List<string>();
        int firstDone = 0, secondDone = 0;
        var batchA = m.DownloadFiles(["common", "reel", "banner", "big.bin"], () => firstDone++, (d, _) => first.Add(d));
        Step();
        // The slots fill over several frames: one request after the first step, three after five,
        // and the fourth file stays in the queue.
        Assert.Equal(1, Loader.RequestsInFlight);
        Step(4);
        Assert.Equal(3, Loader.RequestsInFlight);
        Assert.Equal(1, Loader.WaitingDownloads);

        Action<string, string> callbackB = (d, _) => second.Add(d);
        // Asks for a file that is already in flight, and names it twice. Its size counts once, no
        // further request starts, and only the ready callback on reel's handler is replaced.
        var batchB = m.DownloadFiles(["reel", "reel"], () => secondDone++, callbackB);
        Assert.Equal(File_("reel").Size, batchB.TotalSize);
        Assert.Equal(3, Loader.RequestsInFlight);
        var byName = Loader.RequestHandlers.ToDictionary(h => h.fileName);
        Assert.Same(callbackB, byName["reel"].ABReadyCallBack);
        Assert.NotSame(callbackB, byName["common"].ABReadyCallBack);
        Assert.NotNull(byName["common"].ABReadyCallBack);

        // release the hanging answers: they fail, and the retries are answered
        StepUntil(() => Server.Requests.Count(r => r.FaultApplied == "Hang") == 3, "three hanging requests");
        foreach (var h in Loader.RequestHandlers.ToList()) h.request!.Abort();
        StepUntil(() => firstDone == 1 && secondDone == 1, "both batches", dt: 0.5f);
        Assert.Equal([File_("reel").Md5], second);
        // The first batch loses its ready call for reel to the second one and gets none for the
        // loose big.bin, which leaves banner and common. Its finish callback and byte count still
        // cover all four files.
        Assert.Equal(new[] { "banner", "common" }.Select(n => File_(n).Md5).Order(), first.Order());
        Assert.Equal(batchA.TotalSize, batchA.DownloadedSize);
        Assert.Equal(2, ResRequests(File_("reel").DownloadName).Count);
    }

    [Fact]
    public void Outdated_files_in_the_cache_are_replaced()
    {
        var m = Serve();
        File.WriteAllText(Path.Combine(CachePath, "big.bin"), "old version");
        // A well-formed bundle with the same name and asset path but older text. It would load
        // without trouble, so only the text read at the end proves that it was replaced.
        File.WriteAllBytes(Path.Combine(CachePath, "banner"), BundleFile.Write("banner",
            [new BundleEntry("Assets/News/Banner.txt", BundleAssetType.Text, "old banner"u8.ToArray())], BundleForm.Stored));
        int finished = 0;
        m.DownloadFiles(["big.bin", "banner"], () => finished++, null);
        StepUntil(() => finished == 1, "download over old copies");
        Assert.Equal(BigFile, File.ReadAllBytes(Path.Combine(CachePath, "big.bin")));
        Assert.Equal("banner text", m.LoadAsset<TextAsset>("Assets/News/Banner.txt")?.Text);
        Assert.Empty(Directory.GetFiles(TempCachePath));
    }

    [Fact]
    public void Batch_edges_empty_unknown_and_duplicate_names()
    {
        var m = Serve();
        // The counter is shared by the three batches below, so its final value of 1 also shows
        // that the empty batch and the refused one did not call back.
        int calls = 0;
        var empty = m.DownloadFiles([], () => calls++, null);
        Assert.True(empty.HasFinished() && empty.HasCompleted());
        Assert.Throws<KeyNotFoundException>(() => m.DownloadFiles(["big.bin", "unknown.bin"], () => calls++, null));
        // The unknown name refuses the batch as a whole: big.bin, although known and listed first,
        // was not queued.
        Assert.Equal(0, Loader.WaitingDownloads);

        var twice = m.DownloadFiles(["big.bin", "big.bin"], () => calls++, null);
        Assert.Equal(BigFile.Length, twice.TotalSize);
        Assert.Equal(1, Loader.WaitingDownloads);
        StepUntil(() => calls == 1, "duplicate batch");
        Step(5);
        Assert.Equal(1, calls);
        Assert.Single(ResRequests(File_("big.bin").DownloadName));
    }

    [Fact]
    public void Too_little_disk_space_holds_the_queue_and_shows_the_dialog_until_space_returns()
    {
        var m = Serve();
        // Only the second figure drops, to 10 MiB. That is far more than the 20000 bytes of
        // big.bin, so the queue is held by a reserve and not just by the size of the file.
        DiskSpace.Source = _ => new DiskFigures(1L << 40, 10L * 1048576);
        int finished = 0;
        m.DownloadFiles(["big.bin"], () => finished++, null);
        Step(10);
        Assert.Empty(Server!.Requests);
        Assert.Contains(Dialogs.Open, d => d.Kind == DiskUtil.DialogKind && !d.IsClosed);

        DiskSpace.Source = _ => new DiskFigures(1L << 40, 1L << 39);
        StepUntil(() => finished == 1, "download once space is back");
        // Nobody answers the dialog in this test; it has to close by itself once space is back.
        Assert.DoesNotContain(Dialogs.Open, d => d.Kind == DiskUtil.DialogKind && !d.IsClosed);
    }

    [Fact]
    public void A_loader_killed_mid_download_leaves_the_partial_file_for_the_next_one()
    {
        var m = Serve();
        Directory.CreateDirectory(TempCachePath);
        File.WriteAllBytes(TempOf("big.bin"), BigFile[..1000]);
        // Only the first request hangs, so the one sent by the next loader is answered.
        Server!.Script("/res/*", Fault.Hang(), times: 1);
        int oldFinished = 0, finished = 0;
        m.DownloadFiles(["big.bin"], () => oldFinished++, null);
        StepUntil(() => Server.Requests.Count == 1, "hanging request");

        // A second Init replaces the manager and its loader while the request is still open. The
        // old batch must not be called back, and the new loader must resume from the same 1000
        // bytes.
        AssetsManager.Init();
        AssetsManager.Me!.DownloadFiles(["big.bin"], () => finished++, null);
        StepUntil(() => finished == 1, "resumed by the new loader");
        Assert.Equal(0, oldFinished);
        Assert.All(ResRequests(File_("big.bin").DownloadName), r => Assert.Equal("bytes=1000-", r.Range));
        Assert.Equal(BigFile, File.ReadAllBytes(Path.Combine(CachePath, "big.bin")));
    }

    [Fact]
    public void A_soft_reboot_drops_callbacks_and_the_queue_and_unloads_bundles_with_their_objects()
    {
        var m = Serve();
        // With common in the cache, assets can be loaded from a bundle while the three hanging
        // requests keep the download slots busy.
        InstallFiles(_built, "common");
        Server!.Script("/res/*", Fault.Hang(), times: 3);
        int finished = 0, ready = 0;
        object? asyncAsset = null;
        bool asyncCalled = false;
        // Four files for three slots: the fourth stays in the queue, so the reboot has both open
        // requests and a waiting download to deal with.
        m.DownloadFiles(["reel", "banner", "big.bin", "news_asset_info.json"], () => finished++, (_, _) => ready++);
        StepUntil(() => Server.Requests.Count == 3, "three hanging requests");
        Assert.Equal(3, Loader.RequestsInFlight);
        var shared = m.LoadAsset<TextAsset>("Assets/Common/Shared.txt")!;
        // Despite its name this load answers through a callback, which is still pending when the
        // reboot drops it.
        m.LoadAssetSync("Assets/Common/UI.shader", a => { asyncCalled = true; asyncAsset = a; });

        var loader = Loader;
        m.ClearAllCallbacks();
        Assert.Same(m, AssetsManager.Me);
        Assert.Equal(0, loader.WaitingDownloads);
        Assert.All(loader.RequestHandlers, h => Assert.Null(h.ABReadyCallBack));
        Assert.False(loader.IsDownloadPumpRunning || loader.IsCacheSweepRunning);
        Assert.True(shared.IsDestroyed);
        Assert.Empty(loader.BundleCacheEntries);

        // 20 seconds of game time, well past the three second retry pause, so a retry or a
        // callback that survived the reboot would show up.
        Step(200, dt: 0.1f);
        Assert.False(asyncCalled);
        Assert.Null(asyncAsset);
        Assert.Equal(0, finished + ready);
        Assert.Equal(3, Server.Requests.Count);
    }

    [Fact]
    public void Progress_counts_stored_files_the_resumed_part_and_the_bytes_arriving()
    {
        var m = Serve();
        Directory.CreateDirectory(TempCachePath);
        File.WriteAllBytes(TempOf("big.bin"), BigFile[..1000]);
        // Stops after 9500 of the 19000 bytes still missing, which holds the download at a known
        // point where progress can be read at leisure.
        Server!.Script("/res/" + File_("big.bin").DownloadName, Fault.Stall(9500), times: 1);
        int finished = 0;
        var batch = m.DownloadFiles(["banner", "big.bin"], () => finished++, null);
        int banner = File_("banner").Size;
        Assert.Equal(banner + BigFile.Length, batch.TotalSize);
        // The 1000 bytes already on disk do not count yet; they are added once the request for the
        // file is running.
        Assert.Equal(0, batch.DownloadedSize);

        // big.bin: 1000 bytes on disk + half of the remaining 19000 arrived
        StepUntil(() => batch.DownloadedSize == banner + 1000 + 9500, "banner done and big.bin half way");
        Step(10);
        Thread.Sleep(50);
        Step();
        Assert.Equal(banner + 10500, batch.DownloadedSize);
        Assert.False(batch.HasFinished());

        Server.ReleaseStalls();
        var samples = new List<int>();
        StepUntil(() => { samples.Add(batch.DownloadedSize); return finished == 1; }, "released download");
        // The samples must already be in ascending order: progress may not fall back when a file
        // changes from in flight to finished.
        Assert.Equal(samples.Order(), samples);
        Assert.Equal(batch.TotalSize, samples[^1]);
        Assert.Equal(BigFile, File.ReadAllBytes(Path.Combine(CachePath, "big.bin")));
    }

    [Fact]
    public void A_store_finishing_after_a_soft_reboot_keeps_the_file_and_calls_nobody()
    {
        var m = Serve();
        int finished = 0, ready = 0;
        var batch = m.DownloadFiles(["banner"], () => finished++, (_, _) => ready++);
        // Stops between the two stages, with the bytes there and the store still running, so the
        // reboot falls in the middle of the store.
        StepUntil(batch.HasFinished, "download");
        m.ClearAllCallbacks();
        StepUntil(() => !Loader.IsDownloading("banner"), "store");
        Step(3);
        Assert.Equal(0, finished + ready);
        Assert.Equal(BundleForm.Stored, BundleFile.ReadHeader(File.ReadAllBytes(Path.Combine(CachePath, "banner")), out _));
    }

    [Theory]
    [InlineData(6000, 1000, 0.5f, 3500)]
    [InlineData(3, 0, 0.5f, 2)]     // 1.5 rounds to the even neighbour
    [InlineData(5, 0, 0.5f, 2)]     // 2.5 too
    [InlineData(7, 0, 0.5f, 4)]
    [InlineData(6000, 1000, 1.5f, 6000)]
    [InlineData(6000, 1000, -1f, 1000)]
    [InlineData(100, 200, 1f, 100)]
    public void Bytes_of_a_file_in_flight(int size, int initial, float progress, int expected)
        => Assert.Equal(expected, FileDownloadHandler.PartialBytes(size, initial, progress));

    [Fact]
    public void Downloaded_size_adds_finished_files_and_requests_in_flight()
    {
        var batch = new FileDownloadHandler(["a", "b", "c"], [4000, 6000, 500], null);
        Assert.Equal(10500, batch.TotalSize);
        // This request is never sent, so its progress is zero and b contributes just its initial
        // 1000 bytes. The disposed request of c contributes nothing.
        batch.StartDownloadFile("b", new RequestHandler { fileName = "b", initialSize = 1000, request = new Talvane.Engine.Web.NetRequest("http://127.0.0.1:9/") });
        batch.StartDownloadFile("c", new RequestHandler { fileName = "c", requestDisposed = true, isDone = false });
        Assert.True(batch.FinishDownloadFile("a"));
        // Finishing a file again returns false and must not add its 4000 bytes a second time.
        Assert.False(batch.FinishDownloadFile("a"));
        Assert.Equal(4000 + 1000, batch.DownloadedSize);
        Assert.False(batch.HasFinished());
        // A finished file has no size left to wait for and gives int.MaxValue, while one in flight
        // gives its listed size.
        Assert.Equal(int.MaxValue, batch.GetFileDesiredSize("a"));
        Assert.Equal(6000, batch.GetFileDesiredSize("b"));
    }
}
