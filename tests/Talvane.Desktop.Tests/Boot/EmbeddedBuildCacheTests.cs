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

    /// <summary>Sets every file under <paramref name="folder"/> to have been written <paramref name="ago"/> before now.</summary>
    private static void Age(string folder, TimeSpan ago)
    {
        foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
            File.SetLastWriteTimeUtc(file, DateTime.UtcNow - ago);
    }

    [Fact]
    public void Unchanged_sources_are_not_read_again_and_any_change_of_a_file_is_seen()
    {
        var folder = Path.Combine(_dir, "sources");
        Directory.CreateDirectory(Path.Combine(folder, "sub"));
        File.WriteAllText(Path.Combine(folder, "a.lua"), "return 1");
        File.WriteAllText(Path.Combine(folder, "sub", "b.lua"), "return 2");
        File.WriteAllText(Path.Combine(folder, "notes.txt"), "not a script");
        Age(folder, TimeSpan.FromHours(1));
        var cache = new EmbeddedBuildCache(Path.Combine(_dir, "cache"));

        var digest = new SourceDigest(folder, "*.lua", cache);
        string first = digest.Current();
        Assert.Equal(EmbeddedBuildCache.SourcesDigest(folder, "*.lua"), first);
        Assert.Equal(first, digest.Current());
        Assert.Equal(1, digest.FullReads);
        // the next start finds the stamp kept and reads nothing in full either
        var next = new SourceDigest(folder, "*.lua", cache);
        Assert.Equal(first, next.Current());
        Assert.Equal(0, next.FullReads);
        // a file that does not match the pattern is no source
        File.WriteAllText(Path.Combine(folder, "notes.txt"), "changed");
        Assert.Equal(first, next.Current());
        Assert.Equal(0, next.FullReads);

        // the same size, another modification time (an edit, a copy over it): read again
        var b = Path.Combine(folder, "sub", "b.lua");
        File.WriteAllText(b, "return 3");
        File.SetLastWriteTimeUtc(b, DateTime.UtcNow - TimeSpan.FromMinutes(30));
        string edited = next.Current();
        Assert.Equal(EmbeddedBuildCache.SourcesDigest(folder, "*.lua"), edited);
        Assert.NotEqual(first, edited);
        Assert.Equal(1, next.FullReads);

        // a file added, one removed
        File.WriteAllText(Path.Combine(folder, "c.lua"), "return 4");
        Age(folder, TimeSpan.FromHours(2));
        Assert.Equal(EmbeddedBuildCache.SourcesDigest(folder, "*.lua"), next.Current());
        File.Delete(Path.Combine(folder, "a.lua"));
        Assert.Equal(EmbeddedBuildCache.SourcesDigest(folder, "*.lua"), next.Current());
        Assert.Equal(3, next.FullReads);
    }

    [Fact]
    public void Sources_written_just_before_a_reading_are_read_in_full_until_they_are_older()
    {
        var folder = Path.Combine(_dir, "fresh");
        Directory.CreateDirectory(folder);
        var file = Path.Combine(folder, "a.lua");
        File.WriteAllText(file, "return 1");
        var written = File.GetLastWriteTimeUtc(file);
        var digest = new SourceDigest(folder, "*.lua", null);
        string first = digest.Current();
        var stamp = EmbeddedBuildCache.StampOf(folder, "*.lua").Text;
        // an edit as a clock too coarse for it would leave it: the same size and the same time, so the same stamp;
        // the file was written within the margin before the reading, so it is read again all the same
        File.WriteAllText(file, "return 2");
        File.SetLastWriteTimeUtc(file, written);
        Assert.Equal(stamp, EmbeddedBuildCache.StampOf(folder, "*.lua").Text);
        string edited = digest.Current();
        Assert.NotEqual(first, edited);
        Assert.Equal(EmbeddedBuildCache.SourcesDigest(folder, "*.lua"), edited);
        Assert.Equal(2, digest.FullReads);
        Age(folder, TimeSpan.FromHours(1));
        digest.Current();
        Assert.Equal(3, digest.FullReads); // the stamp changed (the time), and the reading is now later than the margin
        digest.Current();
        Assert.Equal(3, digest.FullReads);
    }

    // 0: a read-only tree of the system's packages (every file at the epoch); the others a time fixed by the archive
    [Theory]
    [InlineData(0L, 2)]
    [InlineData(0L, 1)]
    [InlineData(315_532_800L, 1)] // 1980-01-01, an archive's earliest time
    [InlineData(1_700_000_000L, 3)] // a recent time, the same for every file
    public void Sources_whose_times_are_fixed_are_read_in_full_so_an_edit_of_the_same_size_is_seen(long unixSeconds, int files)
    {
        var folder = Path.Combine(_dir, "fixed");
        Directory.CreateDirectory(folder);
        var fixedTime = DateTime.UnixEpoch.AddSeconds(unixSeconds);
        for (int i = 0; i < files; i++) File.WriteAllText(Path.Combine(folder, $"s{i}.lua"), $"return {i}");
        foreach (var file in Directory.EnumerateFiles(folder)) File.SetLastWriteTimeUtc(file, fixedTime);
        var cache = new EmbeddedBuildCache(Path.Combine(_dir, "cache"));
        string first = new SourceDigest(folder, "*.lua", cache).Current();

        // the next install puts an edit of the same size in place, with the same fixed time: the same stamp
        var stamp = EmbeddedBuildCache.StampOf(folder, "*.lua").Text;
        File.WriteAllText(Path.Combine(folder, "s0.lua"), "return 9");
        File.SetLastWriteTimeUtc(Path.Combine(folder, "s0.lua"), fixedTime);
        Assert.Equal(stamp, EmbeddedBuildCache.StampOf(folder, "*.lua").Text);
        var next = new SourceDigest(folder, "*.lua", cache);
        string edited = next.Current();
        Assert.NotEqual(first, edited);
        Assert.Equal(EmbeddedBuildCache.SourcesDigest(folder, "*.lua"), edited);
        Assert.Equal(1, next.FullReads);
    }

    [Theory]
    [InlineData("")]
    [InlineData("not a stamp")]
    [InlineData("0123\n5\nabcd\n")]
    [InlineData("{stamp}\n-5\n{digest}\n")] // a time before any
    [InlineData("{stamp}\n5\n{cut}")] // cut short: the digest's last character is missing
    [InlineData("{stamp}\n5\n{digest}\nmore\n")]
    public void A_damaged_kept_stamp_is_refused_the_sources_read_in_full_and_the_stamp_kept_again(string kept)
    {
        var folder = Path.Combine(_dir, "sources");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "a.lua"), "return 1");
        Age(folder, TimeSpan.FromHours(1));
        var cache = new EmbeddedBuildCache(Path.Combine(_dir, "cache"));
        string digest = new SourceDigest(folder, "*.lua", cache).Current();
        var stampFile = Directory.EnumerateFiles(Path.Combine(_dir, "cache", "sources")).Single();
        var stamp = EmbeddedBuildCache.StampOf(folder, "*.lua").Text;
        File.WriteAllText(stampFile, kept.Replace("{stamp}", stamp).Replace("{digest}", digest).Replace("{cut}", digest[..^1]));

        var again = new SourceDigest(folder, "*.lua", cache);
        Assert.Equal(digest, again.Current());
        Assert.Equal(1, again.FullReads);
        var later = new SourceDigest(folder, "*.lua", cache);
        Assert.Equal(digest, later.Current());
        Assert.Equal(0, later.FullReads);
        lock (_log) Assert.Contains(_log, m => m.Level == LogLevel.Warning && m.Text.Contains("kept source stamp") && m.Text.Contains("damaged"));
    }

    [Fact]
    public void A_start_that_takes_its_digests_from_the_stamps_still_serves_an_edited_script_and_refuses_a_damaged_pack()
    {
        var content = Content();
        Age(content, TimeSpan.FromHours(1));
        var cache = new EmbeddedBuildCache(Path.Combine(_dir, "cache"));
        var first = Start(content, cache);
        var second = Start(content, cache); // the digests come from the stamps
        Assert.Equal(first.Served, second.Served);
        Assert.Equal(first.Bundles, second.Bundles);

        string otherPack = ContentLayout.PackPath("", ContentLayout.OtherPackFolder, EmbeddedContent.PackVersion, ContentLayout.OtherPackFile).TrimStart('/', '\\').Replace('\\', '/');
        // a kept pack damaged behind the stamps' back is still refused and packed again
        var kept = Directory.EnumerateFiles(Path.Combine(_dir, "cache", "scripts"), ContentLayout.OtherPackFolder + "_*").Single(f => !f.EndsWith(".md5", StringComparison.Ordinal));
        File.WriteAllText(kept, "return 'not the lobby'");
        var repacked = Start(content, cache);
        Assert.Equal(first.Served[otherPack], repacked.Served[otherPack]);
        lock (_log) Assert.Contains(_log, m => m.Level == LogLevel.Warning && m.Text.Contains("kept script pack") && m.Text.Contains("damaged"));

        // one character of a script changed, the size kept, the time an older one than before: packed again
        var lobby = Path.Combine(content, "lua", "other", "Lobby.lua");
        var text = File.ReadAllText(lobby);
        int at = text.IndexOf("Seconds in the lobby", StringComparison.Ordinal);
        File.WriteAllText(lobby, text[..at] + "seconds" + text[(at + "Seconds".Length)..]);
        File.SetLastWriteTimeUtc(lobby, DateTime.UtcNow - TimeSpan.FromHours(3));
        var edited = Start(content, cache);
        Assert.NotEqual(first.Served[otherPack], edited.Served[otherPack]);
        Assert.Equal(Start(content, null).Served[otherPack], edited.Served[otherPack]);
    }
}
