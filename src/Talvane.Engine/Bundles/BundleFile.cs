using System.Buffers.Binary;
using System.Text;
using Talvane.Engine.Native;

namespace Talvane.Engine.Bundles;

/// <summary>Kind of one asset in a bundle; decides which decoder turns its bytes into an object.</summary>
public enum BundleAssetType : byte
{
    Texture = 1,
    Sprite = 2,
    SpriteAtlas = 3,
    /// <summary>Text or plain bytes.</summary>
    Text = 4,
    /// <summary>GLSL vertex and fragment stages.</summary>
    Shader = 5,
    ComputeShader = 6,
    Material = 7,
    Mesh = 8,
    /// <summary>JSON description of an object template.</summary>
    Template = 9,
    /// <summary>A <see cref="BundleManifest"/>.</summary>
    Manifest = 10,
}

/// <summary>How a bundle's table and data are kept in its file.</summary>
public enum BundleForm : byte
{
    /// <summary>Uncompressed: the form kept in the device cache, quick to open.</summary>
    Stored = 0,
    /// <summary>LZMA-compressed: the form served for download.</summary>
    Lzma = 1,
}

/// <summary>Outcome of reading or converting a bundle file; the names are shown in logs.</summary>
public enum BundleResult
{
    Success,
    FileNotFound,
    ReadFailed,
    NotABundle,
    UnsupportedVersion,
    ChecksumMismatch,
    Corrupt,
    WriteFailed,
}

/// <summary>A bundle file that cannot be read: what went wrong as a result code and a readable message.</summary>
public sealed class BundleFormatException(BundleResult result, string message) : Exception(message)
{
    public BundleResult Result { get; } = result;
}

/// <summary>One asset as it stands in a bundle: full asset path, type and bytes.</summary>
public sealed record BundleEntry(string Path, BundleAssetType Type, ReadOnlyMemory<byte> Data);

/// <summary>The table and data of a bundle file after reading.</summary>
public sealed record BundleContents(string Name, BundleForm Form, IReadOnlyList<BundleEntry> Entries);

/// <summary>
/// The bundle file layout. A 32-byte header: the magic "TVBUNDLE", a 16-bit version, the form byte, a reserved
/// byte, the CRC-32 of the body, the 64-bit payload length and the 64-bit body length (all little-endian). The body
/// is the payload itself (stored form) or its LZMA-alone stream (download form). The payload holds the bundle's
/// name, the asset table (type, path, offset and length of each asset) and then the asset data.
/// </summary>
public static class BundleFile
{
    public const int Version = 1;
    public const int HeaderSize = 32;
    private static readonly byte[] Magic = "TVBUNDLE"u8.ToArray();
    private const long MaxPayload = 1L << 31;

    /// <summary>Whether the bytes start like a bundle file (magic only; nothing else is checked).</summary>
    public static bool HasMagic(ReadOnlySpan<byte> data) => data.Length >= Magic.Length && data[..Magic.Length].SequenceEqual(Magic);

