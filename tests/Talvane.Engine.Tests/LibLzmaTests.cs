/*
 * Checks LZMA encoding and decoding: round trips, damaged streams, and limits on output size and
 * decoder memory. The tests rely on the layout of the 13-byte "alone" header: one properties byte,
 * a four-byte dictionary size at offset 1 and an eight-byte output size at offset 5. The limit
 * cases patch those fields to forge headers around a valid payload, then expect either the
 * original bytes or a given message.
 */
using System.Text;
using Talvane.Engine.Native;

namespace Talvane.Engine.Tests;

public class LibLzmaTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void RoundTripsWithKnownAndUnknownSize(bool writeSize)
    {
        // The "ä" takes two bytes in UTF-8, so the byte count differs from the character count.
        var data = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("local x = 1 -- ä\n", 500)));
        var packed = LibLzma.EncodeAlone(data, writeSize: writeSize);
        // When the size is not written, the field holds all ones, which marks it as unknown.
        Assert.Equal(writeSize ? (ulong)data.Length : ulong.MaxValue, BitConverter.ToUInt64(packed, 5));
        Assert.Equal(data, LibLzma.DecodeAlone(packed));
    }

    [Fact]
    public void EmptyInputRoundTrips() => Assert.Empty(LibLzma.DecodeAlone(LibLzma.EncodeAlone(Array.Empty<byte>())));

    [Fact]
    public void TruncatedAndCorruptStreamsThrow()
    {
        var data = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Range(0, 2000).Select(i => i.ToString())));
        var packed = LibLzma.EncodeAlone(data);
        Assert.Throws<LibLzma.LzmaException>(() => LibLzma.DecodeAlone(packed.AsSpan(0, packed.Length / 2)));
        // Ten bytes end inside the header itself, while the half-length stream above breaks off in
        // the payload.
        Assert.Throws<LibLzma.LzmaException>(() => LibLzma.DecodeAlone(packed.AsSpan(0, 10)));
        var corrupt = (byte[])packed.Clone();
        // Starting at 20 leaves the header intact, so the failure has to come from decoding the
        // payload.
        for (int i = 20; i < corrupt.Length; i += 7) corrupt[i] ^= 0x5a;
        Assert.Throws<LibLzma.LzmaException>(() => LibLzma.DecodeAlone(corrupt));
    }

    private static readonly byte[] Zeros = new byte[1 << 20];

    /// <summary>
    /// Overwrites the dictionary size in a copy, leaving the stream passed in unchanged.
    /// </summary>
    private static byte[] WithDictionary(byte[] packed, uint dictionary)
    {
        var copy = (byte[])packed.Clone();
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(copy.AsSpan(1, 4), dictionary);
        return copy;
    }

    /// <summary>
    /// Streams are built by delegates, so encoding runs inside the test that uses it. An output
    /// limit of -1 lets the 1 MiB result through. The 4 GiB dictionary cases must still decode, so
    /// a huge dictionary field alone is no ground for refusal.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, long, ulong, string?> LimitCases() => new()
    {
        // case, stream, output limit, memory limit (0: derived), expected message (null: decodes)
        { "declared at the limit", () => LibLzma.EncodeAlone(Zeros), Zeros.Length, 0, null },
        { "declared over the limit", () => LibLzma.EncodeAlone(Zeros), Zeros.Length - 1, 0, "declares 1048576 bytes, over the limit of 1048575 bytes" },
        { "forged declared size", () => { var p = LibLzma.EncodeAlone(Zeros); BitConverter.TryWriteBytes(p.AsSpan(5, 8), 1L << 40); return p; }, 256L << 20, 0, "declares 1099511627776 bytes, over the limit" },
        { "undeclared at the limit", () => LibLzma.EncodeAlone(Zeros, writeSize: false), Zeros.Length, 0, null },
        { "undeclared past the limit", () => LibLzma.EncodeAlone(Zeros, writeSize: false), 64 * 1024, 0, "undeclared size decodes to more than the limit of 65536 bytes" },
        { "4 GiB dictionary, declared", () => WithDictionary(LibLzma.EncodeAlone(Zeros), uint.MaxValue), -1, 0, null },
        { "4 GiB dictionary, undeclared", () => WithDictionary(LibLzma.EncodeAlone(Zeros, writeSize: false), uint.MaxValue), 256L << 20, 0, null },
        { "memory limit below the dictionary", () => LibLzma.EncodeAlone(Zeros, writeSize: false), -1, 1 << 20, "needs more memory than the decoder's limit of 1048576 bytes" },
    };

    [Theory]
    [MemberData(nameof(LimitCases))]
    public void OutputAndMemoryLimits(string name, Func<byte[]> stream, long maxOutput, ulong memoryLimit, string? refusal)
    {
        var input = stream();
        if (refusal == null)
        {
            Assert.Equal(Zeros, LibLzma.DecodeAlone(input, maxOutput, memoryLimit));
            return;
        }
        Exception e = Assert.ThrowsAny<Exception>(() => LibLzma.DecodeAlone(input, maxOutput, memoryLimit));
        // Either exception type counts as a refusal; the case name goes into the failure message
        // because the rows share this code.
        Assert.True(e is LibLzma.LzmaException or LibLzma.LzmaLimitException, name + ": " + e.GetType().Name);
        Assert.Contains(refusal, e.Message);
    }
}
