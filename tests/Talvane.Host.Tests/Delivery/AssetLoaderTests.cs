/*
 * Runs the asset manager over small bundles placed in `CachePath`, from the index lookup to the
 * expiry of what was loaded. Bundles or hand-written indexes must be installed before
 * `AssetsManager.Init`, which reads the index files and fails if one is missing. Tests then load
 * through `AssetsManager.Me` and look into the loader's two caches, one for bundles and one for
 * assets. Entries in both carry a `liveFrame`, the frame up to which they are kept, so most checks
 * compare it with the current `Frame` plus a lifetime. Time moves only as the tests step the
 * runtime.
 */
using System.Text;
using Talvane.Engine;
using Talvane.Engine.Bundles;
using Talvane.Host.Delivery;

namespace Talvane.Host.Tests.Delivery;

public sealed class AssetLoaderTests : DeliveryFixture
{
    [Fact]
    public void Sync_loads_come_from_cached_bundles_with_their_dependencies()
    {
        BuildAndInstall("common", "reel");
        AssetsManager.Init();
        var m = AssetsManager.Me!;

        // The odd spelling is deliberate: the bundle lookup ignores case, while the asset cache
        // keeps the path as it was typed.
        var reel = m.LoadAsset<TextAsset>("assets/machine/REEL.txt");
        Assert.Equal("reel text", reel?.Text);
        // The bundle that holds the asset gets 60 frames from now, the one pulled in as its
        // dependency gets 70.
        Assert.Equal(Frame + 60, Loader.BundleCacheEntries["reel"].liveFrame);
        Assert.Equal(Frame + 70, Loader.BundleCacheEntries["common"].liveFrame);
        Assert.IsType<Template>(m.LoadAsset("Assets/Machine/Reel.prefab", typeof(object)));

        // the cached object is returned whatever type is asked; the typed form filters it
        Assert.Null(m.LoadAsset<Shader>("assets/machine/REEL.txt"));
        Assert.Same(reel, m.LoadAsset("assets/machine/REEL.txt", typeof(Shader)));
        // two spellings of one path share the bundle but not the cache entry
        Assert.Same(reel, m.LoadAsset<TextAsset>("Assets/Machine/Reel.txt"));
        Assert.True(Loader.AssetCacheEntries.ContainsKey("Assets/Machine/Reel.txt"));
        Assert.True(Loader.AssetCacheEntries.ContainsKey("assets/machine/REEL.txt"));
    }

    [Fact]
    public void Sync_loads_of_missing_things_give_null_with_a_log_line()
    {
        // The indexes list `banner`, but its file is not installed. The build result is kept so
        // that the file can be added at the end.
        var built = BuildAndInstall("common", "reel");
        // A file with broken content gets past the check for existence and fails only when it is
        // opened.
        File.WriteAllBytes(Path.Combine(CachePath, "banner"), Encoding.UTF8.GetBytes("TVBUNDLE but damaged"));
        AssetsManager.Init();
        var m = AssetsManager.Me!;

        Assert.Null(m.LoadAsset<TextAsset>("Assets/Nowhere.txt"));
        Assert.True(HasLine(LogLevel.Error, "FindBundleName: 该assetPath找不到其对应的bundleName Assets/Nowhere.txt"));

        // a damaged bundle file is deleted, the load gives null, and later loads fail the same clean way
        Assert.Null(m.LoadAsset<TextAsset>("Assets/News/Banner.txt"));
        Assert.False(File.Exists(Path.Combine(CachePath, "banner")));
        Assert.Null(m.LoadAsset<TextAsset>("Assets/Nowhere/Else.txt"));
        Assert.False(Loader.BundleCacheEntries.ContainsKey("banner"));
        // The damaged file is gone by now, so this attempt ends at the missing-file error instead
        // of a failed read.
        Assert.Null(m.LoadAsset<TextAsset>("Assets/News/Banner.txt"));
        Assert.True(HasLine(LogLevel.Error, "bundle文件在本地不存在，请确定使用相关assets时所需依赖是否都下载到本地了？ "));
        Step(20);
        m.ClearBundleCache();
        // The failed loads must not have stopped the sweep.
        Assert.True(Loader.IsCacheSweepRunning);

        // the bundle arrives: the same loader now loads it
        InstallFiles(built, "banner");
        Assert.Equal("banner text", m.LoadAsset<TextAsset>("Assets/News/Banner.txt")?.Text);
    }

