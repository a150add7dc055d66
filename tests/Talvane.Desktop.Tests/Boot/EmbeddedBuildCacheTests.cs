using Talvane.Desktop.Boot;
using Talvane.Engine;
using Talvane.Engine.Bundles;
using Talvane.Tools.Content;

namespace Talvane.Desktop.Tests.Boot;

/// <summary>
/// The embedded content keeps what it packed and built for the next start, by the digests of the sources: an
/// unchanged start serves the same files without making them again, a changed source is made again (and only it),
/// and a damaged kept file is made again too.
/// </summary>
public sealed class EmbeddedBuildCacheTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "talvane-build-cache-" + Guid.NewGuid().ToString("N"));
    private readonly List<LogMessage> _log = new();

    public EmbeddedBuildCacheTests() => Log.MessageReceived += Capture;

    private void Capture(LogMessage m) { lock (_log) _log.Add(m); }

    public void Dispose()
    {
        Log.MessageReceived -= Capture;
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private string Content()
    {
        var content = Path.Combine(_dir, "content");
        var source = HeadlessGame.FindRepoContent();
        foreach (var sub in new[] { "lua", "bundles", "server" })
            foreach (var file in Directory.EnumerateFiles(Path.Combine(source, sub), "*", SearchOption.AllDirectories))
            {
                var target = Path.Combine(content, Path.GetRelativePath(source, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target, overwrite: true);
            }
        return content;
    }

    /// <summary>Every served file by its path under the served folder, with its bytes' MD5.</summary>
    private static Dictionary<string, string> Served(EmbeddedContent embedded)
    {
        var root = embedded.Server.ContentRoot;
        return Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Where(f => !f.EndsWith(".tmp", StringComparison.Ordinal))
            .ToDictionary(f => Path.GetRelativePath(root, f).Replace('\\', '/'), f => GroupIndexFiles.Md5Hex(File.ReadAllBytes(f)));
    }

    private (Dictionary<string, string> Served, Dictionary<string, string> Bundles) Start(string content, EmbeddedBuildCache? cache)
    {
        using var embedded = EmbeddedContent.Start(content, cache);
        return (Served(embedded), embedded.Bundles!.Files.ToDictionary(f => f.Name, f => f.Md5 + " v" + f.Version));
    }

    private string[] Kept(string kind) =>
        Directory.Exists(Path.Combine(_dir, "cache", kind)) ? Directory.EnumerateFileSystemEntries(Path.Combine(_dir, "cache", kind)).Select(Path.GetFileName).Order().ToArray()! : [];

    [Fact]
    public void An_unchanged_start_serves_what_the_last_one_made_and_a_changed_source_is_made_again()
    {
        var content = Content();
        var cache = new EmbeddedBuildCache(Path.Combine(_dir, "cache"));
        var fresh = Start(content, null);
        var first = Start(content, cache);
        Assert.Equal(fresh.Bundles, first.Bundles); // a build is the same whether it is kept or not
        var keptScripts = Kept("scripts");
        var keptBundles = Kept("bundles");
        Assert.Equal(4, keptScripts.Length); // each pack and its digest
        Assert.Single(keptBundles);

        var second = Start(content, cache);
        Assert.Equal(first.Served, second.Served);
        Assert.Equal(first.Bundles, second.Bundles);
        Assert.Equal(keptScripts, Kept("scripts"));
        Assert.Equal(keptBundles, Kept("bundles"));

        // one script edited: that pack is made again, the other and the bundles are taken
        File.AppendAllText(Path.Combine(content, "lua", "other", "Lobby.lua"), "\n-- edited\n");
        var edited = Start(content, cache);
        Assert.Equal(6, Kept("scripts").Length);
        Assert.Equal(keptBundles, Kept("bundles"));
        string otherPack = ContentLayout.PackPath("", ContentLayout.OtherPackFolder, EmbeddedContent.PackVersion, ContentLayout.OtherPackFile).TrimStart('/', '\\').Replace('\\', '/');
        string machinePack = ContentLayout.PackPath("", ContentLayout.MachinePackFolder, EmbeddedContent.PackVersion, ContentLayout.MachinePackFile).TrimStart('/', '\\').Replace('\\', '/');
        Assert.NotEqual(first.Served[otherPack], edited.Served[otherPack]);
        Assert.Equal(first.Served[machinePack], edited.Served[machinePack]);
        Assert.Equal(first.Bundles, edited.Bundles);

        // a bundle source edited: the bundles are built again, into a second kept build
        var rules = Directory.EnumerateFiles(Path.Combine(content, "bundles"), "*.json", SearchOption.AllDirectories).First();
        File.AppendAllText(rules, " ");
        var rebuilt = Start(content, cache);
        Assert.Equal(2, Kept("bundles").Length);
        Assert.NotEqual(first.Bundles, rebuilt.Bundles);
        Assert.Equal(Start(content, null).Bundles, rebuilt.Bundles);
    }

    [Fact]
    public void A_damaged_kept_file_is_made_again_and_the_start_serves_what_a_fresh_one_does()
    {
        var content = Content();
        var cache = new EmbeddedBuildCache(Path.Combine(_dir, "cache"));
        var first = Start(content, cache);
        var keptBuild = Path.Combine(_dir, "cache", "bundles", Kept("bundles").Single());
        var bundleFile = Directory.EnumerateFiles(keptBuild).First(f => !f.EndsWith(".json", StringComparison.Ordinal));
        var bytes = File.ReadAllBytes(bundleFile);
        bytes[bytes.Length / 2] ^= 0x5A;
        File.WriteAllBytes(bundleFile, bytes);
        var pack = Directory.EnumerateFiles(Path.Combine(_dir, "cache", "scripts")).First(f => !f.EndsWith(".md5", StringComparison.Ordinal));
        File.WriteAllText(pack, "not a pack");

        var again = Start(content, cache);
        Assert.Equal(first.Bundles, again.Bundles);
        Assert.Equal(first.Served.Keys.Order(), again.Served.Keys.Order());
        lock (_log)
        {
            Assert.Contains(_log, m => m.Level == LogLevel.Warning && m.Text.Contains("kept bundle build") && m.Text.Contains("damaged"));
            Assert.Contains(_log, m => m.Level == LogLevel.Warning && m.Text.Contains("kept script pack") && m.Text.Contains("damaged"));
        }
        // made again and kept again, whole
        var third = Start(content, cache);
        Assert.Equal(first.Bundles, third.Bundles);
        Assert.Equal(again.Served, third.Served);
    }
}
