using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using Talvane.Host.Core;

namespace Talvane.Host.Boot;

/// <summary>
/// The constants of the packed script archive, shared by the reader in the host and the packer in the tools.
/// An archive is: a 16-byte scrambled index-length field, the LZMA-alone index (UTF-8 JSON array of
/// {"path","offset","size"}), then the body of LZMA-alone entry streams (offsets count from the body start).
/// The length field holds N = L * <see cref="Divisor"/> + <see cref="Offset"/> as decimal digits padded with
/// spaces to 16 bytes, XORed with <see cref="Key"/> repeating from byte 0.
/// The values are settings: change them only together with every archive already shipped.
/// </summary>
public static class PackedArchiveFormat
{
    /// <summary>Width of the scrambled index-length field.</summary>
    public const int HeadSizeLength = 16;

    private static string s_key = "qzvmlrtakpwenx";
    private static int s_offset = 7919;
    private static int s_divisor = 13;

    /// <summary>Scrambling key: 14 ASCII lower-case letters.</summary>
    public static string Key
    {
        get => s_key;
        set
        {
            if (value is not { Length: 14 } || !value.All(c => c is >= 'a' and <= 'z'))
                throw new ArgumentException("the archive key must be 14 ASCII lower-case letters", nameof(value));
            s_key = value;
        }
    }

    /// <summary>The constant a added to the scaled index length.</summary>
    public static int Offset
    {
        get => s_offset;
        set { if (value <= 0) throw new ArgumentOutOfRangeException(nameof(value), "must be positive"); s_offset = value; }
    }

    /// <summary>The constant m the index length is scaled by.</summary>
    public static int Divisor
    {
        get => s_divisor;
        set { if (value <= 0) throw new ArgumentOutOfRangeException(nameof(value), "must be positive"); s_divisor = value; }
    }

    /// <summary>Largest decoded size accepted from one LZMA-alone header (index or entry); guards against forged sizes.</summary>
    public static long MaxDecodedBytes { get; set; } = 256L * 1024 * 1024;

    /// <summary>Restores the default key and constants.</summary>
    public static void ResetToDefaults()
    {
        s_key = "qzvmlrtakpwenx"; s_offset = 7919; s_divisor = 13; MaxDecodedBytes = 256L * 1024 * 1024;
    }

    /// <summary>Repeating-key XOR; its own inverse.</summary>
    public static byte[] Scramble(ReadOnlySpan<byte> data, string key) => SecurityUtil.Xor(data.ToArray(), key);

    /// <summary>The 16 scrambled bytes that announce an index of <paramref name="indexLength"/> bytes.</summary>
    public static byte[] EncodeLengthField(int indexLength)
    {
        if (indexLength < 0) throw new ArgumentOutOfRangeException(nameof(indexLength));
        long n = (long)indexLength * Divisor + Offset;
        if (n > int.MaxValue) throw new ArgumentOutOfRangeException(nameof(indexLength), "index too long for the length field");
        var text = n.ToString(CultureInfo.InvariantCulture).PadRight(HeadSizeLength, ' ');
        return Scramble(Encoding.ASCII.GetBytes(text), Key);
    }

    /// <summary>The plain text of a length field (for the log), without any checks.</summary>
    public static string UnscrambleLengthField(ReadOnlySpan<byte> field) =>
        Encoding.UTF8.GetString(Scramble(field, Key));

    /// <summary>
    /// Reads the index length L from the plain field text. Throws <see cref="PackedArchiveException"/>
    /// when the text is not a decimal 32-bit integer or gives a negative length.
    /// </summary>
    public static int ParseLengthField(string plainText)
    {
        var digits = new string(plainText.Where(c => !char.IsWhiteSpace(c)).ToArray());
        if (!int.TryParse(digits, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n))
            throw new PackedArchiveException("index-length field does not hold a number (wrong key or not an archive)");
        int length = (n - Offset) / Divisor;
        if (n < Offset || length < 0) throw new PackedArchiveException($"index-length field gives a negative length ({n})");
        return length;
    }

    /// <summary>The uncompressed size announced in an LZMA-alone header, or -1 when unknown or too short.</summary>
    public static long DeclaredSize(ReadOnlySpan<byte> lzmaAlone)
    {
        if (lzmaAlone.Length < 13) return -1;
        ulong size = BinaryPrimitives.ReadUInt64LittleEndian(lzmaAlone.Slice(5, 8));
        return size > long.MaxValue ? -1 : (long)size;
    }
}

/// <summary>An archive that is not built the way the reader expects.</summary>
public sealed class PackedArchiveException(string message) : Exception(message);
