/*
 * Checks the digest, XOR and LZMA helpers against known digests, hand-worked bytes and streams
 * packed on the spot with LibLzma. The LZMA tests follow a split in error handling: digest
 * failures are thrown to the caller, while a decoder failure comes back as null with an error line
 * in the log. The fixture therefore pairs a temp folder, which the file variants read and write,
 * with a log capture whose lines are counted after a call. Tests that change a static setting put
 * it back, because such settings outlive the test instance.
 */
using System.Text;
using Talvane.Engine;
using Talvane.Engine.Native;
using Talvane.Host.Core;

namespace Talvane.Host.Tests.Core;

public class DigestAndLzmaTests : IDisposable
{
    private readonly TempFacts _facts = new();
    private readonly LogCapture _log = new();
    /// <summary>
    /// One test turns the static error switch off. Turning it on again here, after the test body
    /// has ended or thrown, keeps later tests from losing the error lines they count.
    /// </summary>
    public void Dispose() { _log.Dispose(); _facts.Dispose(); LogUtil.enableError = true; }

    /// <summary>
    /// A positive size keeps that many leading hex digits of the digest, so 8 cuts "90015098" from
    /// the 32. Zero gives the full digest, and so does the negative size in the last row.
    /// </summary>
    [Theory]
    [InlineData("abc", 0, "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("abc", 8, "90015098")]
    [InlineData("abc", 32, "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("", 0, "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("", -3, "d41d8cd98f00b204e9800998ecf8427e")]
    public void Md5OfBytesAndFilesAgree(string text, int size, string expected)
    {
        var data = Encoding.ASCII.GetBytes(text);
        Assert.Equal(expected, SecurityUtil.Md5(data, size));
        var file = Path.Combine(_facts.Root, "f.bin");
        File.WriteAllBytes(file, data);
        Assert.Equal(expected, SecurityUtil.Md5File(file, size));
        if (size == 0) Assert.Equal(expected, SecurityUtil.Md5(data));
    }

    /// <summary>
    /// A digest has 32 hex digits, so 33 asks for more than exist and raises an argument exception,
    /// from bytes and from a file alike. Nothing is turned into null here, unlike the LZMA calls.
    /// </summary>
    [Fact]
    public void Md5FailuresReachTheCaller()
    {
        Assert.Throws<ArgumentNullException>(() => SecurityUtil.Md5(null!));
        Assert.ThrowsAny<ArgumentException>(() => SecurityUtil.Md5(new byte[1], 33));
        var file = Path.Combine(_facts.Root, "one");
        File.WriteAllBytes(file, new byte[1]);
        Assert.ThrowsAny<ArgumentException>(() => SecurityUtil.Md5File(file, 33));
        Assert.Throws<FileNotFoundException>(() => SecurityUtil.Md5File(Path.Combine(_facts.Root, "missing")));
    }

    [Fact]
    public void XorRepeatsTheKeyAndIsItsOwnInverse()
    {
        var data = new byte[] { 0x10, 0x20, 0x30, 0x40 };
        var k = Encoding.UTF8.GetBytes("ab");
        var once = SecurityUtil.Xor(data, "ab");
        Assert.Equal(new[] { (byte)(0x10 ^ k[0]), (byte)(0x20 ^ k[1]), (byte)(0x30 ^ k[0]), (byte)(0x40 ^ k[1]) }, once);
        // The input must be unchanged after the call, since the next assertion compares the second
        // pass with it.
        Assert.Equal(new byte[] { 0x10, 0x20, 0x30, 0x40 }, data);
        Assert.Equal(data, SecurityUtil.Xor(once, "ab"));
        // A multi-byte key letter counts as its UTF-8 bytes.
        var wide = SecurityUtil.Xor(new byte[3], "é");
        // The letter encodes as C3 A9, and XOR with zero bytes shows the key stream itself: C3,
        // A9, then C3 again as the key wraps.
        Assert.Equal(new byte[] { 0xC3, 0xA9, 0xC3 }, wide);
        Assert.Empty(SecurityUtil.Xor(Array.Empty<byte>(), ""));
        Assert.Throws<IndexOutOfRangeException>(() => SecurityUtil.Xor(new byte[1], ""));

        var src = Path.Combine(_facts.Root, "src"); var dst = Path.Combine(_facts.Root, "dst");
        File.WriteAllBytes(src, data);
        // The target starts longer than the source. If the old file were written over without
        // being cut, the result would be 100 bytes rather than 4.
        File.WriteAllBytes(dst, new byte[100]);
        SecurityUtil.XorFile(src, dst, "ab");
        Assert.Equal(once, File.ReadAllBytes(dst));
    }

    [Fact]
    public void LzmaRoundTripsToBytesAndText()
    {
        // The text holds non-ASCII letters, so the string variants must decode the unpacked bytes
        // as UTF-8 to match.
        var text = string.Concat(Enumerable.Repeat("return { name = \"ünï\" }\n", 300));
        var packed = LibLzma.EncodeAlone(Encoding.UTF8.GetBytes(text));
        Assert.Equal(Encoding.UTF8.GetBytes(text), LzmaUtil.DecompressBytes(packed));
        Assert.Equal(text, LzmaUtil.DecompressBytesToString(packed));
        var file = Path.Combine(_facts.Root, "cfg.ab");
        File.WriteAllBytes(file, packed);
        Assert.Equal(text, LzmaUtil.DecompressFileToString(file));
        // Packed empty data unpacks to an empty array, not to null, so a caller can tell it from a
        // failure.
        Assert.Empty(LzmaUtil.DecompressBytes(LibLzma.EncodeAlone(Array.Empty<byte>()))!);
        Assert.Empty(_log.Lines);
    }

    public static TheoryData<string> BadInputs => new() { "null", "short", "truncated", "corrupt", "badprops" };

    /// <summary>
    /// Packs afresh on each call, so the in-place damage done for one kind can't leak into another.
    /// The source is the digits of 0 to 2999 run together, 10,890 bytes, which leaves a stream long
    /// enough to cut or damage.
    /// </summary>
    private static byte[]? Bad(string kind)
    {
        var packed = LibLzma.EncodeAlone(Encoding.UTF8.GetBytes(string.Concat(Enumerable.Range(0, 3000).Select(i => i.ToString()))));
        switch (kind)
        {
            case "null": return null;
            // The header of this LZMA format takes 13 bytes (1 of properties, 4 of dictionary
            // size, 8 of output size), so 9 bytes end inside it.
            case "short": return packed[..9];
            case "truncated": return packed[..(packed.Length / 2)];
            case "corrupt":
                // Starting at 20 leaves the 13-byte header intact, so the failure has to come from
                // the compressed data and not from header checks.
                for (int i = 20; i < packed.Length; i += 5) packed[i] ^= 0x5A;
                return packed;
            default:
                packed[0] = 0xFF; // lc/lp/pb out of range
                return packed;
        }
    }

    /// <summary>
    /// With the size in the header, the refusal can quote 1001. Without it, the decoder only learns
    /// that the output has passed 1000, hence the two messages. The limit is inclusive: exactly
    /// 1000 bytes still decode.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void LzmaOutputPastTheLimitSettingIsRefusedWithItsReason(bool declared)
    {
        // The limit is a static setting shared with other tests, so it is restored even when an
        // assertion throws.
        var saved = HostLimits.lzmaMaxOutputBytes;
        HostLimits.lzmaMaxOutputBytes = 1000;
        try
        {
            var packed = LibLzma.EncodeAlone(new byte[1001], writeSize: declared);
            Assert.Null(LzmaUtil.DecompressBytes(packed));
            var line = Assert.Single(_log.At(LogLevel.Error)).Text;
            Assert.Contains(declared ? "declares 1001 bytes, over the limit of 1000 bytes" : "undeclared size decodes to more than the limit of 1000 bytes", line);
            Assert.Equal(1000, LzmaUtil.DecompressBytes(LibLzma.EncodeAlone(new byte[1000], writeSize: declared))!.Length);
        }
        finally { HostLimits.lzmaMaxOutputBytes = saved; }
    }

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void LzmaFailuresLogAndYieldNull(string kind)
    {
        Assert.Null(LzmaUtil.DecompressBytes(Bad(kind)));
        // The byte variant leaves one error line per failure and the text variant two, so the log
        // is cleared between them to keep the counts apart.
        Assert.Single(_log.At(LogLevel.Error));
        _log.Lines.Clear();
        Assert.Null(LzmaUtil.DecompressBytesToString(Bad(kind)));
        Assert.Equal(2, _log.At(LogLevel.Error).Count());
        _log.Lines.Clear();
        var file = Path.Combine(_facts.Root, "bad.ab");
        // A file can't hold null, so that kind becomes an empty file, which must fail as well. The
        // bad file and the missing one together leave two error lines.
        File.WriteAllBytes(file, Bad(kind) ?? Array.Empty<byte>());
        Assert.Null(LzmaUtil.DecompressFileToString(file));
        Assert.Null(LzmaUtil.DecompressFileToString(Path.Combine(_facts.Root, "none.ab")));
        Assert.Equal(2, _log.At(LogLevel.Error).Count());
    }

    [Fact]
    public void LzmaErrorsAreSilentWhileErrorSwitchIsOff()
    {
        LogUtil.enableError = false;
        Assert.Null(LzmaUtil.DecompressBytesToString(null));
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void DeveloperEntryPointsDecodeTheConfigPack()
    {
        var folder = Path.Combine(_facts.Packaged, "Config", "output");
        // The folder does not exist yet at this point. It is created only afterwards, so that the
        // same call meets first the missing pack and then a real one.
        LzmaUtil.DecompressFileTest();
        Assert.Single(_log.At(LogLevel.Info)); // missing file is reported, nothing thrown
        _log.Lines.Clear();
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, "cfg.ab"), LibLzma.EncodeAlone(Encoding.UTF8.GetBytes("{\"a\":1}")));
        LzmaUtil.DecompressFileTest();
        Assert.Equal("{\"a\":1}", File.ReadAllText(Path.Combine(folder, "cfgss.json")));
        LzmaUtil.DecompressFileInMemoryTest();
        // Three lines from the two successful calls together, in this order. The in-memory call
        // comes second and finds the same cfg.ab.
        Assert.Equal(new[] { "解压完毕", ">>>> {\"a\":1}", "解压完毕" }, _log.Lines.Select(l => l.Text));
    }

    [Fact]
    public void TestCompressionDisablesItselfAndPrintsOnEnable()
    {
        var rt = Runtime.Reset();
        var comp = rt.CreateObject("t").Add<TestCompression>();
        Assert.False(comp.Enabled);
        Assert.Empty(_log.Lines);
        // Reads the UTF-8 bytes as Latin-1, which turns two characters (six bytes) into six
        // garbled ones. The component has to reverse this to print the two original characters.
        comp.str = Encoding.Latin1.GetString(Encoding.UTF8.GetBytes("名字"));
        // The component was off after being added and had logged nothing, so the text must be set
        // before this line: enabling is what triggers the printing.
        comp.Enabled = true;
        Assert.Equal("名字", Assert.Single(_log.At(LogLevel.Error)).Text);
        // The destination has six slots, of which the copy fills the first three and leaves the
        // rest null.
        Assert.Equal(new[] { "1", "2", "3", null, null, null }, comp.Destination);
    }
}
