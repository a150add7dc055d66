using System.Text;
using Talvane.Engine;
using Talvane.Engine.Native;
using Talvane.Host.Core.Scripting;

namespace Talvane.Host.Core;

/// <summary>
/// Decoding of the LZMA-alone layout (5 property bytes, 64-bit little-endian size, stream) to bytes or UTF-8
/// text through the system liblzma. Never throws: every failure prints its full text and yields null. No stream
/// decodes to more than <see cref="HostLimits.lzmaMaxOutputBytes"/>, whether its header declares its size or not.
/// </summary>
[ScriptClass("LzmaUtil")]
public static class LzmaUtil
{
    public static byte[]? DecompressBytes(byte[]? rawData) => DecompressBytes(rawData, HostLimits.lzmaMaxOutputBytes);

    /// <summary>As <see cref="DecompressBytes(byte[])"/>, with a tighter output limit of the caller's.</summary>
    internal static byte[]? DecompressBytes(byte[]? rawData, long maxOutputBytes)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(rawData);
            return Decode(rawData, maxOutputBytes);
        }
        catch (Exception e)
        {
            LogUtil.Error(e.ToString());
            return null;
        }
    }

    /// <summary>A failed decode is reported twice: once by the decoder and once by the text conversion.</summary>
    public static string? DecompressBytesToString(byte[]? rawData) => DecompressBytesToString(rawData, HostLimits.lzmaMaxOutputBytes);

    internal static string? DecompressBytesToString(byte[]? rawData, long maxOutputBytes)
    {
        try
        {
            var bytes = DecompressBytes(rawData, maxOutputBytes);
            ArgumentNullException.ThrowIfNull(bytes, "decoded bytes");
            return Encoding.UTF8.GetString(bytes);
        }
        catch (Exception e)
        {
            LogUtil.Error(e.ToString());
            return null;
        }
    }

    public static string? DecompressFileToString(string filePath)
    {
        try
        {
            var raw = File.ReadAllBytes(filePath);
            return Encoding.UTF8.GetString(Decode(raw));
        }
        catch (Exception e)
        {
            LogUtil.Error(e.ToString());
            return null;
        }
    }

    private static byte[] Decode(byte[] raw, long maxOutputBytes = -1) =>
        LibLzma.DecodeAlone(raw, Math.Min(maxOutputBytes < 0 ? long.MaxValue : maxOutputBytes, HostLimits.lzmaMaxOutputBytes));

    private static string TestFolder => Path.Combine(AppFacts.Current.PackagedDataPath, "Config", "output");

    /// <summary>Developer check: decodes Config/output/cfg.ab into cfgss.json beside it.</summary>
    public static void DecompressFileTest()
    {
        try
        {
            var raw = File.ReadAllBytes(Path.Combine(TestFolder, "cfg.ab"));
            File.WriteAllBytes(Path.Combine(TestFolder, "cfgss.json"), Decode(raw));
            Log.Info("解压完毕");
        }
        catch (Exception e)
        {
            Log.Info(e.ToString());
        }
    }

    /// <summary>Developer check: decodes Config/output/cfg.ab in memory and prints the text.</summary>
    public static void DecompressFileInMemoryTest()
    {
        try
        {
            var raw = File.ReadAllBytes(Path.Combine(TestFolder, "cfg.ab"));
            Log.Info(">>>> " + Encoding.UTF8.GetString(Decode(raw)));
            Log.Info("解压完毕");
        }
        catch (Exception e)
        {
            Log.Info(e.ToString());
        }
    }
}

/// <summary>A developer component with no role in the running game. Not visible to the scripts.</summary>
public sealed class TestCompression : Component
{
    public string str = string.Empty;
    private readonly Dictionary<string, int> src = new();
    private readonly string?[] dst = new string?[6];

    internal IReadOnlyList<string?> Destination => dst;

    protected override void OnCreated()
    {
        Enabled = false;
        src["1"] = 1;
        src["2"] = 2;
        src["3"] = 3;
    }

    protected override void OnEnabled()
    {
        Log.Error(DecFileName(str));
        int i = 0;
        foreach (var key in src.Keys) dst[i++] = key;
    }

    /// <summary>Re-reads a name that was decoded as ISO-8859-1 as the UTF-8 it really is.</summary>
    public static string DecFileName(string str) => Encoding.UTF8.GetString(Encoding.Latin1.GetBytes(str));
}
