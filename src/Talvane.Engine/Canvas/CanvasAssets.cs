using System.Numerics;
using System.Runtime.CompilerServices;

namespace Talvane.Engine.Canvas;

/// <summary>
/// A texture whose pixels the canvas itself makes (glyph atlases, the shared white texture, test pictures):
/// RGBA bytes, rows from the bottom up. <see cref="Readable"/> keeps the CPU copy available for sampling.
/// </summary>
public sealed class CanvasPixelTexture : Texture
{
    public CanvasPixelTexture(int width, int height, byte[]? rgba = null) : base(width, height, TextureFormat.RGBA32)
    {
        if (rgba != null && rgba.Length != width * height * 4) throw new ArgumentException("pixel data does not match the size", nameof(rgba));
        Pixels = rgba ?? new byte[width * height * 4];
    }

    /// <summary>RGBA bytes, row 0 at the bottom.</summary>
    public byte[] Pixels { get; }
    public bool Readable { get; set; } = true;

    public void SetPixel(int x, int y, Rgba32 c)
    {
        int i = (y * Width + x) * 4;
        Pixels[i] = c.R; Pixels[i + 1] = c.G; Pixels[i + 2] = c.B; Pixels[i + 3] = c.A;
    }

    public Rgba32 GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1); y = Math.Clamp(y, 0, Height - 1);
        int i = (y * Width + x) * 4;
        return new Rgba32(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    /// <summary>Marks the pixels for upload.</summary>
    public void Apply() => Version++;

    /// <summary>Bilinear sample at normalised coordinates (texel centres at (i + 0.5) / size, clamped at the edges).</summary>
    public Vector4 SampleBilinear(float u, float v)
    {
        if (!Readable) throw new InvalidOperationException($"Texture '{Name}' is not readable, the texture memory can not be accessed from scripts.");
        float x = u * Width - 0.5f, y = v * Height - 0.5f;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        Vector4 P(int px, int py) { var c = GetPixel(px, py); return new Vector4(c.R, c.G, c.B, c.A) / 255f; }
        var a = Vector4.Lerp(P(x0, y0), P(x0 + 1, y0), fx);
        var b = Vector4.Lerp(P(x0, y0 + 1), P(x0 + 1, y0 + 1), fx);
        return Vector4.Lerp(a, b, fy);
    }
}

/// <summary>
/// What the canvas needs of a sprite. The graphics resources own the sprite type; <see cref="SpriteFacts"/>
/// turns a sprite into this view so the canvas does not depend on how those members are spelled.
/// Rectangles are in texture pixels; border and padding are (left, bottom, right, top); UV rectangles are
/// (xMin, yMin, xMax, yMax).
/// </summary>
public sealed record SpriteView(
    Texture? Texture,
    RectF Rect,
    RectF TextureRect,
    Vector4 Border,
    Vector2 Pivot,
    float PixelsPerUnit,
    Vector4 Padding,
    Vector4 OuterUv,
    Vector4 InnerUv,
    bool Packed = false,
    Texture? AlphaTexture = null)
{
    public Vector2 MinSize => new(Border.X + Border.Z, Border.Y + Border.W);

    /// <summary>A whole-texture sprite with the given border, pivot in the middle.</summary>
    public static SpriteView WholeTexture(Texture texture, Vector4 border = default, float pixelsPerUnit = 100)
    {
        var rect = new RectF(0, 0, texture.Width, texture.Height);
        var outer = new Vector4(0, 0, 1, 1);
        var inner = new Vector4(border.X / texture.Width, border.Y / texture.Height,
            1 - border.Z / texture.Width, 1 - border.W / texture.Height);
        return new SpriteView(texture, rect, rect, border, rect.Size / 2, pixelsPerUnit, Vector4.Zero, outer, inner);
    }
}

/// <summary>
/// The seam between the canvas and the graphics resources' sprite type. <see cref="Resolver"/> reads a sprite's
/// members; until it is set, sprites described with <see cref="Describe"/> are served from a side table.
/// </summary>
public static class SpriteFacts
{
    private static readonly ConditionalWeakTable<Sprite, SpriteView> s_described = new();

    /// <summary>Reads a sprite; null when it cannot (the sprite then draws as if it had no data).</summary>
    public static Func<Sprite, SpriteView?>? Resolver { get; set; }

    public static void Describe(Sprite sprite, SpriteView view) => s_described.AddOrUpdate(sprite, view);

    public static SpriteView? Of(Sprite? sprite)
    {
        if (sprite == null) return null;
        if (s_described.TryGetValue(sprite, out var v)) return v;
        return Resolver?.Invoke(sprite);
    }
}

/// <summary>Shared textures and the alpha sampling the hit test uses.</summary>
public static class CanvasTextures
{
    private static Texture? s_white;

    /// <summary>A 4x4 opaque white texture, drawn where a graphic has no texture of its own.</summary>
    public static Texture White
    {
        get
        {
            if (s_white == null || s_white.IsDestroyed)
            {
                var t = new CanvasPixelTexture(4, 4) { Name = "canvas white" };
                Array.Fill(t.Pixels, (byte)255);
                s_white = t;
            }
            return s_white;
        }
        set => s_white = value;
    }

    /// <summary>
    /// Bilinear RGBA sample of any texture at normalised coordinates. Throws <see cref="InvalidOperationException"/>
    /// when the texture keeps no CPU copy. Replace to read the graphics resources' own texture type.
    /// </summary>
    public static Func<Texture, float, float, Vector4> Sample { get; set; } = DefaultSample;

    private static Vector4 DefaultSample(Texture t, float u, float v) => t is CanvasPixelTexture p
        ? p.SampleBilinear(u, v)
        : throw new InvalidOperationException($"Texture '{t.Name}' is not readable, the texture memory can not be accessed from scripts.");
}

/// <summary>The canvas's default materials, made on first use through a replaceable factory.</summary>
public static class CanvasMaterials
{
    public const string DefaultShaderName = "UI/Default";
    public const string SplitAlphaShaderName = "UI/DefaultSplitAlpha";
    private static Material? s_default, s_splitAlpha;

    /// <summary>Finds or makes a shader by name; set by the graphics resources' shader registry.</summary>
    public static Func<string, Shader>? ShaderSource { get; set; }

    public static Material Default => s_default ??= new Material(FindShader(DefaultShaderName)) { Name = "Default UI Material" };
    /// <summary>The default material variant that takes the alpha from the alpha-slot texture.</summary>
    public static Material SplitAlpha => s_splitAlpha ??= new Material(FindShader(SplitAlphaShaderName)) { Name = "Default UI Split-Alpha Material" };

    /// <summary>Forgets the cached materials (after the shader source changed).</summary>
    public static void Reset() { s_default = null; s_splitAlpha = null; }

    private static Shader FindShader(string name) => ShaderSource?.Invoke(name)
        ?? new Shader(name, string.Empty, string.Empty, new[] { "_MainTex", "_Color", "_ClipRect", "_AlphaTex" });
}
