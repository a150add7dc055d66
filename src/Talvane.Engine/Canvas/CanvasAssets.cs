using System.Numerics;

namespace Talvane.Engine.Canvas;

/// <summary>Shared textures and the alpha sampling the hit test uses.</summary>
public static class CanvasTextures
{
    /// <summary>The opaque white texture drawn where a graphic has no texture of its own.</summary>
    public static Texture White => Texture2D.White;

    /// <summary>
    /// Bilinear RGBA sample of a texture at normalised coordinates. Throws <see cref="TextureNotReadableException"/>
    /// when the texture keeps no CPU copy (render textures never do).
    /// </summary>
    public static Vector4 Sample(Texture t, float u, float v) => t is Texture2D t2
        ? t2.GetPixelBilinear(u, v).ToVector4()
        : throw new TextureNotReadableException(t);
}

/// <summary>The canvas's default materials, made on first use from the registered built-in shaders.</summary>
public static class CanvasMaterials
{
    private static Material? s_default, s_splitAlpha;

    public static Material Default => s_default is { IsDestroyed: false } ? s_default
        : s_default = new Material(Shaders.Default) { Name = "Default UI Material" };

    /// <summary>The default material variant that takes the alpha from the alpha-slot texture.</summary>
    public static Material SplitAlpha => s_splitAlpha is { IsDestroyed: false } ? s_splitAlpha
        : s_splitAlpha = new Material(Shaders.SplitAlpha) { Name = "Default UI Split-Alpha Material" };

    /// <summary>Forgets the cached materials (after the built-in shaders were replaced).</summary>
    public static void Reset() { s_default = null; s_splitAlpha = null; }
}
