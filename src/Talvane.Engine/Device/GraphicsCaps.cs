namespace Talvane.Engine;

/// <summary>
/// What the graphics driver offers, as far as engine code must choose by it: the 4x4 block formats it takes as
/// they are, and whether textures can be copied into one another. The renderer fills this in when it starts; a
/// headless run keeps the defaults (no native block formats, copies possible).
/// </summary>
public static class GraphicsCaps
{
    private static readonly HashSet<TextureFormat> s_nativeBlockFormats = new();

    /// <summary>Raised after the renderer replaced the capabilities.</summary>
    public static event Action? Changed;

    /// <summary>Textures can be copied into one another on the graphics side.</summary>
    public static bool CopyTextureSupported { get; private set; } = true;

    /// <summary>Block formats the driver takes as they are; other block formats need a CPU decode to be drawn.</summary>
    public static IReadOnlyCollection<TextureFormat> NativeBlockFormats => s_nativeBlockFormats;

    public static bool SupportsBlockFormat(TextureFormat format) => s_nativeBlockFormats.Contains(format);

    /// <summary>Replaces the capabilities (the renderer at start-up, tests).</summary>
    public static void Set(IEnumerable<TextureFormat> nativeBlockFormats, bool copyTextureSupported = true)
    {
        s_nativeBlockFormats.Clear();
        foreach (var f in nativeBlockFormats) if (Texture.IsBlockFormat(f)) s_nativeBlockFormats.Add(f);
        CopyTextureSupported = copyTextureSupported;
        Changed?.Invoke();
    }
}
