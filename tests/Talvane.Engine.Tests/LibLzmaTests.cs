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
        var data = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("local x = 1 -- ä\n", 500)));
        var packed = LibLzma.EncodeAlone(data, writeSize: writeSize);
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
        Assert.Throws<LibLzma.LzmaException>(() => LibLzma.DecodeAlone(packed.AsSpan(0, 10)));
        var corrupt = (byte[])packed.Clone();
        for (int i = 20; i < corrupt.Length; i += 7) corrupt[i] ^= 0x5a;
        Assert.Throws<LibLzma.LzmaException>(() => LibLzma.DecodeAlone(corrupt));
    }
}
