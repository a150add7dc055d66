/*
 * Checks where Lua modules are found: in packed archives in device mode, in script folders in
 * editor mode, and in extra loaders placed after the packs. Most tests write archives or files
 * under a temporary folder, build a loader list with ScriptLoaders and query it through Ask, where
 * the first loader that has the module wins. The last two run a real LuaEnv, so that require
 * itself goes through the loaders.
 */
using System.Text;
using System.Text.Json;
using Talvane.Engine.Native;
using Talvane.Host.Boot;
using Talvane.Host.Core.Scripting;

namespace Talvane.Host.Tests.Boot;

public sealed class ScriptLoaderTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so every test gets its own folder and none sees
    /// another's packs.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "talvane-loaders-" + Guid.NewGuid().ToString("N"));

    public ScriptLoaderTests() => Directory.CreateDirectory(_dir);
    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>A minimal archive writer over the shared format settings.</summary>
    private static byte[] Archive(params (string Path, string Text)[] modules)
    {
        var body = new MemoryStream();
        var index = new List<object>();
        foreach (var (path, text) in modules)
        {
            // Each module is compressed on its own, so a reader can unpack one entry without the
            // others.
            var s = LibLzma.EncodeAlone(Encoding.UTF8.GetBytes(text));
            // The offset counts from the start of the body, not of the archive, so it does not
            // depend on the size of the index. Two modules that compress to 40 and 55 bytes get
            // offsets 0 and 40.
            index.Add(new { path, offset = (int)body.Length, size = s.Length });
            body.Write(s);
        }
        var head = LibLzma.EncodeAlone(JsonSerializer.SerializeToUtf8Bytes(index));
        // Layout: the length of the compressed index, the compressed index, then the compressed
        // modules in the order given.
        return PackedArchiveFormat.EncodeLengthField(head.Length).Concat(head).Concat(body.ToArray()).ToArray();
    }

    private void Write(string relative, string text)
    {
        var p = Path.Combine(_dir, relative);
        // WriteAllText does not create missing folders, so the parent is made first.
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllText(p, text);
    }

    private static (string? Text, string Name) Ask(IEnumerable<ScriptLoader> loaders, string module)
    {
        // Resolve takes the name by reference and a loader may rewrite it, so the final name is
        // returned with the text: "a.b" can come back as "a/b".
        var name = module;
        var bytes = ScriptLoaders.Resolve(loaders, ref name);
        return (bytes == null ? null : Encoding.UTF8.GetString(bytes), name);
    }

    [Fact]
    public void DeviceModeServesMachinePackFirstThenOtherThenNothing()
    {
        var cache = Path.Combine(_dir, "GameCache");
        Directory.CreateDirectory(cache);
        // Both packs hold shared.lua with different texts, which shows which pack answered.
        File.WriteAllBytes(Path.Combine(cache, "lua_machine.ab"), Archive(("shared.lua", "machine"), ("slot/reel.lua", "reel")));
        File.WriteAllBytes(Path.Combine(cache, "lua_other.ab"), Archive(("shared.lua", "other"), ("LuaGameEntry.lua", "entry")));

        var loaders = ScriptLoaders.ForStart(true, cache, new[] { "lua_machine.ab", "lua_other.ab" }, _dir);

        Assert.Equal(2, loaders.Count);
        Assert.Equal("machine", Ask(loaders, "shared").Text);
        Assert.Equal("entry", Ask(loaders, "LuaGameEntry").Text);
        // The backslash in the request has to match the entry stored as slot/reel.lua.
        Assert.Equal("reel", Ask(loaders, @"slot\reel").Text);
        Assert.Null(Ask(loaders, "missing").Text);
    }

    [Fact]
    public void CurrentStartReadsTheCachedPacksUnderThePersistentFolder()
    {
        // AppFacts.Current is static; the finally block restores it even when an assertion fails.
        var before = Talvane.Engine.AppFacts.Current;
        Talvane.Engine.AppFacts.Current = new Talvane.Engine.DesktopAppFacts(Path.Combine(_dir, "persist"), Path.Combine(_dir, "packaged"));
        try
        {
            Assert.True(ScriptLoaders.DeviceMode);
            var cache = Path.Combine(_dir, "persist", "GameCache");
            Directory.CreateDirectory(cache);
            File.WriteAllBytes(Path.Combine(cache, "lua_machine.ab"), Archive(("LuaGameEntry.lua", "machine entry")));
            File.WriteAllBytes(Path.Combine(cache, "lua_other.ab"), Archive(("LuaGameEntry.lua", "other entry")));
            // ForCurrentStart takes no arguments, so it must find the folder and the pack names by
            // itself. Both packs have the entry, and the machine pack wins.
            Assert.Equal("machine entry", Ask(ScriptLoaders.ForCurrentStart(), "LuaGameEntry").Text);
        }
        finally { Talvane.Engine.AppFacts.Current = before; }
    }

    [Fact]
    public void DeviceModeWithAMissingPackRaisesTheFileError()
    {
        var cache = Path.Combine(_dir, "GameCache");
        Directory.CreateDirectory(cache);
        File.WriteAllBytes(Path.Combine(cache, "lua_machine.ab"), Archive(("a.lua", "a")));
        // The error comes from building the loader list, before any module is asked for.
        Assert.Throws<FileNotFoundException>(() => ScriptLoaders.ForStart(true, cache, new[] { "lua_machine.ab", "lua_other.ab" }, _dir));
    }

    [Fact]
    public void EditorFolderLoadersShadowInOrderAndRewriteDotsInTheThird()
    {
        Write("LuaScript/game/main.lua", "from LuaScript");
        Write("ExternalLuaScript/game/main.lua", "from External");
        Write("ExternalLuaScript/ext/only.lua", "external only");
        // The first folder refuses SpecialFolder even though the file exists, so the request falls
        // through to the second folder's copy.
        Write("LuaScript/SpecialFolder/secret.lua", "refused");
        Write("ExternalLuaScript/SpecialFolder/secret.lua", "external special");
        Write("ExtraTool/LuaCovTool/a/b.lua", "cov");

        var loaders = ScriptLoaders.ForStart(false, "", Array.Empty<string>(), _dir);

        Assert.Equal(3, loaders.Count);
        Assert.Same(loaders, ScriptLoaders.EditorFolderLoaders(_dir)); // created once, re-added per start
        Assert.Equal(("from LuaScript", "game/main"), Ask(loaders, "game/main"));
        Assert.Equal("external only", Ask(loaders, "ext/only").Text);
        Assert.Equal("external special", Ask(loaders, "SpecialFolder/secret").Text);
        // Neither of the first two folders has this module; the third turns the dot into a slash,
        // and the rewritten name is handed back as well.
        Assert.Equal(("cov", "a/b"), Ask(loaders, "a.b"));
        Assert.Null(Ask(loaders, "nowhere").Text);
    }

    [Fact]
    public void ExtraLoadersComeAfterThePacks()
    {
        Write("LuaScript/extra/pack/mod.lua", "folder extra");
        Write("LuaScript/other/mod2.lua", "not in the folder");
        var loaders = new List<ScriptLoader>
        {
            new PackedLuaLoader(Archive(("extra/pack/mod.lua", "pack first"))).LoadLuaFile,
            ScriptLoaders.ArchiveLoader(Archive(("later.lua", "extra archive"))),
            ScriptLoaders.ExtraFolderLoader(_dir, "extra/pack"),
        };
        Assert.Equal("pack first", Ask(loaders, "extra/pack/mod").Text);
        Assert.Equal("extra archive", Ask(loaders, "later").Text);
        // Skipping the first two loaders leaves the folder loader alone; in the full list the pack
        // hides its copy of the same module.
        Assert.Equal("folder extra", Ask(loaders.Skip(2), "extra/pack/mod").Text);
        // The file exists under LuaScript but outside extra/pack, so the folder loader must not
        // serve it.
        Assert.Null(Ask(loaders, "other/mod2").Text);
    }

    [Fact]
    public void RealLuaRequiresThroughThePackLoadersInOrder()
    {
        var cache = Path.Combine(_dir, "GameCache");
        Directory.CreateDirectory(cache);
        // A module's chunk receives its name as the first argument, so reel returns "reel:" plus
        // the name it was required by.
        File.WriteAllBytes(Path.Combine(cache, "lua_machine.ab"), Archive(
            ("shared.lua", "return 'machine'"),
            ("slot/reel.lua", "local n = ... return 'reel:' .. n")));
        File.WriteAllBytes(Path.Combine(cache, "lua_other.ab"), Archive(
            ("shared.lua", "return 'other'"),
            ("LuaGameEntry.lua", "local r = require('slot/reel') return require('shared') .. '+' .. r")));

        using var env = new LuaEnv();
        ScriptLoaders.InstallInto(env, ScriptLoaders.ForStart(true, cache, new[] { "lua_machine.ab", "lua_other.ab" }, _dir));

        // The entry comes from the second pack, and its own requires start again at the first:
        // shared gives "machine" and slot/reel gives "reel:slot/reel". The parentheses around
        // require keep only its first result, which Single needs.
        Assert.Equal("machine+reel:slot/reel", env.DoString("return (require('LuaGameEntry'))", "Talvane").Single());
        var missing = Assert.ThrowsAny<Exception>(() => env.DoString("return require('game.missing')", "Talvane"));
        Assert.Contains("game.missing", missing.Message);
    }

    [Fact]
    public void RealLuaSeesAnEntryOutsideTheArchiveAsAnErrorOfTheRequire()
    {
        var good = LibLzma.EncodeAlone(Encoding.UTF8.GetBytes("return 1"));
        // The index itself is well formed, but its entry claims 500 bytes more than the archive
        // holds.
        var index = JsonSerializer.SerializeToUtf8Bytes(new object[] { new { path = "bad.lua", offset = 0, size = good.Length + 500 } });
        var head = LibLzma.EncodeAlone(index);
        var archive = PackedArchiveFormat.EncodeLengthField(head.Length).Concat(head).Concat(good).ToArray();

        using var env = new LuaEnv();
        // Building the loader happens outside the pcall, so the bad entry must raise its error
        // only when it is required.
        env.AddLoader(new PackedLuaLoader(archive).LoadLuaFile);
        var ok = env.DoString("local ok, err = pcall(require, 'bad') return ok, err", "Talvane");
        Assert.Equal(false, ok[0]);
        Assert.Contains("lies outside the archive", (string)ok[1]!);
    }
}
