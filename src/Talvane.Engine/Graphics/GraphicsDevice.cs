namespace Talvane.Engine;

/// <summary>
/// GPU work outside the canvas: drawing a texture into a render target and copying pixels between textures.
/// The desktop renderer installs itself as <see cref="GraphicsDevice.Current"/>; headless runs have none, and callers
/// then take their no-GPU path.
/// </summary>
public interface IGraphicsDevice
{
    /// <summary>Whether <see cref="CopyTexture"/> works on this device.</summary>
    bool SupportsTextureCopy { get; }
    /// <summary>Whether compute kernels run on this device (see <see cref="IGpuWork"/>; the desktop renderer in a context of 4.3 or later).</summary>
    bool SupportsComputeShaders { get; }
    /// <summary>
    /// Draws <paramref name="source"/> over the whole of <paramref name="target"/> with the material (the default shader
    /// when null). False, with nothing drawn, when the material's shader cannot be built on this device.
    /// </summary>
    bool Blit(Texture source, RenderTexture target, Material? material = null);
    /// <summary>
    /// Copies all pixels bit for bit. From a render target into a texture whose data has the same size in bytes
    /// (so a 128-bit integer target of w/4 × h/4 texels fills a w × h texture of 16-byte blocks), or between two
    /// 2D textures of one size and format.
    /// </summary>
    void CopyTexture(Texture source, Texture target);
    /// <summary>The pixels of a render target as its format stores them, rows bottom-up.</summary>
    byte[] ReadPixels(RenderTexture target);
}

public static class GraphicsDevice
{
    public static IGraphicsDevice? Current { get; set; }

    /// <summary>
    /// Set once the first screen is up: from then on the window's renderer prepares, one shader a frame, the
    /// driver's work for the first draw of every registered shader, so that a screen opened later does not wait
    /// for it in its first frame. What is drawn stays the same.
    /// </summary>
    public static bool PrepareDrawsAhead { get; set; }
}
