namespace Talvane.Engine.Compression;

/// <summary>Block compression between textures, for renderers that upload block formats the driver supports.</summary>
public static class TextureCompression
{
    /// <summary>
    /// Encodes <paramref name="source"/> into <paramref name="target"/> in the target's block format
    /// (<see cref="TextureFormat.ETC2_RGBA8"/> or <see cref="TextureFormat.ASTC_4x4"/>) and applies it. Target texel
    /// (x, y) takes source texel (x, y), clamped to the source's edges, so a source of another size is cropped or
    /// edge-extended rather than scaled. The source must keep its CPU copy.
    /// </summary>
    public static void CompressInto(Texture2D source, Texture2D target, bool makeNoLongerReadable = false)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(target);
        if (!BlockCompressor.CanEncode(target.Format)) throw new ArgumentException("target format has no encoder: " + target.Format, nameof(target));
        if (!source.IsReadable) throw new TextureNotReadableException(source);
        var src = source.GetPixels32();
        int w = target.Width, h = target.Height;
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            int sy = Math.Min(y, source.Height - 1);
            for (int x = 0; x < w; x++)
            {
                var p = src[sy * source.Width + Math.Min(x, source.Width - 1)];
                int o = (y * w + x) * 4;
                rgba[o] = p.R; rgba[o + 1] = p.G; rgba[o + 2] = p.B; rgba[o + 3] = p.A;
            }
        }
        target.SetRawData(BlockCompressor.Encode(target.Format, rgba, w, h));
        target.Apply(updateMipmaps: false, makeNoLongerReadable: makeNoLongerReadable);
    }

    /// <summary>A new texture of <paramref name="format"/> holding <paramref name="source"/> block-compressed at its own size.</summary>
    public static Texture2D Compress(Texture2D source, TextureFormat format)
    {
        var target = new Texture2D(source.Width, source.Height, format) { Name = source.Name };
        CompressInto(source, target);
        return target;
    }
}