    [Fact]
    public void Async_loads_share_one_engine_load_and_cached_assets_answer_inside_the_call()
    {
        BuildAndInstall("common", "reel");
        AssetsManager.Init();
        var m = AssetsManager.Me!;
        var calls = new List<(int Who, object? Asset)>();

        // Despite its name, `LoadAssetSync` answers through a callback. For an asset that is not
        // cached this happens in a later frame, so `calls` is still empty after all three
        // requests.
        m.LoadAssetSync("Assets/Common/Shared.txt", a => calls.Add((1, a)));
        m.LoadAssetSync("Assets/Common/Shared.txt", a => calls.Add((2, a)));
        m.LoadAssetSync("Assets/Unlisted.txt", a => calls.Add((9, a)));
        Assert.Empty(calls);
        // Two requests for one path share one pending entry; both callbacks hang on it and later
        // run in the order they were made.
        Assert.Single(Loader.BundleCacheEntries["common"].assetRequestDict);
        // a bundle with a pending load is not dropped by ClearBundleCache
        m.ClearBundleCache();
        Assert.True(Loader.BundleCacheEntries.ContainsKey("common"));

        StepUntil(() => calls.Count == 2, "both callbacks");
        Assert.Equal([1, 2], calls.Select(c => c.Who));
        Assert.Equal("shared text", Assert.IsType<TextAsset>(calls[0].Asset).Text);
        Assert.Same(calls[0].Asset, calls[1].Asset);
        // The pending entry has to go once it is answered, since a bundle with pending loads is
        // kept by `ClearBundleCache`.
        Assert.Empty(Loader.BundleCacheEntries["common"].assetRequestDict);
        Assert.Equal(Frame + 70, Loader.BundleCacheEntries["common"].liveFrame);

        // The asset is cached now, so the callback has run before the call returns; no step is
        // needed before the assert.
        m.LoadAssetSync("Assets/Common/Shared.txt", a => calls.Add((3, a)));
        Assert.Equal(3, calls[^1].Who);
        Assert.Same(calls[0].Asset, calls[^1].Asset);
        // A path missing from the indexes is dropped without a callback, so a caller cannot count
        // on being told. The extra frames would show a late answer.
        Step(5);
        Assert.DoesNotContain(calls, c => c.Who == 9);
    }

    [Fact]
    public void Asset_lifetimes_grow_with_use_and_start_over_after_a_refresh()
    {
        BuildAndInstall("common", "reel");
        AssetsManager.Init();
        var m = AssetsManager.Me!;
        Step();
        for (int i = 0; i < 10; i++) m.LoadAsset<TextAsset>("Assets/Common/Shared.txt");
        // The lifetime follows the number of uses: 10 loads give 1200 frames. It does not grow
        // evenly, as the 35 loads reached below give 3600 and not 35 × 120 = 4200.
        Assert.Equal(Frame + 1200, Loader.AssetCacheEntries["Assets/Common/Shared.txt"].liveFrame);
        for (int i = 0; i < 25; i++) m.LoadAsset<TextAsset>("Assets/Common/Shared.txt");
        Assert.Equal(Frame + 3600, Loader.AssetCacheEntries["Assets/Common/Shared.txt"].liveFrame);

        // One long frame of 181 seconds makes the refresh due, and the 30 frames after it let the
        // running sweep notice and clear the counts.
        Step(1, dt: 181f); // past the refresh interval of real time
        Step(30);
        Assert.Empty(DeviceAssetLoader.AssetLoadHistory.assetPathToLoadCountDict);
        m.LoadAsset<TextAsset>("Assets/Common/Shared.txt");
        // The count starts again at one, which gives 120 frames. The new value replaces the old
        // one even though it ends sooner than the 3600 frames granted before.
        Assert.Equal(Frame + 120, Loader.AssetCacheEntries["Assets/Common/Shared.txt"].liveFrame);
    }

    [Fact]
    public void With_both_caches_empty_the_sweep_checks_the_use_counts_every_second_frame()
    {
        BuildAndInstall();
        AssetsManager.Init();
        // With an interval of zero, every check finds the refresh due and moves `lastCheckTime`,
        // which makes each check visible from outside.
        DeviceAssetLoader.AssetLoadHistory.RefreshInterval = 0f;
        var checks = new List<float>();
        for (int i = 0; i < 12; i++)
        {
            // Each frame lasts one second, so a gap in time equals a gap in frames.
            Step(1, dt: 1f);
            checks.Add(DeviceAssetLoader.AssetLoadHistory.lastCheckTime);
        }
        var distinct = checks.Distinct().ToList();
        // Twelve frames with a check in every second one leave six different times, and each
        // neighbouring pair lies 2 seconds apart.
        Assert.Equal(6, distinct.Count);
        Assert.All(distinct.Zip(distinct.Skip(1)), p => Assert.Equal(2f, p.Second - p.First));
    }

