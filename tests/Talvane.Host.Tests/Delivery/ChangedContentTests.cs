using System.Text;
using Talvane.Engine;
using Talvane.Engine.Bundles;
using Talvane.Host.Delivery;
using Talvane.Tools.Bundles;

namespace Talvane.Host.Tests.Delivery;

/// <summary>Content that changed since it was cached: the cache takes the new copy, keeps the unchanged ones, and says why a load gives nothing.</summary>
public sealed class ChangedContentTests : DeliveryFixture
{
    /// <summary>The standard groups with the reel's text edited and one asset added to it.</summary>
    private static List<GroupSource> EditedGroups()
    {
        var groups = StandardGroups();
        var machine = groups.Single(g => g.Name == "machine");
        var reel = machine.Bundles.Single(b => b.Name == "reel");
        var assets = reel.Assets.Select(a => a.AssetPath == "Assets/Machine/Reel.txt" ? Text(a.AssetPath, "reel text, edited") : a).ToList();
        assets.Add(Text("Assets/Machine/Added.txt", "added"));
        groups[groups.IndexOf(machine)] = machine with { Bundles = [reel with { Assets = assets }] };
        return groups;
    }

    private static string RecordOf(string name) => File.ReadAllText(Path.Combine(CachePath, DeviceAssetLoader.StoredDigestFolder, name));

    [Fact]
    public void A_bundle_whose_listed_digest_changed_is_fetched_again_and_replaces_the_cached_one_while_unchanged_ones_stay()
    {
        BuildAndInstall("common", "reel", "big.bin");
        var oldReel = Build().Find("reel");
        // the content is built again with the reel edited; the game gets the new index files
        var edited = BundleBuilder.Build(EditedGroups(), Output);
        Assert.NotEqual(oldReel.Md5, edited.Find("reel").Md5);
        Assert.Equal(oldReel.Version + 1, edited.Find("reel").Version);
        Assert.Equal(1, edited.Find("common").Version);
        InstallIndexes(edited);
        StartServer(edited);
        UseLinks(Server!.BaseUrl);
        AssetsManager.Init();
        var m = AssetsManager.Me!;

        Assert.False(m.IsFileExist("reel"));
        Assert.True(m.IsFileExist("common"));
        Assert.True(m.IsFileExist("big.bin"));
        Assert.False(m.IsAssetsAvailable(["Assets/Machine/Reel.txt"], null));
        Assert.True(HasLine(LogLevel.Info, $"reel in the game cache was stored for MD5 {oldReel.Md5}; its file list now names {edited.Find("reel").Md5}: it is fetched again"));

        int finished = 0;
        m.DownloadAssetsAllDependencies(["Assets/Machine/Reel.txt"], [], () => finished++, null);
        StepUntil(() => finished == 1, "the new reel");
        // only the changed bundle was asked for
        Assert.Equal(new[] { "/res/" + edited.Find("reel").DownloadName }, Server.Requests.Select(r => r.Path).Where(p => p.StartsWith("/res/", StringComparison.Ordinal)));
        Assert.Equal(edited.Find("reel").Md5, RecordOf("reel"));
        Assert.True(m.IsFileExist("reel"));

        // a new asset manager (a new start with the same data folder) loads the new content
        AssetsManager.Init();
        Assert.True(AssetsManager.Me!.IsFileExist("reel"));
        Assert.Equal("reel text, edited", (AssetsManager.Me.LoadAsset("Assets/Machine/Reel.txt", typeof(TextAsset)) as TextAsset)?.Text);
        Assert.Equal("added", (AssetsManager.Me.LoadAsset("Assets/Machine/Added.txt", typeof(TextAsset)) as TextAsset)?.Text);
    }

    [Fact]
    public void A_cached_file_without_a_record_counts_when_its_bytes_are_the_listed_ones_and_a_bundle_without_one_is_fetched_again()
    {
        var built = BuildAndInstall("big.bin");
        // stored by an older host that kept no records: a loose file stored unchanged, and a bundle in stored form
        Directory.Delete(Path.Combine(CachePath, DeviceAssetLoader.StoredDigestFolder), recursive: true);
        BundleFile.Convert(built.Find("common").Path, Path.Combine(CachePath, "common"), BundleForm.Stored);
        AssetsManager.Init();
        var m = AssetsManager.Me!;
        Assert.True(m.IsFileExist("big.bin"));
        Assert.Equal(built.Find("big.bin").Md5, RecordOf("big.bin"));
        Assert.False(m.IsFileExist("common"));
        // a name no file list holds is taken as it stands
        File.WriteAllText(Path.Combine(CachePath, "notes.txt"), "x");
        Assert.True(m.IsFileExist("notes.txt"));
        Assert.False(m.IsFileExist("../notes.txt"));
    }

    [Fact]
    public void A_load_that_gives_nothing_says_why()
    {
        BuildAndInstall("common", "reel");
        // the index now lists an asset the cached reel (the old build) does not hold
        var edited = BundleBuilder.Build(EditedGroups(), Output);
        InstallIndexes(edited);
        AssetsManager.Init();
        var m = AssetsManager.Me!;
        Assert.Null(m.LoadAsset("Assets/Machine/Added.txt", typeof(TextAsset)));
        Assert.True(HasLine(LogLevel.Error, "LoadAsset Assets/Machine/Added.txt: the cached bundle reel holds no such asset, though the asset index lists it there"));
        Assert.Null(m.LoadAsset("Assets/Common/Shared.txt", typeof(Texture2D)));
        Assert.True(HasLine(LogLevel.Error, "LoadAsset Assets/Common/Shared.txt: the asset in bundle common is a TextAsset, not a Texture2D"));
    }
}
