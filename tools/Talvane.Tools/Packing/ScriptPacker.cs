using System.Text;
using System.Text.Json;
using Talvane.Engine.Native;
using Talvane.Host.Boot;

namespace Talvane.Tools.Packing;

/// <summary>One module to pack: its archive path ("a/b/c.lua") and its script bytes.</summary>
public sealed record PackEntry(string Path, byte[] Content);

/// <summary>
/// Writes packed script archives: the scrambled index-length field, the LZMA-alone JSON index and one
/// LZMA-alone stream per module, each carrying its true uncompressed size in its header.
/// </summary>
public static class ScriptPacker
{
    /// <summary>Every *.lua file under <paramref name="folder"/>, with "/" separators, in ordinal path order.</summary>
    public static IReadOnlyList<PackEntry> CollectFolder(string folder)
    {
        if (!Directory.Exists(folder)) throw new DirectoryNotFoundException("no script folder at " + folder);
        return Directory.EnumerateFiles(folder, "*.lua", SearchOption.AllDirectories)
            .Select(f => new PackEntry(Path.GetRelativePath(folder, f).Replace('\\', '/'), File.ReadAllBytes(f)))
            .OrderBy(e => e.Path, StringComparer.Ordinal)
            .ToList();
    }

    /// <summary>Packs the given modules in order. Paths must be unique, use "/" and end in ".lua".</summary>
    public static byte[] Pack(IEnumerable<PackEntry> entries, uint preset = 6)
    {
        var body = new MemoryStream();
        var index = new List<Dictionary<string, object>>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var e in entries)
        {
            if (!e.Path.EndsWith(".lua", StringComparison.Ordinal)) throw new ArgumentException($"module path \"{e.Path}\" does not end in .lua");
            if (e.Path.Contains('\\')) throw new ArgumentException($"module path \"{e.Path}\" must use / separators");
            if (e.Path.StartsWith('/')) throw new ArgumentException($"module path \"{e.Path}\" must be relative");
            if (!seen.Add(e.Path)) throw new ArgumentException($"module path \"{e.Path}\" is listed twice");
            var stream = LibLzma.EncodeAlone(e.Content, preset, writeSize: true);
            index.Add(new() { ["path"] = e.Path, ["offset"] = checked((int)body.Length), ["size"] = stream.Length });
            body.Write(stream);
        }
        return Assemble(Encoding.UTF8.GetBytes(JsonSerializer.Serialize(index)), body.ToArray(), preset);
    }

    /// <summary>
    /// Lays out an archive from a raw index text and body; the index is compressed here. Tests use it to
    /// build archives with hand-written (also broken) indexes.
    /// </summary>
    public static byte[] Assemble(byte[] indexJson, byte[] body, uint preset = 6)
    {
        var index = LibLzma.EncodeAlone(indexJson, preset, writeSize: true);
        var output = new byte[PackedArchiveFormat.HeadSizeLength + index.Length + body.Length];
        PackedArchiveFormat.EncodeLengthField(index.Length).CopyTo(output, 0);
        index.CopyTo(output, PackedArchiveFormat.HeadSizeLength);
        body.CopyTo(output, PackedArchiveFormat.HeadSizeLength + index.Length);
        return output;
    }

    /// <summary>Packs a folder into <paramref name="outputFile"/> (written through a temporary file). Returns the module count.</summary>
    public static int PackFolder(string folder, string outputFile)
    {
        var entries = CollectFolder(folder);
        var bytes = Pack(entries);
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(outputFile))!);
        var tmp = outputFile + ".tmp";
        File.WriteAllBytes(tmp, bytes);
        File.Move(tmp, outputFile, overwrite: true);
        return entries.Count;
    }
}
