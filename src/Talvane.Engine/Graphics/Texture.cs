using System.Runtime.InteropServices;

namespace Talvane.Engine;

/// <summary>Pixel formats. <see cref="R8"/> is one 8-bit channel, sampled as (r, 0, 0, 1).</summary>
public enum TextureFormat { RGBA32, ARGB32, RGB24, Alpha8, ETC2_RGBA8, ASTC_4x4, DXT1, DXT5, RGBAFloat, RGBA32UInt, R32UInt, R8 }
public enum TextureWrap { Clamp, Repeat, Mirror }
public enum TextureFilter { Point, Bilinear, Trilinear }

/// <summary>Base of every texture: size, format, sampling modes and an identity for the renderer's GPU cache.</summary>
public abstract partial class Texture
{
    private static int s_ids;

    protected Texture(int width, int height, TextureFormat format)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture sizes must be positive");
        Width = width; Height = height; Format = format;
        Id = Interlocked.Increment(ref s_ids);
    }

    public int Id { get; }
    /// <summary>The texture's name (a bundle texture's is its asset path).</summary>
    public string Name { get; set; } = string.Empty;
    public int Width { get; protected set; }
    public int Height { get; protected set; }
    public TextureFormat Format { get; protected set; }
    public TextureWrap Wrap { get; set; } = TextureWrap.Clamp;
    public TextureFilter Filter { get; set; } = TextureFilter.Bilinear;
    /// <summary>Anisotropic filtering level (1: off); the renderer caps it at what the driver allows.</summary>
    public int AnisoLevel { get; set; } = 1;
    /// <summary>Bumped whenever new pixels must reach the GPU.</summary>
    public int Version { get; protected set; }
    public bool IsDestroyed { get; private set; }

    /// <summary>Frees the texture; anything still drawing it draws nothing.</summary>
    public virtual void Destroy() { IsDestroyed = true; Version++; }

    /// <summary>A CPU copy of the pixels is kept (only such textures can be sampled on the CPU).</summary>
    public virtual bool IsReadable => false;

    /// <summary>Bilinear sample at normalised coordinates; raises <see cref="TextureNotReadableException"/> without a CPU copy.</summary>
    public virtual ColorF GetPixelBilinear(float u, float v) => throw new TextureNotReadableException(this);
    public static bool IsAlive(Texture? t) => t != null && !t.IsDestroyed;

    /// <summary>Bytes of one pixel for plain formats, 0 for block formats.</summary>
    public static int BytesPerPixel(TextureFormat f) => f switch
    {
        TextureFormat.RGBA32 or TextureFormat.ARGB32 or TextureFormat.R32UInt => 4,
        TextureFormat.RGB24 => 3,
        TextureFormat.Alpha8 or TextureFormat.R8 => 1,
        TextureFormat.RGBAFloat or TextureFormat.RGBA32UInt => 16,
        _ => 0,
    };

    /// <summary>Bytes of one 4×4 block for block formats, 0 for plain formats.</summary>
    public static int BytesPerBlock(TextureFormat f) => f switch
    {
        TextureFormat.DXT1 => 8,
        TextureFormat.DXT5 or TextureFormat.ETC2_RGBA8 or TextureFormat.ASTC_4x4 => 16,
        _ => 0,
    };

    public static bool IsBlockFormat(TextureFormat f) => BytesPerBlock(f) > 0;

    /// <summary>Size in bytes of one level of pixel data of the given size and format.</summary>
    public static int DataSize(TextureFormat f, int width, int height)
    {
        int block = BytesPerBlock(f);
        if (block > 0) return ((width + 3) / 4) * ((height + 3) / 4) * block;
        return width * height * BytesPerPixel(f);
    }
}

/// <summary>Raised when pixels of a texture without a CPU copy are asked for.</summary>
public sealed class TextureNotReadableException : InvalidOperationException
{
    public TextureNotReadableException(Texture t)
        : base($"Texture '{t.Name}' is not readable: it keeps no CPU copy of its pixels (create it readable, or apply it without dropping the copy).") { }
}

/// <summary>
/// A 2D texture with pixel data in its own format (rows bottom-up). "Readable" means a CPU copy is kept:
/// pixel reads and bilinear samples need it. <see cref="Apply"/> hands the current pixels to the renderer.
/// </summary>
public sealed class Texture2D : Texture
{
    private byte[]? _data;
    private byte[]? _pending;

    public Texture2D(int width, int height, TextureFormat format = TextureFormat.RGBA32, bool readable = true)
        : base(width, height, format)
    {
        if (format is TextureFormat.RGBA32UInt or TextureFormat.R32UInt)
            throw new ArgumentException("integer formats are for render textures", nameof(format));
        _readable = readable;
        _data = new byte[DataSize(format, width, height)];
        _pending = _data;
        Version++;
    }

