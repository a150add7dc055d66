using System.Text;
using System.Text.Json;
using Talvane.Engine;
using Talvane.Host.Core;

namespace Talvane.Host.Boot;

/// <summary>
/// A module loader over one packed script archive held in memory. The index is decoded once by
/// <see cref="Setup"/>; each request decodes its module anew (the Lua environment caches loaded modules).
/// </summary>
public sealed class PackedLuaLoader
{
    /// <summary>One index entry: the module path ("a/b/c.lua") and its stream's range inside the body.</summary>
    public sealed record LuaFileInfo(string path, int offset, int size);

    public const int HeadSizeLength = PackedArchiveFormat.HeadSizeLength;

    private readonly byte[] _fileData;
    private int _headDataLength;
    private Dictionary<string, LuaFileInfo> _luaInfoDict = new(StringComparer.Ordinal);

    /// <summary>Keeps <paramref name="contentBytes"/> and reads the index. Malformed archives throw <see cref="PackedArchiveException"/>.</summary>
    public PackedLuaLoader(byte[] contentBytes) : this(contentBytes, "archive in memory") { }

    /// <summary>Reads the whole file, then the index. A missing file raises the file-system error.</summary>
    public PackedLuaLoader(string filePath) : this(File.ReadAllBytes(filePath), filePath) { }

    private PackedLuaLoader(byte[] contentBytes, string sourceName)
    {
        _fileData = contentBytes ?? throw new ArgumentNullException(nameof(contentBytes));
        SourceName = sourceName;
        Setup();
    }

    /// <summary>Where the bytes came from, for log lines and errors.</summary>
    public string SourceName { get; }

    /// <summary>The index length L.</summary>
    public int HeadDataLength => _headDataLength;
    public int ModuleCount => _luaInfoDict.Count;
    public IReadOnlyDictionary<string, LuaFileInfo> Entries => _luaInfoDict;

    /// <summary>Decodes the length field and the index.</summary>
    public void Setup()
    {
        if (_fileData.Length < HeadSizeLength)
            throw new PackedArchiveException($"{SourceName}: {_fileData.Length} bytes is shorter than the {HeadSizeLength}-byte length field");
        var headText = PackedArchiveFormat.UnscrambleLengthField(_fileData.AsSpan(0, HeadSizeLength));
        LogUtil.Log("headSizeString : " + headText);
        int length = PackedArchiveFormat.ParseLengthField(headText);
        LogUtil.Log("headSize : " + length);
        if (length > _fileData.Length - HeadSizeLength)
            throw new PackedArchiveException($"{SourceName}: index length {length} runs past the end of the {_fileData.Length}-byte file");
        _headDataLength = length;

        var indexStream = _fileData.AsSpan(HeadSizeLength, length).ToArray();
        string indexText = (FitsLimit(indexStream, "index") ? LzmaUtil.DecompressBytesToString(indexStream, PackedArchiveFormat.MaxDecodedBytes) : null)
            ?? throw new PackedArchiveException($"{SourceName}: the index does not decode");
        LogUtil.Log(">> headString :" + indexText);
        _luaInfoDict = ParseIndex(indexText);
    }

    private Dictionary<string, LuaFileInfo> ParseIndex(string text)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text); }
        catch (JsonException e) { throw new PackedArchiveException($"{SourceName}: the index is not JSON: {e.Message}"); }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Array)
                throw new PackedArchiveException($"{SourceName}: the index is a JSON {doc.RootElement.ValueKind}, not an array");
            var map = new Dictionary<string, LuaFileInfo>(StringComparer.Ordinal);
            int i = 0;
            foreach (var item in doc.RootElement.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.Object)
                    throw new PackedArchiveException($"{SourceName}: index element {i} is not an object");
                if (!item.TryGetProperty("path", out var p) || p.ValueKind != JsonValueKind.String)
                    throw new PackedArchiveException($"{SourceName}: index element {i} has no text \"path\"");
                int offset = ReadInt(item, "offset", i), size = ReadInt(item, "size", i);
                string path = p.GetString()!;
                if (path.Contains('\\'))
                {
                    // Written with Windows separators; lookups always use "/", so store it that way.
                    var fixedPath = NormaliseSeparators(path);
                    Log.Warning($"{SourceName}: index path \"{path}\" uses backslashes; stored as \"{fixedPath}\"");
                    path = fixedPath;
                }
                if (map.ContainsKey(path)) Log.Warning($"{SourceName}: index lists \"{path}\" twice; the later entry is used");
                map[path] = new LuaFileInfo(path, offset, size);
                i++;
            }
            return map;
        }
    }

    private int ReadInt(JsonElement item, string key, int index)
    {
        if (!item.TryGetProperty(key, out var v) || v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int n))
            throw new PackedArchiveException($"{SourceName}: index element {index} has no integer \"{key}\"");
        return n;
    }

    private static string NormaliseSeparators(string s) => s.Replace("\\\\", "\\").Replace('\\', '/');

    /// <summary>
    /// The module loader: <paramref name="filePath"/> is the required module name (not rewritten). Returns the
    /// module's script bytes, or null when this archive has no such module (the next loader is asked) or its
    /// stream does not decode. An entry whose range lies outside the archive throws <see cref="PackedArchiveException"/>.
    /// </summary>
    public byte[]? LoadLuaFile(ref string filePath)
    {
        var key = NormaliseSeparators(filePath + ".lua");
        if (!_luaInfoDict.TryGetValue(key, out var info)) return null;
        long start = (long)HeadSizeLength + _headDataLength + info.offset;
        if (info.offset < 0 || info.size < 0 || start + info.size > _fileData.Length)
            throw new PackedArchiveException(
                $"{SourceName}: entry \"{key}\" (offset {info.offset}, size {info.size}) lies outside the archive's body of {_fileData.Length - HeadSizeLength - _headDataLength} bytes");
        var stream = _fileData.AsSpan((int)start, info.size).ToArray();
        var bytes = FitsLimit(stream, key) ? LzmaUtil.DecompressBytes(stream, PackedArchiveFormat.MaxDecodedBytes) : null;
        if (bytes == null) Log.Warning($"{SourceName}: module \"{key}\" does not decode; the next loader is asked");
        return bytes;
    }

    /// <summary>
    /// Refuses (with an error line) a stream whose header announces more than the decode limit; a stream of
    /// undeclared size passes here and is stopped by the decoder once its output passes the same limit.
    /// </summary>
    private bool FitsLimit(byte[] stream, string what)
    {
        long declared = PackedArchiveFormat.DeclaredSize(stream);
        if (declared <= PackedArchiveFormat.MaxDecodedBytes) return true;
        LogUtil.Error($"{SourceName}: {what} announces {declared} bytes, more than the limit of {PackedArchiveFormat.MaxDecodedBytes}");
        return false;
    }
}
