/*
 * Checks the script archive from both ends: ScriptPacker writes it, PackedLuaLoader reads it. An
 * archive is a 16-byte scrambled length field, an LZMA-compressed JSON index of that length, and a
 * body of LZMA streams that the index addresses by offset and size. Faults in the field or index
 * stop the loader from being constructed, whereas a bad entry affects only its own module. Tests
 * change the static format settings and listen to the shared log, so Dispose must undo both.
 */
using System.Text;
using Talvane.Engine;
using Talvane.Engine.Native;
using Talvane.Host.Boot;
using Talvane.Tools.Packing;

namespace Talvane.Tools.Tests;

public sealed class PackedArchiveTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "talvane-pack-" + Guid.NewGuid().ToString("N"));
    private readonly List<LogMessage> _log = new();
    /// <summary>
    /// Kept in a field because Dispose must unsubscribe the very delegate that was added.
    /// </summary>
    private readonly Action<LogMessage> _sink;

    public PackedArchiveTests()
    {
        Directory.CreateDirectory(_dir);
        _sink = m => { lock (_log) _log.Add(m); };
        Log.MessageReceived += _sink;
    }

    public void Dispose()
    {
        Log.MessageReceived -= _sink;
        // The settings are static and tests here change them without restoring them; left as they
        // are, the next test would pack and read with the wrong key or limit.
        PackedArchiveFormat.ResetToDefaults();
        Directory.Delete(_dir, true);
    }

    private static byte[] U(string s) => Encoding.UTF8.GetBytes(s);

    private static string Load(PackedLuaLoader loader, string module)
    {
        var name = module;
        var bytes = loader.LoadLuaFile(ref name);
        Assert.Equal(module, name); // the archive loader never rewrites the name
        return bytes == null ? "<none>" : Encoding.UTF8.GetString(bytes);
    }

    [Fact]
    public void FolderRoundTripsThroughTheReader()
    {
        // Large enough to make compression matter. The ü takes two bytes in UTF-8, so the byte
        // count exceeds the character count by 3000, and a size taken from characters would show
        // up below.
        var big = string.Concat(Enumerable.Range(0, 3000).Select(i => $"local v{i} = {i} -- ü\n"));
        Directory.CreateDirectory(Path.Combine(_dir, "src", "game", "lobby"));
        File.WriteAllText(Path.Combine(_dir, "src", "LuaGameEntry.lua"), "return 1");
        File.WriteAllText(Path.Combine(_dir, "src", "game", "lobby", "main.lua"), big);
        File.WriteAllText(Path.Combine(_dir, "src", "game", "readme.txt"), "not a script");
        var archive = Path.Combine(_dir, "out", "lua_machine.ab");

        // The count is 2 because readme.txt is not a script and is left out.
        Assert.Equal(2, ScriptPacker.PackFolder(Path.Combine(_dir, "src"), archive));
        var loader = new PackedLuaLoader(archive);

        Assert.Equal(new[] { "LuaGameEntry.lua", "game/lobby/main.lua" }, loader.Entries.Keys.Order(StringComparer.Ordinal));
        Assert.Equal("return 1", Load(loader, "LuaGameEntry"));
        Assert.Equal(big, Load(loader, "game/lobby/main"));
        Assert.Equal(big, Load(loader, @"game\lobby\main"));
        // In a verbatim string these are two real backslashes each, so a run of them must count as
        // one separator.
        Assert.Equal(big, Load(loader, @"game\\lobby\\main"));
        Assert.Equal("<none>", Load(loader, "game.lobby.main")); // dots stay dots
        Assert.Equal("<none>", Load(loader, "Game/lobby/main")); // exact case
        Assert.Equal("<none>", Load(loader, "game/readme"));

        // Every stream carries its true uncompressed size.
        var bytes = File.ReadAllBytes(archive);
        var info = loader.Entries["game/lobby/main.lua"];
        // Offsets in the index count from the start of the body, so the 16-byte field and the
        // compressed index are added to reach the stream within the file.
        var stream = bytes.AsSpan(16 + loader.HeadDataLength + info.offset, info.size);
        Assert.Equal(Encoding.UTF8.GetByteCount(big), PackedArchiveFormat.DeclaredSize(stream));
    }

    [Fact]
    public void LengthFieldIsScrambledDecimalAndFollowsTheSettings()
    {
        var field = PackedArchiveFormat.EncodeLengthField(100);
        Assert.Equal(16, field.Length);
        // Scrambling a second time with the same key restores the plain text, so one method serves
        // both directions.
        var plain = Encoding.ASCII.GetString(PackedArchiveFormat.Scramble(field, PackedArchiveFormat.Key));
        // The field holds length * Divisor + Offset in decimal, padded with spaces to 16
        // characters. With the settings chosen further down, a length of 100 would be written as
        // 100 * 7 + 3 = 703.
        Assert.Equal((100 * PackedArchiveFormat.Divisor + PackedArchiveFormat.Offset).ToString().PadRight(16), plain);
        Assert.NotEqual(plain, Encoding.ASCII.GetString(field));

        // Packer and reader share the settings: another key and constants still round-trip, and an archive
        // written with other settings is refused.
        var before = ScriptPacker.Pack(new[] { new PackEntry("a.lua", U("A")) });
        PackedArchiveFormat.Key = "abcdefghijklmn";
        PackedArchiveFormat.Offset = 3;
        PackedArchiveFormat.Divisor = 7;
        var after = ScriptPacker.Pack(new[] { new PackEntry("a.lua", U("A")) });
        Assert.Equal("A", Load(new PackedLuaLoader(after), "a"));
        Assert.Throws<PackedArchiveException>(() => new PackedLuaLoader(before));
        Assert.Throws<ArgumentException>(() => PackedArchiveFormat.Key = "Short");
    }

    [Fact]
    public void LaterDuplicateWinsAndBackslashIndexPathsAreNormalised()
    {
        // Assemble is given a handwritten index because Pack refuses duplicate and backslash
        // paths, so such an archive cannot be made through it.
        var one = LibLzma.EncodeAlone(U("one"));
        var two = LibLzma.EncodeAlone(U("two"));
        var body = one.Concat(two).ToArray();
        // With two dollar signs only doubled braces are replaced, so the single JSON braces stay
        // literal. The doubled backslashes are JSON escapes for one backslash each.
        var index = $$"""
            [{"path":"m.lua","offset":0,"size":{{one.Length}}},
             {"path":"m.lua","offset":{{one.Length}},"size":{{two.Length}}},
             {"path":"win\\dir\\x.lua","offset":0,"size":{{one.Length}}}]
            """;
        var loader = new PackedLuaLoader(ScriptPacker.Assemble(U(index), body));
        Assert.Equal("two", Load(loader, "m"));
        Assert.Equal("one", Load(loader, "win/dir/x"));
        Assert.Contains(_log, m => m.Level == LogLevel.Warning && m.Text.Contains("twice"));
    }

    /// <summary>
    /// Pairs an index text with a fragment its error must contain. Field errors name the field at
    /// fault, and a size given as a string is refused, not converted.
    /// </summary>
    public static TheoryData<string, string> MalformedIndexes => new()
    {
        { "{\"path\":\"a.lua\",\"offset\":0,\"size\":1}", "not an array" },
        { "[1, 2]", "not an object" },
        { "[{\"offset\":0,\"size\":1}]", "\"path\"" },
        { "[{\"path\":\"a.lua\",\"size\":1}]", "\"offset\"" },
        { "[{\"path\":\"a.lua\",\"offset\":0,\"size\":\"1\"}]", "\"size\"" },
        { "[{\"path\":\"a.lua\",", "not JSON" },
    };

    [Theory]
    [MemberData(nameof(MalformedIndexes))]
    public void MalformedIndexIsRefusedWithAClearError(string index, string expected)
    {
        var e = Assert.Throws<PackedArchiveException>(() => new PackedLuaLoader(ScriptPacker.Assemble(U(index), Array.Empty<byte>())));
        Assert.Contains(expected, e.Message);
    }

    /// <summary>
    /// Starts from one valid archive and damages a copy for each case, so each error can only come
    /// from that single change.
    /// </summary>
    public static TheoryData<string, byte[]> MalformedFiles()
    {
        var good = ScriptPacker.Pack(new[] { new PackEntry("a.lua", U("return 'a'")) });
        var wrongKey = (byte[])good.Clone();
        // Changes all 16 bytes of the length field, so unscrambling no longer gives digits.
        for (int i = 0; i < 16; i++) wrongKey[i] ^= 0x55;
        var tooLong = (byte[])good.Clone();
        // Claims an index as long as the whole archive, although the 16 bytes of the field itself
        // are not available to it.
        PackedArchiveFormat.EncodeLengthField(good.Length).CopyTo(tooLong, 0);
        var negative = (byte[])good.Clone();
        // Scrambles the text by hand with the right key, so the field reads as a proper number and
        // only its sign is wrong.
        PackedArchiveFormat.Scramble(Encoding.ASCII.GetBytes("-5".PadRight(16)), PackedArchiveFormat.Key).CopyTo(negative, 0);
        var badIndex = (byte[])good.Clone();
        // Skips the 16-byte field and the 13-byte LZMA header, then flips the first seven bytes of
        // compressed data. The header stays valid, so the failure comes from decoding.
        for (int i = 16 + 13; i < 16 + 20; i++) badIndex[i] ^= 0xff;
        return new()
        {
            { "is shorter than", good[..10] },
            { "does not hold a number", wrongKey },
            { "runs past the end", tooLong },
            { "negative", negative },
            { "does not decode", badIndex },
        };
    }

    [Theory]
    [MemberData(nameof(MalformedFiles))]
    public void MalformedLengthFieldOrIndexIsRefused(string expected, byte[] archive)
    {
        var e = Assert.Throws<PackedArchiveException>(() => new PackedLuaLoader(archive));
        Assert.Contains(expected, e.Message);
    }

    /// <summary>
    /// In the last row 2147483000 + 2000 = 2147485000 exceeds the 32-bit maximum of 2147483647. The
    /// sum would wrap to a negative number and slip past a simple comparison with the body length.
    /// </summary>
    [Theory]
    [InlineData(0, 1000)]      // past the body
    [InlineData(-1, 5)]        // negative offset
    [InlineData(0, -3)]        // negative size
    [InlineData(2147483000, 2000)] // would overflow a 32-bit sum
    public void EntryOutsideTheBodyFailsOnlyThatModule(int offset, int size)
    {
        var good = LibLzma.EncodeAlone(U("fine"));
        var index = $$"""[{"path":"ok.lua","offset":0,"size":{{good.Length}}},{"path":"bad.lua","offset":{{offset}},"size":{{size}}}]""";
        // Construction succeeds despite the bad entry: its bounds are reported when the module is
        // loaded, so the other modules stay usable.
        var loader = new PackedLuaLoader(ScriptPacker.Assemble(U(index), good));
        var name = "bad";
        var e = Assert.Throws<PackedArchiveException>(() => loader.LoadLuaFile(ref name));
        Assert.Contains("bad.lua", e.Message);
        Assert.Equal("fine", Load(loader, "ok"));
    }

    [Fact]
    public void CorruptOrForgedEntryStreamYieldsNothingWithAnErrorLine()
    {
        var good = LibLzma.EncodeAlone(U("fine"));
        var corrupt = (byte[])good.Clone();
        // Leaves the 13-byte header intact, so the declared size still looks right and only the
        // compressed data is damaged.
        for (int i = 13; i < corrupt.Length; i++) corrupt[i] ^= 0xa5;
        var forged = (byte[])good.Clone();
        // The uncompressed size is a 64-bit field at byte 5 of the header, after the five property
        // bytes. The loader must refuse the claim by its limit, although the data itself decodes
        // to four bytes.
        BitConverter.GetBytes((long)int.MaxValue).CopyTo(forged, 5); // claims 2 GiB
        var body = good.Concat(corrupt).Concat(forged).ToArray();
        var index = $$"""
            [{"path":"ok.lua","offset":0,"size":{{good.Length}}},
             {"path":"corrupt.lua","offset":{{good.Length}},"size":{{corrupt.Length}}},
             {"path":"forged.lua","offset":{{good.Length * 2}},"size":{{forged.Length}}}]
            """;
        var loader = new PackedLuaLoader(ScriptPacker.Assemble(U(index), body));
        Assert.Equal("<none>", Load(loader, "corrupt"));
        Assert.Equal("<none>", Load(loader, "forged"));
        Assert.Contains(_log, m => m.Level == LogLevel.Error && m.Text.Contains("more than the limit"));
        // One error and one warning per bad module. Unlike an entry outside the body, a bad stream
        // does not throw; the loader logs it and returns null.
        Assert.Equal(2, _log.Count(m => m.Level == LogLevel.Error));
        Assert.Equal(2, _log.Count(m => m.Level == LogLevel.Warning && m.Text.Contains("does not decode")));
        Assert.Equal("fine", Load(loader, "ok"));
    }

    [Fact]
    public void StreamsOfUndeclaredSizeMeetTheSameDecodeLimit()
    {
        // Lowered so that 8192 bytes are already too many. Without a declared size the loader
        // cannot refuse up front and has to stop while decoding.
        PackedArchiveFormat.MaxDecodedBytes = 4096;
        var small = LibLzma.EncodeAlone(U("return 'small'"), writeSize: false);
        var big = LibLzma.EncodeAlone(new byte[8192], writeSize: false);
        var index = $$"""[{"path":"small.lua","offset":0,"size":{{small.Length}}},{"path":"big.lua","offset":{{small.Length}},"size":{{big.Length}}}]""";
        var loader = new PackedLuaLoader(ScriptPacker.Assemble(U(index), small.Concat(big).ToArray()));
        Assert.Equal("return 'small'", Load(loader, "small"));
        Assert.Equal("<none>", Load(loader, "big"));
        Assert.Contains(_log, m => m.Level == LogLevel.Error && m.Text.Contains("undeclared size decodes to more than the limit of 4096 bytes"));

        // The index itself: undeclared and decoding past the limit, the archive is refused.
        var longIndex = LibLzma.EncodeAlone(U(index.PadRight(5000)), writeSize: false);
        var archive = new byte[16 + longIndex.Length];
        PackedArchiveFormat.EncodeLengthField(longIndex.Length).CopyTo(archive, 0);
        longIndex.CopyTo(archive, 16);
        // An oversized entry costs one module, but without an index nothing can be found, so here
        // the constructor throws.
        var e = Assert.Throws<PackedArchiveException>(() => new PackedLuaLoader(archive));
        Assert.Contains("the index does not decode", e.Message);
    }

    /// <summary>
    /// The packer is stricter than the reader: it refuses a path without the .lua extension, a
    /// backslash and a repeated path, where the reader normalises backslashes and lets the later
    /// duplicate win.
    /// </summary>
    [Fact]
    public void PackerRefusesBadModulePaths()
    {
        Assert.Throws<ArgumentException>(() => ScriptPacker.Pack(new[] { new PackEntry("a.txt", U("")) }));
        Assert.Throws<ArgumentException>(() => ScriptPacker.Pack(new[] { new PackEntry(@"a\b.lua", U("")) }));
        Assert.Throws<ArgumentException>(() => ScriptPacker.Pack(new[] { new PackEntry("a.lua", U("1")), new PackEntry("a.lua", U("2")) }));
    }

    /// <summary>
    /// A missing file is not wrapped in PackedArchiveException, so callers can tell an absent
    /// archive from a damaged one.
    /// </summary>
    [Fact]
    public void MissingFileRaisesTheFileSystemError() =>
        Assert.Throws<FileNotFoundException>(() => new PackedLuaLoader(Path.Combine(_dir, "nope.ab")));
}
