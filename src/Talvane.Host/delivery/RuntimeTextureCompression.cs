using Talvane.Engine;
using Talvane.Engine.Compression;
using Talvane.Host.Delivery.WebDownloadImage;

namespace Talvane.Host.Delivery;

/// <summary>
/// Turns a freshly decoded web image into a block-compressed texture for the pooled web textures: images with an
/// alpha channel become ETC2 RGBA8 (EAC alpha), opaque ones ASTC 4x4, both 16 bytes per 4x4 block. The encoders
/// run on the CPU, dispatched in groups of blocks the way a compute kernel set would be (kernel suffix by target
/// width, groups across and down), and the blocks are handed to the driver as they are when it takes the format.
/// When compression is not possible the decoded image itself is shown (<see cref="DefaultCompress"/>).
/// </summary>
public static class RuntimeTextureCompression
{
    /// <summary>
    /// One dispatch of an encoder: the kernel name, the thread groups across and down, and the pixels one group
    /// covers along each axis (32, 16, 8 or 4, so 8, 4, 2 or 1 blocks).
    /// </summary>
    public readonly record struct Dispatch(string Kernel, int GroupsX, int GroupsY, int GroupSpan);

    private static readonly HashSet<TextureFormat> s_unsupportedLogged = new();

    /// <summary>
    /// The dispatch for a target of <paramref name="width"/> x <paramref name="height"/> pixels (multiples of 4). Group
    /// counts are rounded up so the blocks at the right and bottom edges are encoded too; the encoder skips blocks
    /// outside the target.
    /// </summary>
    public static Dispatch PlanDispatch(bool isAlpha, int width, int height)
    {
        int span = width >= 32 ? 32 : width >= 16 ? 16 : width >= 8 ? 8 : 4;
        string kernel = (isAlpha ? "CSMainETC2_" : "CSMainASTC_") + (span / 4);
        return new Dispatch(kernel, CeilDiv(width, span), CeilDiv(height, span), span);
    }

    private static int CeilDiv(int value, int by) => (value + by - 1) / by;

    public static TextureFormat FormatFor(bool isAlpha) => isAlpha ? TextureFormat.ETC2_RGBA8 : TextureFormat.ASTC_4x4;

    /// <summary>
    /// The targets of a slot: the compressed texture (sizes cut down to multiples of 4, one level, no CPU copy,
    /// named "webImage") and the block target with one 128-bit texel per block from the temporary pool ("webImageRT").
    /// The CPU encoders write the blocks straight into the compressed texture's data; the block target stays with
    /// the slot for an encoder on the graphics side and goes back to the pool with the slot's set.
    /// </summary>
    public static (Texture2D Texture, RenderTexture Blocks) GetTargetTex(bool isAlpha, int width, int height)
    {
        int w = width / 4 * 4, h = height / 4 * 4;
        var tex = new Texture2D(w, h, FormatFor(isAlpha), readable: false) { Name = "webImage", Filter = TextureFilter.Bilinear };
        var rt = RenderTexture.GetTemporary(w / 4, h / 4, TextureFormat.RGBA32UInt);
        rt.Name = "webImageRT";
        return (tex, rt);
    }

    /// <summary>
    /// Compresses <paramref name="sourceTex"/> into the slot's compressed texture and returns it; on any failure
    /// returns the source itself (named by <see cref="DefaultCompress"/>). Null only for a missing source.
    /// </summary>
    public static Texture? Compress(Texture? sourceTex, bool isAlpha, WebTexture.Tex2DInfo? tex2DInfo)
    {
        if (sourceTex == null)
        {
            Log.Error("sourceTex是空的");
            return null;
        }
        if (!GraphicsCaps.CopyTextureSupported)
        {
            Log.Error("设备不支持copyTexture");
            return Fallback(sourceTex);
        }
        if (tex2DInfo?.webTexture == null) return Fallback(sourceTex);

        var format = FormatFor(isAlpha);
        if (!Texture.IsAlive(tex2DInfo.tex2D) || tex2DInfo.rt == null || tex2DInfo.rt.IsDestroyed)
        {
            var size = tex2DInfo.webTexture.m_size;
            int width = size.x > 0 ? size.x : sourceTex.Width;
            int height = size.y > 0 ? size.y : sourceTex.Height;
            // Images smaller than one block cannot be compressed; they are shown as they are.
            if (width < 4 || height < 4) return Fallback(sourceTex);
            if (tex2DInfo.rt is { IsDestroyed: false } oldRt) RenderTexture.ReleaseTemporary(oldRt);
            (tex2DInfo.tex2D, tex2DInfo.rt) = GetTargetTex(isAlpha, width, height);
        }
        else if (tex2DInfo.tex2D!.Format != format)
        {
            // A reused slot whose image changes between with and without alpha keeps its texture object and size
            // but gets the matching block format.
            var t = tex2DInfo.tex2D;
            t.Reinitialize(t.Width, t.Height, format);
        }

        var target = tex2DInfo.tex2D!;
        if (!GraphicsCaps.SupportsBlockFormat(format))
        {
            if (s_unsupportedLogged.Add(format))
                Log.Error($"texture compression: the graphics driver takes no {format} textures; web images are shown uncompressed");
            return Fallback(sourceTex);
        }
        if (sourceTex is not Texture2D { IsReadable: true } readable)
        {
            Log.Error($"texture compression: '{sourceTex.Name}' keeps no CPU copy of its pixels to encode");
            return Fallback(sourceTex);
        }

        int W = target.Width, H = target.Height;
        var pixels = SourcePixels(readable, W, H);
        var blocks = Encode(PlanDispatch(isAlpha, W, H), format, pixels, W, H);
        target.SetRawData(blocks);
        target.Apply(false, true);
        return target;
    }