    [Fact]
    public void Long_term_bundles_live_long_until_an_async_load_from_them_completes()
    {
        BuildAndInstall("common", "reel");
        AssetsManager.Init();
        var m = AssetsManager.Me!;
        m.SetLongTermAliveBundleList(["common"]);
        // `reel` brings in `common` as its dependency. Only `common` is on the long-term list, so
        // it gets 216000 frames instead of the usual 70, and `reel` keeps its 60.
        m.LoadAsset<TextAsset>("Assets/Machine/Reel.txt");
        Assert.Equal(Frame + 216000, Loader.BundleCacheEntries["common"].liveFrame);
        Assert.Equal(Frame + 60, Loader.BundleCacheEntries["reel"].liveFrame);

        object? got = null;
        m.LoadAssetSync("Assets/Common/UI.shader", a => got = a);
        StepUntil(() => got != null, "shader load");
        Assert.IsType<Shader>(got);
        // Completing an async load writes the ordinary 70 frames without regard to the long-term
        // list, so the long lifetime is lost here.
        Assert.Equal(Frame + 70, Loader.BundleCacheEntries["common"].liveFrame);
    }

    [Fact]
    public void The_sweep_expires_assets_and_unloads_bundles_keeping_their_objects()
    {
        BuildAndInstall("common", "reel");
        AssetsManager.Init();
        var m = AssetsManager.Me!;
        var reel = m.LoadAsset<TextAsset>("Assets/Machine/Reel.txt")!;
        // Held here because the cache entry will be gone when the unloaded state is checked.
        var commonBundle = Loader.BundleCacheEntries["common"].bundle;

        // After 60 frames the asset is still inside the 120 frames that a single use gives. After
        // 140 in total, that limit and the bundles' 60 and 70 have all passed.
        Step(60);
        Assert.True(Loader.AssetCacheEntries.ContainsKey("Assets/Machine/Reel.txt"));
        Step(80);
        Assert.Empty(Loader.BundleCacheEntries);
        Assert.True(commonBundle.IsUnloaded);
        // The sweep unloads the bundle but leaves its objects alive, so code that still holds
        // `reel` can go on using it.
        Assert.False(reel.IsDestroyed);
        Assert.False(Loader.AssetCacheEntries.ContainsKey("Assets/Machine/Reel.txt"));

        // loading again reads the bundle from its file once more
        Assert.NotSame(reel, m.LoadAsset<TextAsset>("Assets/Machine/Reel.txt"));
        m.ClearAssetCache();
        Assert.Empty(Loader.AssetCacheEntries);
        Assert.Equal("reel text", m.LoadAsset<TextAsset>("Assets/Machine/Reel.txt")?.Text);
    }

    [Fact]
    public void A_new_Init_clears_the_old_loader_and_a_failed_one_leaves_it_current()
    {
        BuildAndInstall("common", "reel");
        AssetsManager.Init();
        var first = AssetsManager.Me!;
        // `Loader` will give the new loader after the next `Init`, so the old one is kept to see
        // that its loops stopped.
        var firstLoader = Loader;
        var shared = first.LoadAsset<TextAsset>("Assets/Common/Shared.txt")!;

        AssetsManager.Init();
        Assert.NotSame(first, AssetsManager.Me);
        // Unlike the sweep, a new `Init` destroys the assets that the old loader handed out;
        // references taken before it are dead.
        Assert.True(shared.IsDestroyed);
        Assert.False(firstLoader.IsCacheSweepRunning);
        Assert.False(firstLoader.IsDownloadPumpRunning);
        Assert.True(Loader.IsCacheSweepRunning && Loader.IsDownloadPumpRunning);

        var second = AssetsManager.Me!;
        File.Delete(Path.Combine(CachePath, "news_file_list.json"));
        // The old loader is stopped before the indexes are read. When reading then throws, `Me` is
        // still the second manager, but its sweep no longer runs.
        Assert.Throws<FileNotFoundException>(AssetsManager.Init);
        Assert.Same(second, AssetsManager.Me);
        Assert.False(Loader.IsCacheSweepRunning);
    }

