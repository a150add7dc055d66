namespace Talvane.Engine;

public enum TextureFormat { RGBA32, ARGB32, RGB24, Alpha8, ETC2_RGBA8, ASTC_4x4, DXT1, DXT5, RGBAFloat }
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
    public string Name { get; set; } = string.Empty;
    public int Width { get; protected set; }
    public int Height { get; protected set; }
    public TextureFormat Format { get; protected set; }
    public TextureWrap Wrap { get; set; } = TextureWrap.Clamp;
    public TextureFilter Filter { get; set; } = TextureFilter.Bilinear;
    /// <summary>Bumped whenever new pixels must reach the GPU.</summary>
    public int Version { get; protected set; }
    public bool IsDestroyed { get; private set; }

    public virtual void Destroy() { IsDestroyed = true; Version++; }
    public static bool IsAlive(Texture? t) => t != null && !t.IsDestroyed;
}
