using StbImageSharp;
using StbImageWriteSharp;

namespace Talvane.Engine;

/// <summary>PNG/JPEG decoding and PNG encoding. Pixel rows are bottom-up, as textures keep them.</summary>
public static class ImageCodec
{
    public readonly record struct Image(int Width, int Height, byte[] Rgba);

    /// <summary>RGBA pixels of an encoded image, or null (with a warning) when the bytes are not an image.</summary>
    public static Image? Decode(byte[] encoded) => Report(DecodeQuietly(encoded));

    /// <summary>What <see cref="Decode"/> makes of the bytes, without logging: safe on any thread.</summary>
    public static Decoded DecodeQuietly(byte[] encoded)
    {
        if (encoded == null || encoded.Length == 0) return new Decoded(null, "Image decode: no bytes.");
        try
        {
            var r = ImageResult.FromMemory(encoded, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            if (r == null || r.Width <= 0 || r.Height <= 0) return new Decoded(null, "Image decode: not an image.");
            return new Decoded(new Image(r.Width, r.Height, FlipRows(r.Data, r.Width, r.Height)), null);
        }
        catch (Exception e)
        {
            return new Decoded(null, $"Image decode failed: {e.Message}");
        }
    }

    /// <summary>The image of a quiet decode, its warning logged now (on the caller's thread).</summary>
    public static Image? Report(Decoded decoded)
    {
        if (decoded.Warning != null) Log.Warning(decoded.Warning);
        return decoded.Image;
    }

    /// <summary>A decode's result: the image, or the warning that says why there is none.</summary>
    public readonly record struct Decoded(Image? Image, string? Warning);

    /// <summary>
    /// Needs at least width * height * 4 bytes; with fewer, the row copy throws, and nothing here
    /// catches it.
    /// </summary>
    public static byte[] EncodePng(byte[] rgbaBottomUp, int width, int height)
    {
        var topDown = FlipRows(rgbaBottomUp, width, height);
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(topDown, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    private static byte[] FlipRows(byte[] rgba, int width, int height)
    {
        var result = new byte[width * height * 4];
        int stride = width * 4;
        // For 2 x 3 pixels the stride is 8: row 0 lands at byte 16, row 1 stays at 8.
        for (int y = 0; y < height; y++)
            Buffer.BlockCopy(rgba, y * stride, result, (height - 1 - y) * stride, stride);
        return result;
    }
}