    [Fact]
    public void Shaders_load_by_asset_path_once_the_manager_exists()
    {
        BuildAndInstall("common");
        // Before `Init` the result is null plus a warning, not an exception, so early callers have
        // to handle null.
        Assert.Null(ShaderUtil.LoadShader("Assets/Common/UI.shader"));
        Assert.True(HasLine(LogLevel.Warning, "AssetsManager尚未初始化 Assets/Common/UI.shader"));

        AssetsManager.Init();
        var shader = ShaderUtil.LoadShader("Assets/Common/UI.shader");
        Assert.NotNull(shader);
        Assert.Null(ShaderUtil.LoadShader("Assets/Common/Missing.shader"));
        // The path exists but holds a text asset, and an asset of another type also comes back as
        // null.
        Assert.Null(ShaderUtil.LoadShader("Assets/Common/Shared.txt"));
    }

    [Fact]
    public void Dependencies_availability_and_the_all_cached_download()
    {
        BuildAndInstall("common", "reel", "big.bin");
        AssetsManager.Init();
        var m = AssetsManager.Me!;

        // Each asset adds its own bundle and then that bundle's dependencies, without repeats:
        // `common` is a dependency of `reel` and also holds the second asset, yet is listed once.
        Assert.Equal(["reel", "common"], m.GetAssetsAllDependencies(["Assets/Machine/Reel.txt", "Assets/Common/Shared.txt"])!);
        // One unknown path makes the whole result null, not a shorter list.
        Assert.Null(m.GetAssetsAllDependencies(["Assets/Machine/Reel.txt", "Assets/Nope.txt"]));
        Assert.True(m.IsAssetsAvailable(["Assets/Machine/Reel.txt"], ["big.bin"]));
        Assert.False(m.IsAssetsAvailable(["Assets/Machine/Reel.txt"], ["other.bin"]));
        // `banner` is indexed but its file was not installed, so it is not available. A null list
        // of extra files is accepted here.
        Assert.False(m.IsAssetsAvailable(["Assets/News/Banner.txt"], null));
        // Looks only at the index and ignores case, so it holds even for a bundle that is not on
        // disk.
        Assert.True(m.IsAssetExistInVersion("ASSETS/news/banner.txt"));

        int finished = 0;
        // Nothing has to be fetched, so the callback runs inside the call and the batch comes back
        // finished with both sizes at 0. Naming `reel` again in the file list does no harm.
        var batch = m.DownloadAssetsAllDependencies(["Assets/Machine/Reel.txt"], ["big.bin", "reel"], () => finished++, null);
        Assert.Equal(1, finished);
        Assert.True(batch!.HasFinished() && batch.HasCompleted());
        Assert.Equal(0, batch.TotalSize);
        Assert.Equal(0, batch.DownloadedSize);

        // An unknown asset gives null instead of a batch and the callback does not run, which is
        // why `finished` is still 1 at the end.
        Assert.Null(m.DownloadAssetsAllDependencies(["Assets/Nope.txt"], [], () => finished++, null));
        // The file list may be empty but not null, unlike in `IsAssetsAvailable`.
        Assert.Throws<ArgumentNullException>(() => m.DownloadAssetsAllDependencies(["Assets/Machine/Reel.txt"], null!, null, null));
        Assert.Equal(1, finished);
    }

    [Theory]
    [InlineData("Assets/X.txt", "n1")]      // the group read last wins: news over machine over other
    [InlineData("assets/x.TXT", "n1")]
    [InlineData("Assets/M.txt", "m1")]      // machine over other
    [InlineData("Assets/Z.txt", "o2")]      // the later member of one file wins
    [InlineData("Assets/S.txt", "shared")]  // the manifest read first wins: other's "shared" has no dependencies
    public void Index_precedence(string assetPath, string expected)
    {
        // No bundle files are written, since dependency queries need only the indexes. The machine
        // manifest gives `shared` a dependency on `m1`; if it won, the answer would have two
        // names.
        WriteIndexes(
            other: ("{\"o1\":[\"Assets/X.txt\",\"Assets/Z.txt\",\"Assets/M.txt\"],\"o2\":[\"Assets/Z.txt\"],\"shared\":[\"Assets/S.txt\"]}",
                    [("o1", []), ("o2", []), ("shared", [])]),
            machine: ("{\"m1\":[\"Assets/X.txt\",\"Assets/M.txt\"]}", [("m1", []), ("shared", ["m1"])]),
            news: ("{\"n1\":[\"Assets/X.txt\"]}", [("n1", [])]));
        AssetsManager.Init();
        Assert.Equal([expected], AssetsManager.Me!.GetAssetsAllDependencies([assetPath])!);
    }

