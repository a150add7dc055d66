/*
 * Checks the package manifest's text format and the command line that builds content. One group of
 * tests writes a PackageManifest directly; the others call Cli.Program.Run in-process, then read
 * back the files it wrote and compare digests and versions between served tree, package and
 * version reply. Everything happens in a temp folder made by the constructor and deleted by
 * Dispose.
 */
using System.Text.Json.Nodes;
using Talvane.Host.Boot;
using Talvane.Tools.Content;

namespace Talvane.Tools.Tests;

public sealed class ManifestAndCliTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "talvane-manifest-" + Guid.NewGuid().ToString("N"));

    public ManifestAndCliTests() => Directory.CreateDirectory(_dir);
    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// Writes a single module into its own subfolder and returns that folder, ready to pass as a
    /// source argument.
    /// </summary>
    private string Sources(string name, string module, string text)
    {
        var d = Path.Combine(_dir, name);
        Directory.CreateDirectory(d);
        File.WriteAllText(Path.Combine(d, module + ".lua"), text);
        return d;
    }

    [Fact]
    public void ManifestCarriesPacksResourcesAndStandaloneInItsOwnFormat()
    {
        var m = new PackageManifest
        {
            LuaMachine = new(3, "aa"), LuaOther = new(4, "bb"), Cfg = new(9, "cc"),
            Standalone = """{"lua":{"version":1,"md5":"x"}}""",
        };
        m.Res.Add(new("a.bundle", "x"));
        m.Res.Add(new("b.bundle", "y", 3));
        var path = Path.Combine(_dir, "GameCache", "package_info.ab");
        m.Write(path);

        var bytes = File.ReadAllBytes(path);
        // 0xEF is the first byte of the UTF-8 mark.
        Assert.NotEqual(0xEF, bytes[0]); // no byte-order mark
        var o = JsonNode.Parse(bytes)!.AsObject();
        // Compares the key order too: lua_other comes before lua_machine although the initializer
        // sets them the other way round.
        Assert.Equal(new[] { "lua_other", "lua_machine", "cfg", "res", "standalone" }, o.Select(p => p.Key));
        Assert.Equal(3, (int)o["lua_machine"]!["version"]!);
        Assert.Equal("bb", (string)o["lua_other"]!["md5"]!);
        // Each resource is one string joined with "|", and the third part appears only when it was
        // given: "b.bundle|y|3" against "a.bundle|x".
        Assert.Equal(new[] { "a.bundle|x", "b.bundle|y|3" }, o["res"]!.AsArray().Select(n => (string)n!));
        Assert.Equal(m.Standalone, (string)o["standalone"]!); // a text holding the reply, not an object
        // A name containing the separator could not be split again, so writing it is refused.
        Assert.Throws<ArgumentException>(() => new PackageManifest { Res = { new("a|b", "x") } }.ToJson());
    }

    [Fact]
    public void BuildContentWritesServedTreeAndPackageWithMatchingManifest()
    {
        var machine = Sources("m", "reel", "return 1");
        var other = Sources("o", "LuaGameEntry", "return 2");
        var served = Path.Combine(_dir, "served");
        var package = Path.Combine(_dir, "pkg", "GameCache");

        // Run returns the exit code instead of ending the process, and takes its output writers as
        // arguments, which is what lets a test call it.
        int rc = Cli.Program.Run(new[] { "build-content", "--machine", machine, "--other", other, "--version", "5", "--out", served, "--package", package },
            TextWriter.Null, TextWriter.Null);

        Assert.Equal(0, rc);
        var served5 = Path.Combine(served, "lua_machine", "5", "lua_machine.ab");
        var manifest = PackageManifest.Parse(File.ReadAllText(Path.Combine(package, "package_info.ab")));
        // Compares the whole item by value: the version from the command line and the digest of
        // the pack in the served tree, which ties the package's manifest to the served file.
        Assert.Equal(new PackageManifest.Item(5, ContentLayout.Md5File(served5)), manifest.LuaMachine);
        Assert.Equal(ContentLayout.Md5File(Path.Combine(package, "lua_other.ab")), manifest.LuaOther!.Md5);
        Assert.Null(manifest.Standalone);
        var name = "LuaGameEntry";
        // Loading a module shows that the packaged copy is a readable archive, not just a file
        // with a matching digest.
        Assert.NotNull(new PackedLuaLoader(Path.Combine(package, "lua_other.ab")).LoadLuaFile(ref name));

        var reply = JsonNode.Parse(VersionReplyBuilder.BuildText(served, new VersionReplyOptions()))!;
        Assert.Equal(manifest.LuaMachine!.Md5, (string)reply["lua_machine"]!["md5"]!);
        Assert.Equal(5, (int)reply["lua_other"]!["version"]!);
        Assert.Equal("", (string)reply["cfg"]!["md5"]!);
    }

    [Fact]
    public void StandaloneBuildEmbedsAReplyNamingThePackagedPacks()
    {
        var machine = Sources("m", "reel", "return 1");
        var other = Sources("o", "LuaGameEntry", "return 2");
        var package = Path.Combine(_dir, "pkg");
        Assert.Equal(0, Cli.Program.Run(new[] { "build-content", "--machine", machine, "--other", other, "--version", "2",
            "--out", Path.Combine(_dir, "served"), "--package", package, "--standalone" }, TextWriter.Null, TextWriter.Null));
        var manifest = PackageManifest.Parse(File.ReadAllText(Path.Combine(package, "package_info.ab")));
        // The standalone reply is a string inside the manifest, so it needs a second parse before
        // its digests can be compared with the manifest's own.
        var reply = JsonNode.Parse(manifest.Standalone!)!;
        Assert.Equal(manifest.LuaMachine!.Md5, (string)reply["lua_machine"]!["md5"]!);
        Assert.Equal(manifest.LuaOther!.Md5, (string)reply["lua_other"]!["md5"]!);
    }

    /// <summary>
    /// Two failure codes are told apart: 2 for an option without its value, an unknown command or
    /// no command, and 1 for a well-formed pack call that lacks its source.
    /// </summary>
    [Theory]
    [InlineData(new[] { "pack", "--src" }, 2)]
    [InlineData(new[] { "pack", "--out", "x" }, 1)]
    [InlineData(new[] { "frobnicate" }, 2)]
    [InlineData(new string[0], 2)]
    public void CliRejectsBadArguments(string[] args, int expected)
    {
        var err = new StringWriter();
        Assert.Equal(expected, Cli.Program.Run(args, TextWriter.Null, err));
    }

    [Fact]
    public void CliPacksAFolder()
    {
        var src = Sources("s", "a", "return 'a'");
        var outFile = Path.Combine(_dir, "out.ab");
        var stdout = new StringWriter();
        Assert.Equal(0, Cli.Program.Run(new[] { "pack", "--src", src, "--out", outFile }, stdout, TextWriter.Null));
        Assert.Contains("packed 1 modules", stdout.ToString());
        // Entry keys are relative to the source folder and keep the .lua extension.
        Assert.Equal(new[] { "a.lua" }, new PackedLuaLoader(outFile).Entries.Keys);
    }
}
