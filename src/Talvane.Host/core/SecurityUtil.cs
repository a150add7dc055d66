using System.Security.Cryptography;
using System.Text;
using Talvane.Host.Core.Scripting;

namespace Talvane.Host.Core;

/// <summary>
/// File identity (lower-case hex MD5 of the whole content) and repeating-key XOR. Failures reach the caller.
/// </summary>
[ScriptClass("SecurityUtil")]
public static class SecurityUtil
{
    public static string Md5(byte[] data) => Md5(data, 0);

    /// <summary>32 lower-case hex digits, cut to the first <paramref name="size"/> when it is positive.</summary>
    public static string Md5(byte[] data, int size)
    {
        ArgumentNullException.ThrowIfNull(data);
        return Cut(MD5.HashData(data), size);
    }

    /// <summary>The file's MD5 as 32 lower-case hexadecimal digits.</summary>
    public static string Md5File(string filePath) => Md5File(filePath, 0);

    public static string Md5File(string filePath, int size)
    {
        using var stream = new FileStream(filePath, FileMode.Open, FileAccess.Read, FileShare.Read);
        return Cut(MD5.HashData(stream), size);
    }

    /// <summary>Whether <paramref name="text"/> is an MD5 text: exactly 32 lower-case hexadecimal digits.</summary>
    [ScriptHidden]
    public static bool IsMd5Text(string? text)
    {
        if (text is not { Length: 32 }) return false;
        foreach (char c in text)
            if (c is not ((>= '0' and <= '9') or (>= 'a' and <= 'f'))) return false;
        return true;
    }

    private static string Cut(byte[] digest, int size)
    {
        var hex = Convert.ToHexStringLower(digest);
        if (size > hex.Length) throw new ArgumentOutOfRangeException(nameof(size), size, "an MD5 text has 32 characters");
        return size > 0 ? hex.Substring(0, size) : hex;
    }

    /// <summary>
    /// A new array: each byte XOR the key's UTF-8 bytes, repeating. Its own inverse. An empty key with
    /// non-empty data fails with an index error.
    /// </summary>
    public static byte[] Xor(byte[] data, string key)
    {
        var output = (byte[])data.Clone();
        var k = Encoding.UTF8.GetBytes(key);
        int j = 0;
        for (int i = 0; i < output.Length; i++)
        {
            output[i] ^= k[j];
            if (++j == k.Length) j = 0;
        }
        return output;
    }

    /// <summary>Reads the source whole, applies <see cref="Xor"/>, then creates or overwrites the destination.</summary>
    public static void XorFile(string srcFilePath, string dstFilePath, string key) =>
        File.WriteAllBytes(dstFilePath, Xor(File.ReadAllBytes(srcFilePath), key));
}