    /// <summary>Writes a bundle. Asset paths must be unique ignoring letter case.</summary>
    public static byte[] Write(string name, IEnumerable<BundleEntry> entries, BundleForm form)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var list = entries.ToList();
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var e in list)
        {
            if (string.IsNullOrEmpty(e.Path)) throw new ArgumentException("asset path must not be empty");
            if (!seen.Add(e.Path)) throw new ArgumentException("asset path listed twice (letter case ignored): " + e.Path);
        }
        var payload = new MemoryStream();
        using (var w = new BinaryWriter(payload, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(name);
            w.Write(list.Count);
            long offset = 0;
            foreach (var e in list)
            {
                w.Write((byte)e.Type);
                w.Write(e.Path);
                w.Write(offset);
                w.Write(e.Data.Length);
                offset += e.Data.Length;
            }
            foreach (var e in list) w.Write(e.Data.Span);
        }
        var payloadBytes = payload.ToArray();
        var body = form == BundleForm.Lzma ? LibLzma.EncodeAlone(payloadBytes) : payloadBytes;
        var file = new byte[HeaderSize + body.Length];
        Magic.CopyTo(file, 0);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(8), Version);
        file[10] = (byte)form;
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(12), Crc32.Compute(body));
        BinaryPrimitives.WriteInt64LittleEndian(file.AsSpan(16), payloadBytes.Length);
        BinaryPrimitives.WriteInt64LittleEndian(file.AsSpan(24), body.Length);
        body.CopyTo(file, HeaderSize);
        return file;
    }

    /// <summary>Reads and checks a whole bundle file. Throws <see cref="BundleFormatException"/> for anything damaged.</summary>
    public static BundleContents Read(byte[] file)
    {
        var form = ReadHeader(file, out long payloadLength);
        var body = file.AsMemory(HeaderSize);
        byte[] payload;
        if (form == BundleForm.Stored)
        {
            if (body.Length != payloadLength) throw new BundleFormatException(BundleResult.Corrupt, "stored payload length does not match the header");
            return ParsePayload(body, form);
        }
        if (body.Length >= 13)
        {
            ulong declared = BinaryPrimitives.ReadUInt64LittleEndian(body.Span[5..]);
            if (declared != ulong.MaxValue && declared != (ulong)payloadLength)
                throw new BundleFormatException(BundleResult.Corrupt, $"compressed body declares {declared} bytes, header says {payloadLength}");
        }
        try { payload = LibLzma.DecodeAlone(body.Span, memoryLimit: 1UL << 30); }
        catch (LibLzma.LzmaException e) { throw new BundleFormatException(BundleResult.Corrupt, "compressed body cannot be unpacked: " + e.Message); }
        if (payload.Length != payloadLength) throw new BundleFormatException(BundleResult.Corrupt, $"unpacked {payload.Length} bytes, header says {payloadLength}");
        return ParsePayload(payload, form);
    }

    /// <summary>Checks magic, version, lengths and checksum; returns the form.</summary>
    public static BundleForm ReadHeader(ReadOnlySpan<byte> file, out long payloadLength)
    {
        if (file.Length < HeaderSize || !HasMagic(file)) throw new BundleFormatException(BundleResult.NotABundle, "not a bundle file (magic missing)");
        int version = BinaryPrimitives.ReadUInt16LittleEndian(file[8..]);
        if (version != Version) throw new BundleFormatException(BundleResult.UnsupportedVersion, $"bundle version {version} is not supported (expected {Version})");
        byte form = file[10];
        if (form > (byte)BundleForm.Lzma) throw new BundleFormatException(BundleResult.Corrupt, "unknown bundle form " + form);
        payloadLength = BinaryPrimitives.ReadInt64LittleEndian(file[16..]);
        long bodyLength = BinaryPrimitives.ReadInt64LittleEndian(file[24..]);
        if (bodyLength != file.Length - HeaderSize) throw new BundleFormatException(BundleResult.Corrupt, $"file holds {file.Length - HeaderSize} body bytes, header says {bodyLength}");
        if (payloadLength < 0 || payloadLength > MaxPayload) throw new BundleFormatException(BundleResult.Corrupt, "payload length out of range: " + payloadLength);
        uint crc = BinaryPrimitives.ReadUInt32LittleEndian(file[12..]);
        if (Crc32.Compute(file[HeaderSize..]) != crc) throw new BundleFormatException(BundleResult.ChecksumMismatch, "checksum mismatch: the file is damaged or incomplete");
        return (BundleForm)form;
    }

    private static BundleContents ParsePayload(ReadOnlyMemory<byte> payload, BundleForm form)
    {
        try
        {
            using var r = new BinaryReader(new MemoryStream(payload.ToArray(), writable: false), Encoding.UTF8);
            string name = r.ReadString();
            int count = r.ReadInt32();
            if (count < 0 || count > payload.Length) throw new BundleFormatException(BundleResult.Corrupt, "asset count out of range: " + count);
            var table = new List<(BundleAssetType Type, string Path, long Offset, int Length)>(count);
            for (int i = 0; i < count; i++)
            {
                var type = (BundleAssetType)r.ReadByte();
                if (!Enum.IsDefined(type)) throw new BundleFormatException(BundleResult.Corrupt, "unknown asset type " + (int)type);
                table.Add((type, r.ReadString(), r.ReadInt64(), r.ReadInt32()));
            }
            long dataStart = r.BaseStream.Position, dataLength = payload.Length - dataStart;
            var entries = new List<BundleEntry>(count);
            foreach (var (type, path, offset, length) in table)
            {
                if (offset < 0 || length < 0 || offset + length > dataLength)
                    throw new BundleFormatException(BundleResult.Corrupt, "asset data out of range: " + path);
                entries.Add(new BundleEntry(path, type, payload.Slice((int)(dataStart + offset), length)));
            }
            return new BundleContents(name, form, entries);
        }
        catch (EndOfStreamException) { throw new BundleFormatException(BundleResult.Corrupt, "asset table truncated"); }
        catch (FormatException e) { throw new BundleFormatException(BundleResult.Corrupt, "asset table unreadable: " + e.Message); }
    }

    /// <summary>
    /// Converts a bundle file into the given form, checking it fully on the way. Writes to a temporary file beside
    /// the output and moves it into place, so the output is never half-written and may be the input itself.
    /// </summary>
    public static void Convert(string inputPath, string outputPath, BundleForm form)
    {
        byte[] data;
        if (!File.Exists(inputPath)) throw new BundleFormatException(BundleResult.FileNotFound, "no such file: " + inputPath);
        try { data = File.ReadAllBytes(inputPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new BundleFormatException(BundleResult.ReadFailed, e.Message); }
        var contents = Read(data);
        byte[] converted = contents.Form == form ? data : Write(contents.Name, contents.Entries, form);
        string temp = outputPath + ".part" + Environment.CurrentManagedThreadId;
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(outputPath));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllBytes(temp, converted);
            File.Move(temp, outputPath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw new BundleFormatException(BundleResult.WriteFailed, e.Message);
        }
    }
}

/// <summary>CRC-32 (IEEE 802.3, reflected, as used by zip and PNG).</summary>
public static class Crc32
{
    private static readonly uint[] Table = BuildTable();

    private static uint[] BuildTable()
    {
        var t = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint c = i;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[i] = c;
        }
        return t;
    }

    public static uint Compute(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFFu;
        foreach (byte b in data) c = Table[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