    private Texture2D(int width, int height, TextureFormat format, byte[] pixels) : base(width, height, format)
    {
        _readable = true;
        _data = pixels;
        _pending = _data;
        Version++;
    }

    /// <summary>
    /// A readable texture over <paramref name="pixels"/> (rows bottom-up), which it takes over instead of copying:
    /// for pixels decoded elsewhere, such as on a worker thread.
    /// </summary>
    public static Texture2D FromPixels(int width, int height, TextureFormat format, byte[] pixels)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        if (format is TextureFormat.RGBA32UInt or TextureFormat.R32UInt)
            throw new ArgumentException("integer formats are for render textures", nameof(format));
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture sizes must be positive");
        int need = DataSize(format, width, height);
        if (pixels.Length != need) throw new ArgumentException($"pixel data of {pixels.Length} bytes where {format} {width}x{height} needs {need}", nameof(pixels));
        return new Texture2D(width, height, format, pixels);
    }

    private bool _readable;

    /// <summary>A CPU copy of the pixels is kept.</summary>
    public override bool IsReadable => _readable;

    private static Texture2D? s_white;
    /// <summary>The shared 1×1 white texture.</summary>
    public static Texture2D White
    {
        get
        {
            if (s_white == null || s_white.IsDestroyed)
            {
                s_white = new Texture2D(1, 1) { Name = "white" };
                s_white.SetPixels32(new[] { Rgba32.White });
                s_white.Apply();
            }
            return s_white;
        }
    }

    /// <summary>Changes size and format; the pixels become zero.</summary>
    public void Reinitialize(int width, int height, TextureFormat format)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture sizes must be positive");
        Width = width; Height = height; Format = format;
        _data = new byte[DataSize(format, width, height)];
        _readable = true;
    }

    /// <summary>The raw pixel bytes in the texture's format (a copy).</summary>
    public byte[] GetRawData() => (byte[])Data().Clone();

    /// <summary>
    /// The raw pixel bytes without a copy (needs the CPU copy), for readers on another thread: the array is never
    /// written in place by <see cref="Apply"/> or <see cref="SetRawData"/>, only by the per-pixel setters.
    /// </summary>
    public ReadOnlyMemory<byte> PeekRawData() => Data();

    /// <summary>Replaces the pixel bytes with <paramref name="data"/>, which the texture takes over instead of copying.</summary>
    public void AdoptRawData(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        int need = DataSize(Format, Width, Height);
        if (data.Length != need) throw new ArgumentException($"pixel data of {data.Length} bytes where {Format} {Width}x{Height} needs {need}");
        _data = data;
        _readable = true;
    }

    /// <summary>Replaces the pixel bytes; the length must fit the size and format.</summary>
    public void SetRawData(ReadOnlySpan<byte> data)
    {
        int need = DataSize(Format, Width, Height);
        if (data.Length != need) throw new ArgumentException($"pixel data of {data.Length} bytes where {Format} {Width}x{Height} needs {need}");
        _data = data.ToArray();
        _readable = true;
    }

    public Rgba32[] GetPixels32()
    {
        var d = Data();
        var result = new Rgba32[Width * Height];
        if (IsBlockFormat(Format))
        {
            var decoded = BlockDecoder.Decode(Format, Width, Height, d)
                ?? throw new NotSupportedException($"pixels of {Format} textures cannot be decoded on the CPU");
            return decoded;
        }
        for (int i = 0; i < result.Length; i++) result[i] = ReadPixel(d, i);
        return result;
    }

    public void SetPixels32(Rgba32[] pixels)
    {
        if (pixels.Length != Width * Height) throw new ArgumentException("pixel count does not match the texture size");
        if (IsBlockFormat(Format)) throw new InvalidOperationException($"pixels cannot be written into a {Format} texture");
        var d = Data();
        for (int i = 0; i < pixels.Length; i++) WritePixel(d, i, pixels[i]);
    }

    public ColorF GetPixel(int x, int y)
    {
        var d = Data();
        x = WrapIndex(x, Width); y = WrapIndex(y, Height);
        if (IsBlockFormat(Format)) return GetPixels32()[y * Width + x].ToColorF();
        return Format == TextureFormat.RGBAFloat ? ReadFloatPixel(d, y * Width + x) : ReadPixel(d, y * Width + x).ToColorF();
    }

    public void SetPixel(int x, int y, ColorF c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        var d = Data();
        if (IsBlockFormat(Format)) throw new InvalidOperationException($"pixels cannot be written into a {Format} texture");
        if (Format == TextureFormat.RGBAFloat)
        {
            var f = MemoryMarshal.Cast<byte, float>(d.AsSpan((y * Width + x) * 16, 16));
            f[0] = c.R; f[1] = c.G; f[2] = c.B; f[3] = c.A;
        }
        else WritePixel(d, y * Width + x, c.ToRgba32());
    }

    /// <summary>Bilinear sample at normalised coordinates (0..1 across the texture), honouring the wrap mode.</summary>
    public override ColorF GetPixelBilinear(float u, float v)
    {
        if (!IsReadable) throw new TextureNotReadableException(this);
        float x = u * Width - 0.5f, y = v * Height - 0.5f;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        Rgba32[]? decoded = IsBlockFormat(Format) ? GetPixels32() : null;
        ColorF At(int px, int py)
        {
            px = WrapIndex(px, Width); py = WrapIndex(py, Height);
            if (decoded != null) return decoded[py * Width + px].ToColorF();
            return Format == TextureFormat.RGBAFloat ? ReadFloatPixel(_data!, py * Width + px) : ReadPixel(_data!, py * Width + px).ToColorF();
        }
        ColorF a = At(x0, y0), b = At(x0 + 1, y0), c = At(x0, y0 + 1), e = At(x0 + 1, y0 + 1);
        static ColorF Lerp(ColorF p, ColorF q, float t) => new(p.R + (q.R - p.R) * t, p.G + (q.G - p.G) * t, p.B + (q.B - p.B) * t, p.A + (q.A - p.A) * t);
        return Lerp(Lerp(a, b, fx), Lerp(c, e, fx), fy);
    }

    /// <summary>
    /// Hands the current pixels to the renderer. With <paramref name="makeNoLongerReadable"/> the CPU copy is
    /// dropped once the renderer has taken it. Mip levels are made by the renderer when the filter asks for them.
    /// </summary>
    public void Apply(bool updateMipmaps = true, bool makeNoLongerReadable = false)
    {
        _ = updateMipmaps;
        _pending = Data();
        Version++;
        if (makeNoLongerReadable) { _readable = false; _data = null; }
    }

    /// <summary>For the renderer: the pixels applied last, once; null when nothing new was applied.</summary>
    public byte[]? TakePendingUpload()
    {
        var p = _pending;
        _pending = null;
        return p;
    }

    /// <summary>For the renderer: the pixels applied last without taking them.</summary>
    public byte[]? PeekPendingUpload() => _pending;

    /// <summary>
    /// Compresses the pixels in place into DXT5 (when any pixel is not opaque) or DXT1. Needs the CPU copy and
    /// sizes that are multiples of 4; returns false, changing nothing, otherwise. <paramref name="highQuality"/> is
    /// accepted for callers that ask for it; the one encoder serves both.
    /// </summary>
    public bool Compress(bool highQuality = false)
    {
        _ = highQuality;
        if (!IsReadable || IsBlockFormat(Format) || Width % 4 != 0 || Height % 4 != 0) return false;
        var px = GetPixels32();
        bool alpha = px.Any(p => p.A != 255);
        _data = BlockEncoder.Encode(px, Width, Height, alpha);
        Format = alpha ? TextureFormat.DXT5 : TextureFormat.DXT1;
        return true;
    }

    /// <summary>Decodes PNG or JPEG (or any format the decoder knows) into RGBA32; false, with the texture unchanged, on bad data.</summary>
    public bool LoadImage(byte[] encoded, bool markNonReadable = false)
    {
        var img = ImageCodec.Decode(encoded);
        if (img == null) return false;
        Width = img.Value.Width; Height = img.Value.Height; Format = TextureFormat.RGBA32;
        _data = img.Value.Rgba;
        _readable = true;
        Apply(false, markNonReadable);
        return true;
    }

    /// <summary>PNG bytes of the pixels (needs the CPU copy).</summary>
    public byte[] EncodeToPng()
    {
        var px = GetPixels32();
        var rgba = new byte[px.Length * 4];
        for (int i = 0; i < px.Length; i++)
        {
            rgba[i * 4] = px[i].R; rgba[i * 4 + 1] = px[i].G; rgba[i * 4 + 2] = px[i].B; rgba[i * 4 + 3] = px[i].A;
        }
        return ImageCodec.EncodePng(rgba, Width, Height);
    }

    private byte[] Data()
    {
        if (!IsReadable || _data == null) throw new TextureNotReadableException(this);
        return _data;
    }

    private int WrapIndex(int i, int n)
    {
        switch (Wrap)
        {
            case TextureWrap.Repeat: return ((i % n) + n) % n;
            case TextureWrap.Mirror:
                int period = 2 * n, m = ((i % period) + period) % period;
                return m < n ? m : period - 1 - m;
            default: return Math.Clamp(i, 0, n - 1);
        }
    }

    private Rgba32 ReadPixel(byte[] d, int i) => Format switch
    {
        TextureFormat.RGBA32 => new(d[i * 4], d[i * 4 + 1], d[i * 4 + 2], d[i * 4 + 3]),
        TextureFormat.ARGB32 => new(d[i * 4 + 1], d[i * 4 + 2], d[i * 4 + 3], d[i * 4]),
        TextureFormat.RGB24 => new(d[i * 3], d[i * 3 + 1], d[i * 3 + 2], 255),
        TextureFormat.Alpha8 => new(255, 255, 255, d[i]),
        TextureFormat.R8 => new(d[i], 0, 0, 255),
        TextureFormat.RGBAFloat => ReadFloatPixel(d, i).ToRgba32(),
        _ => throw new NotSupportedException($"{Format} pixels are not readable one by one"),
    };

    private static ColorF ReadFloatPixel(byte[] d, int i)
    {
        var f = MemoryMarshal.Cast<byte, float>(d.AsSpan(i * 16, 16));
        return new ColorF(f[0], f[1], f[2], f[3]);
    }

    private void WritePixel(byte[] d, int i, Rgba32 c)
    {
        switch (Format)
        {
            case TextureFormat.RGBA32: d[i * 4] = c.R; d[i * 4 + 1] = c.G; d[i * 4 + 2] = c.B; d[i * 4 + 3] = c.A; break;
            case TextureFormat.ARGB32: d[i * 4] = c.A; d[i * 4 + 1] = c.R; d[i * 4 + 2] = c.G; d[i * 4 + 3] = c.B; break;
            case TextureFormat.RGB24: d[i * 3] = c.R; d[i * 3 + 1] = c.G; d[i * 3 + 2] = c.B; break;
            case TextureFormat.Alpha8: d[i] = c.A; break;
            case TextureFormat.R8: d[i] = c.R; break;
            case TextureFormat.RGBAFloat:
                var f = MemoryMarshal.Cast<byte, float>(d.AsSpan(i * 16, 16));
                var cf = c.ToColorF(); f[0] = cf.R; f[1] = cf.G; f[2] = cf.B; f[3] = cf.A;
                break;
            default: throw new NotSupportedException($"{Format} pixels are not writable one by one");
        }
    }
}