    /// <summary>Runs the dispatch on the CPU: every group encodes its blocks that lie inside the target.</summary>
    internal static byte[] Encode(Dispatch dispatch, TextureFormat format, byte[] rgba, int width, int height)
    {
        int across = width / 4, down = height / 4, perGroup = dispatch.GroupSpan / 4;
        var output = new byte[across * down * 16];
        Parallel.For(0, dispatch.GroupsY, gy =>
        {
            var block = new byte[64];
            for (int gx = 0; gx < dispatch.GroupsX; gx++)
                for (int j = 0; j < perGroup; j++)
                    for (int i = 0; i < perGroup; i++)
                    {
                        int bx = gx * perGroup + i, by = gy * perGroup + j;
                        if (bx >= across || by >= down) continue;
                        for (int y = 0; y < 4; y++)
                            Buffer.BlockCopy(rgba, ((by * 4 + y) * width + bx * 4) * 4, block, y * 16, 16);
                        var encoded = BlockCompressor.Encode(format, block, 4, 4);
                        Buffer.BlockCopy(encoded, 0, output, (by * across + bx) * 16, 16);
                    }
        });
        return output;
    }

    /// <summary>
    /// The source as RGBA32 pixels of the target's size (rows in memory order): copied as they are when the
    /// target is the source cut down to multiples of 4, scaled bilinearly otherwise.
    /// </summary>
    private static byte[] SourcePixels(Texture2D source, int width, int height)
    {
        var result = new byte[width * height * 4];
        bool cut = width == source.Width / 4 * 4 && height == source.Height / 4 * 4;
        if (cut)
        {
            var px = source.GetPixels32();
            for (int y = 0; y < height; y++)
                for (int x = 0; x < width; x++)
                {
                    var c = px[y * source.Width + x];
                    int o = (y * width + x) * 4;
                    result[o] = c.R; result[o + 1] = c.G; result[o + 2] = c.B; result[o + 3] = c.A;
                }
            return result;
        }
        var wrap = source.Wrap;
        source.Wrap = TextureWrap.Clamp;
        try
        {
            for (int y = 0; y < height; y++)
                for (int x = 0; x < width; x++)
                {
                    var c = source.GetPixelBilinear((x + 0.5f) / width, (y + 0.5f) / height).ToRgba32();
                    int o = (y * width + x) * 4;
                    result[o] = c.R; result[o + 1] = c.G; result[o + 2] = c.B; result[o + 3] = c.A;
                }
        }
        finally { source.Wrap = wrap; }
        return result;
    }

    private static Texture Fallback(Texture sourceTex)
    {
        DefaultCompress(sourceTex);
        return sourceTex;
    }

    /// <summary>
    /// Shows <paramref name="_texture"/> as it is: a readable texture is applied and gives up its CPU copy; the name
    /// says whether its sides are multiples of 4 and whether it was readable ("webimage", "webimage_r",
    /// "webimage_4", "webimage_4r").
    /// </summary>
    public static Texture DefaultCompress(Texture _texture)
    {
        if (_texture is Texture2D t2) WebImageCache.Settle(t2);
        else _texture.Name = WebImageCache.IsMultipleOf4(_texture) ? "webimage_4" : "webimage";
        return _texture;
    }

    internal static void ResetForTests() => s_unsupportedLogged.Clear();
}
