using StbImageSharp;
using Talvane.Engine;
using Talvane.Host.Core;

namespace Talvane.Host.Delivery;

/// <summary>
/// The disk cache of web images shared by the downloaders of single images and of pooled web textures: the folder
/// "webimage" under the persistent data path, one file per URL named by the MD5 of the URL's UTF-8 bytes (32
/// lower-case hex digits, no extension) holding the body exactly as the server sent it. Also decodes bodies into
/// textures the way the engine's texture download handler does: on a worker, within the size limits of
/// <see cref="DeliverySetting"/>, the texture itself made on the main thread.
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
        var failure = TryStore(url, body);
        if (failure != null) Log.Error(failure);
        return failure == null;
    }

    /// <summary>The write of <see cref="Store"/> without logging, for worker threads: null, or why it failed.</summary>
    public static string? TryStore(string url, byte[] body)
    {
        var path = PathOf(url);
        var temp = path + "." + Guid.NewGuid().ToString("N") + ".part";
        try
        {
            Directory.CreateDirectory(LocalFolder);
            File.WriteAllBytes(temp, body);
            File.Move(temp, path, overwrite: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            return $"web image cache: cannot write {path}: {e.Message}";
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

    /// <summary>What decoding a body gave: the pixels of an image, or why there is none.</summary>
    public sealed record Decoded(int Width, int Height, bool Alpha, byte[]? Pixels, string? Error)
    {
        /// <summary>Set by the worker that decoded it: the body was also written to the cache.</summary>
        public string? StoreFailure { get; init; }

        /// <summary>A readable texture over the pixels (main thread): RGBA32 with alpha, RGB24 otherwise.</summary>
        public Texture2D ToTexture() => Texture2D.FromPixels(Width, Height, Alpha ? TextureFormat.RGBA32 : TextureFormat.RGB24,
            Pixels ?? throw new InvalidOperationException(Error));
    }

    public const string NotAnImage = "the downloaded data is not an image";

    /// <summary>Why an image of this size is refused, or null when it is within the limits.</summary>
    public static string? SizeRefusal(int width, int height)
    {
        if (width <= DeliverySetting.webImageMaxSide && height <= DeliverySetting.webImageMaxSide
            && (long)width * height <= DeliverySetting.webImageMaxPixels) return null;
        return $"the image is {width} x {height} pixels, over the limit of {DeliverySetting.webImageMaxSide} pixels a side and {DeliverySetting.webImageMaxPixels} pixels in all";
    }

    /// <summary>
    /// Decodes an encoded image (PNG, JPEG, GIF or BMP) into pixel rows bottom-up, the way the engine's texture
    /// download handler does; runs on any thread. The file is checked first (<see cref="WebImageFormat"/>): an image
    /// over the size limits, or a PNG that is damaged or holds more data than its header declares, is refused before
    /// the decoder sees it.
    /// </summary>
    public static Decoded DecodePixels(byte[]? body)
    {
        if (body == null || body.Length == 0) return new Decoded(0, 0, false, null, NotAnImage);
        var verdict = WebImageFormat.Check(body);
        if (verdict.Error != null) return new Decoded(verdict.Width, verdict.Height, false, null, verdict.Error);

        ImageResult r;
        try { r = ImageResult.FromMemory(body, ColorComponents.RedGreenBlueAlpha); }
        catch (Exception) { return new Decoded(0, 0, false, null, NotAnImage); }
        if (r == null || r.Width <= 0 || r.Height <= 0) return new Decoded(0, 0, false, null, NotAnImage);
        bool alpha = r.SourceComp is ColorComponents.GreyAlpha or ColorComponents.RedGreenBlueAlpha;
        int w = r.Width, h = r.Height, bpp = alpha ? 4 : 3;
        var data = new byte[w * h * bpp];
        for (int y = 0; y < h; y++)
        {
            int src = (h - 1 - y) * w * 4, dst = y * w * bpp;
            if (alpha)
            {
                Buffer.BlockCopy(r.Data, src, data, dst, w * 4);
                continue;
            }
            for (int x = 0; x < w; x++, src += 4, dst += 3)
            {
                data[dst] = r.Data[src]; data[dst + 1] = r.Data[src + 1]; data[dst + 2] = r.Data[src + 2];
            }
        }
        return new Decoded(w, h, alpha, data, null);
    }

    /// <summary>
    /// Decodes <paramref name="body"/> on a worker and, when it is an image and <paramref name="storeAs"/> names its
    /// URL, writes it to that URL's cache file there too; an image that is refused is never cached.
    /// </summary>
    public static Task<Decoded> DecodeAsync(byte[]? body, string? storeAs) => Task.Run(() =>
    {
        var decoded = DecodePixels(body);
        if (decoded.Pixels != null && storeAs != null) decoded = decoded with { StoreFailure = TryStore(storeAs, body!) };
        return decoded;
    });

    /// <summary>Decodes on the calling thread into a readable texture; null when the bytes are not an acceptable image.</summary>
    public static Texture2D? Decode(byte[]? body)
    {
        var d = DecodePixels(body);
        return d.Pixels == null ? null : d.ToTexture();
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