/// <summary>
/// A texture the renderer draws into. Formats: RGBA32 (8-bit), RGBAFloat, RGBA32UInt and R32UInt (integer targets).
/// Temporary targets come from a pool keyed by size, format and depth-stencil.
/// </summary>
public sealed class RenderTexture : Texture
{
    private static readonly List<RenderTexture> s_free = new();

    public RenderTexture(int width, int height, TextureFormat format = TextureFormat.RGBA32, bool depthStencil = false)
        : base(width, height, format)
    {
        if (format is not (TextureFormat.RGBA32 or TextureFormat.R8 or TextureFormat.RGBAFloat or TextureFormat.RGBA32UInt or TextureFormat.R32UInt))
            throw new ArgumentException($"{format} cannot be rendered into", nameof(format));
        HasDepthStencil = depthStencil;
        Filter = TextureFilter.Point;
    }

    /// <summary>A depth and 8-bit stencil buffer comes with the colour target (masks need the stencil).</summary>
    public bool HasDepthStencil { get; }
    public bool IsTemporary { get; private set; }
    internal bool InPool { get; private set; }

    public static RenderTexture GetTemporary(int width, int height, TextureFormat format = TextureFormat.RGBA32, bool depthStencil = false)
    {
        for (int i = 0; i < s_free.Count; i++)
        {
            var rt = s_free[i];
            if (rt.Width == width && rt.Height == height && rt.Format == format && rt.HasDepthStencil == depthStencil && !rt.IsDestroyed)
            {
                s_free.RemoveAt(i);
                rt.InPool = false;
                return rt;
            }
        }
        return new RenderTexture(width, height, format, depthStencil) { IsTemporary = true, Name = "temporary" };
    }

    /// <summary>Gives a temporary target back; releasing one twice, or one not from the pool, logs an error and does nothing.</summary>
    public static void ReleaseTemporary(RenderTexture? rt)
    {
        if (rt == null) return;
        if (!rt.IsTemporary || rt.InPool) { Log.Error($"Render texture '{rt.Name}' is not a held temporary target."); return; }
        rt.InPool = true;
        s_free.Add(rt);
    }

    /// <summary>Idle pooled targets.</summary>
    public static int PooledCount => s_free.Count;

    /// <summary>Destroys every idle pooled target.</summary>
    public static void ClearPool()
    {
        foreach (var rt in s_free) rt.Destroy();
        s_free.Clear();
    }
}
