using StbImageSharp;
using Talvane.Engine;
using Talvane.Host.Core;

namespace Talvane.Host.Delivery;

/// <summary>
/// The disk cache of web images shared by the downloaders of single images and of pooled web textures: the folder
/// "webimage" under the persistent data path, one file per URL named by the MD5 of the URL's UTF-8 bytes (32
/// lower-case hex digits, no extension) holding the body exactly as the server sent it. Also decodes bodies into
/// textures the way the engine's texture download handler does.
/// </summary>
internal static class WebImageCache
{
    public static string LocalFolder => Path.Combine(AppSetting.PersistentDataPath, "webimage");

    public static string FileNameOf(string url) => SecurityUtil.Md5(System.Text.Encoding.UTF8.GetBytes(url));

    public static string PathOf(string url) => Path.Combine(LocalFolder, FileNameOf(url));

    /// <summary>"file:///" followed by the full path, as the engine's web request reads local files.</summary>
    public static string FileUrl(string fullPath) => "file:///" + fullPath;

    /// <summary>
    /// Writes <paramref name="body"/> as the cache file of <paramref name="url"/>, replacing any file there. The bytes
    /// go to a temporary file first, so a failed write never leaves a half-written image behind.
    /// </summary>
    public static bool Store(string url, byte[] body)
    {
        var path = PathOf(url);
        var temp = path + "." + Guid.NewGuid().ToString("N") + ".part";
        try
        {
            Directory.CreateDirectory(LocalFolder);
            File.WriteAllBytes(temp, body);
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"web image cache: cannot write {path}: {e.Message}");
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            return false;
        }
    }

    /// <summary>
    /// Deletes the cache file of <paramref name="url"/> when there is one, and drops what the web textures knew of
    /// it, so their next load of the URL looks again instead of failing on a file that is gone.
    /// </summary>
    public static void Forget(string url)
    {
        WebDownloadImage.WebTextureDownloader.ForgetCacheInfo(url);
        var path = PathOf(url);
        if (!FileUtil.IsFileExist(path)) return;
        try { FileUtil.DeleteFile(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error($"web image cache: cannot delete {path}: {e.Message}"); }
    }

    /// <summary>
    /// Decodes an encoded image into a readable texture: RGBA32 when the image carries an alpha channel, RGB24
    /// otherwise (rows bottom-up). Null when the bytes are not an image.
    /// </summary>
    public static Texture2D? Decode(byte[]? body)
    {
        if (body == null || body.Length == 0) return null;
        ImageResult r;
        try { r = ImageResult.FromMemory(body, ColorComponents.RedGreenBlueAlpha); }
        catch (Exception) { return null; }
        if (r == null || r.Width <= 0 || r.Height <= 0) return null;
        bool alpha = r.SourceComp is ColorComponents.GreyAlpha or ColorComponents.RedGreenBlueAlpha;
        int w = r.Width, h = r.Height, bpp = alpha ? 4 : 3;
        var data = new byte[w * h * bpp];
        for (int y = 0; y < h; y++)
        {
            int src = (h - 1 - y) * w * 4, dst = y * w * bpp;
            for (int x = 0; x < w; x++, src += 4, dst += bpp)
            {
                data[dst] = r.Data[src]; data[dst + 1] = r.Data[src + 1]; data[dst + 2] = r.Data[src + 2];
                if (alpha) data[dst + 3] = r.Data[src + 3];
            }
        }
        var tex = new Texture2D(w, h, alpha ? TextureFormat.RGBA32 : TextureFormat.RGB24, readable: true);
        tex.SetRawData(data);
        return tex;
    }

    /// <summary>Whether both sides are multiples of 4 (the block-compressible sizes).</summary>
    public static bool IsMultipleOf4(Texture t) => t.Width % 4 == 0 && t.Height % 4 == 0;

    /// <summary>
    /// Names a decoded texture by its size and, when it still keeps its CPU copy, applies it and drops the copy:
    /// "webimage", "webimage_r", "webimage_4" or "webimage_4r".
    /// </summary>
    public static void Settle(Texture2D texture)
    {
        bool four = IsMultipleOf4(texture);
        if (texture.IsReadable)
        {
            texture.Apply(false, true);
            texture.Name = four ? "webimage_4r" : "webimage_r";
        }
        else texture.Name = four ? "webimage_4" : "webimage";
    }
}