    [Fact]
    public void Index_entries_with_path_names_are_refused_and_never_reach_the_disk()
    {
        // Each kind of index holds a bad name: a bundle in the asset info, one in a manifest, and
        // three file entries. `fine.bin` has a good name and is refused for the path in its second
        // field.
        WriteIndexes(
            other: ("{\"../evil\":[\"Assets/Evil.txt\"],\"ok\":[\"Assets/Ok.txt\"]}", [("ok", [])]),
            machine: ("{}", [("sub/dir", [])]),
            news: ("{}", []),
            fileList: ["../../escape.bin|0123456789abcdef0123456789abcdef|10", "a\\b|0123456789abcdef0123456789abcdef|10",
                       "fine.bin|../0123456789abcdef0123456789abc|10", "ok|0123456789abcdef0123456789abcdef|10"]);
        AssetsManager.Init();
        var m = AssetsManager.Me!;
        Assert.False(m.IsAssetExistInVersion("Assets/Evil.txt"));
        Assert.True(m.IsAssetExistInVersion("Assets/Ok.txt"));
        Assert.True(HasLine(LogLevel.Error, "../evil"));
        Assert.True(HasLine(LogLevel.Error, "sub/dir"));
        Assert.True(HasLine(LogLevel.Error, "../../escape.bin"));
        Assert.True(HasLine(LogLevel.Error, "fine.bin"));
        // Refused entries are treated like names that were never listed, so asking for one throws
        // before a download is made.
        foreach (var bad in new[] { "../../escape.bin", "a\\b", "fine.bin" })
            Assert.Throws<KeyNotFoundException>(() => m.DownloadFiles([bad], null, null));
        // The total is the entry's last field, which shows that the good entry survived its bad
        // neighbours.
        Assert.Equal(10, m.DownloadFiles(["ok"], null, null).TotalSize);
    }

    /// <summary>Writes the nine index files by hand (for layouts the builder refuses to make).</summary>
    private static void WriteIndexes((string AssetInfo, (string Name, string[] Deps)[] Manifest) other,
        (string AssetInfo, (string Name, string[] Deps)[] Manifest) machine,
        (string AssetInfo, (string Name, string[] Deps)[] Manifest) news, string[]? fileList = null)
    {
        // Three files for each of three groups; `Init` needs them all, so groups without content
        // get empty ones.
        foreach (var (group, spec) in new[] { ("other", other), ("machine", machine), ("news", news) })
        {
            File.WriteAllText(Path.Combine(CachePath, GroupIndexFiles.AssetInfoName(group)), spec.AssetInfo);
            var manifest = ManifestJson(spec.Manifest);
            // The manifest is not read as plain JSON; it has to be packed as the single entry of a
            // bundle, under the default manifest path.
            File.WriteAllBytes(Path.Combine(CachePath, GroupIndexFiles.ManifestBundleName(group)), BundleFile.Write(GroupIndexFiles.ManifestBundleName(group),
                [new BundleEntry(BundleManifest.DefaultAssetPath, BundleAssetType.Manifest, Encoding.UTF8.GetBytes(manifest))], BundleForm.Lzma));
            // Only the `other` group carries the caller's file entries; the rest get an empty
            // array.
            var list = group == "other" && fileList != null ? fileList : [];
            // Backslashes are doubled because JSON would read the `\b` in `a\b` as a backspace,
            // and the name under test would be lost. Quotes are not escaped, so entries must not
            // contain any.
            File.WriteAllText(Path.Combine(CachePath, GroupIndexFiles.FileListName(group)),
                "[" + string.Join(",", list.Select(l => "\"" + l.Replace("\\", "\\\\") + "\"")) + "]");
        }
    }

    /// <summary>
    /// Builds, for example, `{"bundles":[{"name":"shared","dependencies":["m1"]}]}`. Names go in
    /// unescaped, so they must not contain quotes or backslashes.
    /// </summary>
    private static string ManifestJson((string Name, string[] Deps)[] bundles)
        => "{\"bundles\":[" + string.Join(",", bundles.Select(b =>
            "{\"name\":\"" + b.Name + "\",\"dependencies\":[" + string.Join(",", b.Deps.Select(d => "\"" + d + "\"")) + "]}")) + "]}";
}
