/*
 * Builds small content folders into bundles and checks the files, indexes, versions and error
 * messages that come out. SampleContent writes a source tree through Put,
 * BundleBuilder.BuildFolder turns it into the output folder, and the tests read that folder back
 * as raw files, through GroupIndexFiles or by loading the bundles. Versions depend on the index
 * left by an earlier build in the same output folder, so the order of builds within a test
 * matters. Each test works in a temporary folder of its own, which Dispose removes after unloading
 * the bundles.
 */
using System.Security.Cryptography;
using System.Text;
using Talvane.Engine;
using Talvane.Engine.Bundles;
using Talvane.Tools.Bundles;

namespace Talvane.Tools.Tests.Bundles;

public sealed class BundleBuilderTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so the random name gives each one an empty tree
    /// and no index from another test.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "tv-build-" + Guid.NewGuid().ToString("N"));
    private string Content => Path.Combine(_root, "content");
    private string Out => Path.Combine(_root, "out");

    public BundleBuilderTests() => Directory.CreateDirectory(Content);

    public void Dispose()
    {
        // The loaded bundles are kept in a static list and would otherwise stay visible to the
        // next test. They are unloaded before the folder goes, as a file still held open can block
        // its deletion.
        foreach (var b in ContentBundle.Loaded) b.Unload(true);
        Directory.Delete(_root, true);
    }

    private void Put(string relative, string text)
    {
        var path = Path.Combine(Content, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Replaces a file that is already there, which the tests use to edit content between two
        // builds.
        File.WriteAllText(path, text);
    }

    /// <summary>
    /// The first folder is the group and the second the bundle, with bundle.json as its settings.
    /// Nothing is written for the news group, so the tests also cover a group without content.
    /// </summary>
    private void SampleContent()
    {
        Put("other/common_base/CommonAssests/Shader/Plain.shader", "@vertex\nvoid main(){}\n@fragment\nvoid main(){}\n");
        Put("other/common_ui/UI/Panel.prefab", "{\"name\":\"Panel\"}");
        Put("other/common_ui/UI/Strings.txt", "hello");
        Put("other/common_ui/UI/Custom.data", "{ \"name\": \"Custom\" }");
        // The .data file needs the types entry to be packed as a template; the dependency gives
        // machine_fruit an indirect link to common_base.
        Put("other/common_ui/bundle.json", "{ \"dependencies\": [\"common_base\"], \"types\": { \"UI/Custom.data\": \"template\" } }");
        // assetRoot replaces the default Assets folder, so Reel.png is addressed as
        // Assets/Machines/Fruit/Reel.png.
        Put("machine/machine_fruit/bundle.json", "{ \"assetRoot\": \"Assets/Machines/Fruit\", \"dependencies\": [\"common_ui\"] }");
        Put("machine/machine_fruit/Reel.png", "not-really-png");
        // Files under _files are not packed into a bundle: this one is listed and delivered under
        // its own name, fruit_rules.json.
        Put("machine/_files/fruit_rules.json", "{\"lines\":9}");
    }

    [Fact]
    public void A_build_into_the_same_folder_counts_up_the_version_of_what_changed_and_the_version_reply_names_it()
    {
        SampleContent();
        var first = BundleBuilder.BuildFolder(Content, Out);
        Assert.All(first.Files, f => Assert.Equal(1, f.Version));
        // the same content again: nothing changes
        var same = BundleBuilder.BuildFolder(Content, Out);
        Assert.Equal(first.Files.Select(f => (f.Name, f.Md5, 1)), same.Files.Select(f => (f.Name, f.Md5, f.Version)));

        Put("machine/machine_fruit/Reel.png", "another picture");
        var edited = BundleBuilder.BuildFolder(Content, Out);
        var changed = edited.Files.Where(f => f.Version > 1).Select(f => (f.Name, f.Version)).OrderBy(f => f.Name, StringComparer.Ordinal);
        // The edited picture changes the bundle, and the file list changes because it holds the
        // bundle's MD5. The manifest and asset info stay at version 1, since names, paths and
        // dependencies are the same.
        Assert.Equal(new[] { ("machine_file_list.json", 2), ("machine_fruit", 2) }, changed);
        Assert.NotEqual(first.Find("machine_fruit").Md5, edited.Find("machine_fruit").Md5);
        Assert.Contains("\"version\": 2", File.ReadAllText(Path.Combine(Out, BundleBuilder.IndexFileName)));

        // served as it stands, the build's folder gives each group its file list's version and MD5
        var reply = Talvane.Tools.Content.VersionReplyBuilder.Build(Out, new Talvane.Tools.Content.VersionReplyOptions());
        Assert.Equal((2, edited.Find("machine_file_list.json").Md5), ((int)reply["machineRes"]!["version"]!, (string)reply["machineRes"]!["md5"]!));
        Assert.Equal((1, edited.Find("other_file_list.json").Md5), ((int)reply["otherRes"]!["version"]!, (string)reply["otherRes"]!["md5"]!));

        // an index that cannot be read starts the versions again, the digests still tell the change
        File.WriteAllText(Path.Combine(Out, BundleBuilder.IndexFileName), "not json");
        // Versions are counted from the previous index, so without a readable one each file starts
        // at 1 again, while the MD5, taken from the content, stays equal to that of the edited
        // build.
        var restarted = BundleBuilder.BuildFolder(Content, Out);
        Assert.All(restarted.Files, f => Assert.Equal(1, f.Version));
        Assert.Equal(edited.Find("machine_fruit").Md5, restarted.Find("machine_fruit").Md5);
    }

    [Fact]
    public void BuildWritesBundlesIndexesAndDownloadNamesForAllThreeGroups()
    {
        SampleContent();
        var result = BundleBuilder.BuildFolder(Content, Out);

        foreach (var group in GroupIndexFiles.Groups)
        {
            var list = GroupIndexFiles.ReadFileList(File.ReadAllText(Path.Combine(Out, GroupIndexFiles.FileListName(group))));
            Assert.Contains(list, e => e.Name == GroupIndexFiles.ManifestBundleName(group));
            Assert.Contains(list, e => e.Name == GroupIndexFiles.AssetInfoName(group));
            foreach (var entry in list)
            {
                var bytes = File.ReadAllBytes(Path.Combine(Out, entry.Name));
                Assert.Equal(Convert.ToHexStringLower(MD5.HashData(bytes)), entry.Md5);
                Assert.Equal(bytes.Length, entry.Size);
                // Each listed file exists twice: under its plain name and under res with its MD5
                // appended, with identical bytes.
                Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(Out, "res", entry.Name + "_" + entry.Md5)));
            }
            // The file list is not an entry of itself, as it could not contain its own MD5, so its
            // download name comes from the build result.
            var fileList = result.Find(GroupIndexFiles.FileListName(group));
            Assert.True(File.Exists(Path.Combine(Out, "res", fileList.DownloadName)));
        }
        var machineList = GroupIndexFiles.ReadFileList(File.ReadAllText(Path.Combine(Out, "machine_file_list.json")));
        // The order is checked too: bundles, then loose files, then the two generated index files.
        Assert.Equal(["machine_fruit", "fruit_rules.json", "machine_bundle_info", "machine_asset_info.json"], machineList.Select(e => e.Name));
        Assert.Contains("\"downloadName\"", File.ReadAllText(Path.Combine(Out, BundleBuilder.IndexFileName)));

        var assetInfo = GroupIndexFiles.ReadAssetInfo(File.ReadAllText(Path.Combine(Out, "other_asset_info.json")));
        // Paths are the asset root plus the path inside the bundle, sorted by bundle and then by
        // path. bundle.json is read as settings and does not appear as an asset.
        Assert.Equal(
            [("common_base", "Assets/CommonAssests/Shader/Plain.shader"), ("common_ui", "Assets/UI/Custom.data"),
             ("common_ui", "Assets/UI/Panel.prefab"), ("common_ui", "Assets/UI/Strings.txt")],
            assetInfo);
        // A group without content still gets its index files, just with no entries.
        Assert.Empty(GroupIndexFiles.ReadAssetInfo(File.ReadAllText(Path.Combine(Out, "news_asset_info.json"))));
    }

    [Fact]
    public void BuiltBundlesLoadWithTheirTypesAndTheManifestResolvesAcrossGroups()
    {
        SampleContent();
        BundleBuilder.BuildFolder(Content, Out);

        var ui = ContentBundle.LoadFromFile(Path.Combine(Out, "common_ui"))!;
        Assert.Equal(BundleForm.Lzma, ui.Form);
        Assert.Equal("Custom", ui.LoadAsset<Template>("Assets/UI/Custom.data")!.RootName);
        // The lower-case path shows that assets are found regardless of case.
        Assert.Equal(BundleAssetType.Template, ui.TypeOf("assets/ui/panel.prefab"));
        Assert.Equal("hello", ui.LoadAsset<TextAsset>("Assets/UI/Strings.txt")!.Text);
        var fruit = ContentBundle.LoadFromFile(Path.Combine(Out, "machine_fruit"))!;
        // Only the type is asked for, because the sample's bytes are not a real picture.
        Assert.Equal(BundleAssetType.Texture, fruit.TypeOf("Assets/Machines/Fruit/Reel.png"));

        var info = ContentBundle.LoadFromFile(Path.Combine(Out, "machine_bundle_info"))!;
        var manifest = info.LoadAsset<BundleManifest>(BundleManifest.DefaultAssetPath)!;
        // machine_fruit names only common_ui. common_base is reached through common_ui, which
        // belongs to another group, so the machine manifest has to know dependencies beyond its
        // own group.
        Assert.Equal(["common_base", "common_ui"], manifest.GetAllDependencies("machine_fruit"));
        Assert.Equal(["common_base"], ContentBundle.LoadFromFile(Path.Combine(Out, "other_bundle_info"))!
            .LoadAsset<BundleManifest>(BundleManifest.DefaultAssetPath)!.GetAllDependencies("common_ui"));
    }

    [Fact]
    public void BuildsAreDeterministic()
    {
        SampleContent();
        var first = BundleBuilder.BuildFolder(Content, Out).Files.Select(f => (f.Name, f.Md5)).ToList();
        // A second output folder keeps the first build's index out of play, so equal digests come
        // from the content alone.
        var second = BundleBuilder.BuildFolder(Content, Path.Combine(_root, "out2")).Files.Select(f => (f.Name, f.Md5)).ToList();
        Assert.Equal(first, second);
    }

    /// <summary>
    /// Each row is one file added to a valid pair of bundles in which b depends on a. In the second
    /// row a then depends on b, which closes the cycle; in the fourth, X.txt in news/c gets the
    /// same asset path as the one in other/a.
    /// </summary>
    public static TheoryData<string, string, string> BadContent => new()
    {
        { "other/a/bundle.json", "{ \"dependencies\": [\"ghost\"] }", "unknown bundle ghost" },
        { "other/a/bundle.json", "{ \"dependencies\": [\"b\"] }", "cycle" },
        { "other/a.b/x.txt", "x", "without dots" },
        { "news/c/X.txt", "dup", "is in both" },
        { "other/a/bundle.json", "{ \"types\": { \"*.txt\": \"sound\" } }", "unknown asset type" },
    };

    [Theory]
    [MemberData(nameof(BadContent))]
    public void BadContentIsRefusedWithAClearMessage(string file, string text, string message)
    {
        Put("other/a/X.txt", "a");
        Put("other/b/bundle.json", "{ \"dependencies\": [\"a\"] }");
        Put("other/b/y.txt", "b");
        // Written last, on top of the valid files, so the row's file is the only reason for the
        // build to fail.
        Put(file, text);
        var e = Assert.ThrowsAny<Exception>(() => BundleBuilder.BuildFolder(Content, Out));
        // ThrowsAny accepts any exception, so this line narrows it to the two types that stand for
        // bad content; a missing file or a null reference would fail here.
        Assert.True(e is InvalidDataException or FormatException, e.ToString());
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void TheSampleContentBuildsWithATextureAndATemplateForTheLobby()
    {
        // Climbs from the test binaries to the folder with Talvane.sln, since this test builds the
        // repository's own content. At the drive root dir becomes null and the assertion below
        // reports it.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Talvane.sln"))) dir = dir.Parent;
        Assert.NotNull(dir);
        BundleBuilder.BuildFolder(Path.Combine(dir.FullName, "content", "bundles"), Out);

        var ui = ContentBundle.LoadFromFile(Path.Combine(Out, "common_ui"))!;
        var logo = ui.LoadAsset<Texture2D>("Assets/Lobby/Textures/Logo.png")!;
        // Needs a picture that can really be decoded, unlike the fake one in SampleContent.
        Assert.Equal((64, 32), (logo.Width, logo.Height));
        var banner = ui.LoadAsset<Template>("Assets/Lobby/Templates/Banner.prefab")!;
        Assert.Equal("Banner", banner.RootName);
        // The text must end in a single \n, so a checkout that converts line endings to \r\n would
        // break this comparison.
        Assert.Equal("Welcome to Talvane!\n", ui.LoadAsset<TextAsset>("Assets/Lobby/Texts/Welcome.txt")!.Text);
        var other = ContentBundle.LoadFromFile(Path.Combine(Out, "machine_bundle_info"))!.LoadAsset<BundleManifest>(BundleManifest.DefaultAssetPath)!;
        // Indirect dependencies are included, so a single entry also means that common_ui depends
        // on nothing here.
        Assert.Equal(["common_ui"], other.GetAllDependencies("machine_sample"));
    }
}
