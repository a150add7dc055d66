namespace Talvane.Engine.Bundles;

/// <summary>An object made from a bundle asset that the bundle can destroy when it is unloaded with its objects.</summary>
public interface IBundleAsset
{
    string AssetPath { get; }
    bool IsDestroyed { get; }
    void Destroy();
}

/// <summary>The source text of a compute kernel set (the desktop renderer runs no compute stage; kept for lookups).</summary>
public sealed class ComputeShaderSource(string assetPath, ReadOnlyMemory<byte> bytes) : IBundleAsset
{
    private string? _text;
    public string AssetPath { get; } = assetPath;
    public ReadOnlyMemory<byte> Bytes { get; } = bytes;
    public string Text => _text ??= BundleAssetDecoders.DecodeUtf8(Bytes.Span);
    public bool IsDestroyed { get; private set; }
    public void Destroy() => IsDestroyed = true;
}

/// <summary>Bytes of an asset whose type has no decoder registered (for example image bytes before a texture decoder exists).</summary>
public sealed class RawAsset(string assetPath, BundleAssetType type, ReadOnlyMemory<byte> bytes) : IBundleAsset
{
    public string AssetPath { get; } = assetPath;
    public BundleAssetType Type { get; } = type;
    public ReadOnlyMemory<byte> Bytes { get; } = bytes;
    public bool IsDestroyed { get; private set; }
    public void Destroy() => IsDestroyed = true;
}

/// <summary>What a decoder receives: the asset's path, type, bytes and the bundle it comes from.</summary>
public readonly record struct BundleAssetData(string BundleName, string AssetPath, BundleAssetType Type, ReadOnlyMemory<byte> Bytes);

/// <summary>
/// Turns asset bytes into engine objects, one decoder per asset type. Decoders run on the main thread. Types without
/// a decoder give a <see cref="RawAsset"/>. Registering replaces the decoder of that type (the renderer registers its
/// texture, sprite, material and mesh decoders at start-up).
/// </summary>
public static class BundleAssetDecoders
{
    private static readonly Dictionary<BundleAssetType, Func<BundleAssetData, object?>> s_decoders = new();

    static BundleAssetDecoders() => RegisterDefaults();

    public static void Register(BundleAssetType type, Func<BundleAssetData, object?> decoder)
    {
        ArgumentNullException.ThrowIfNull(decoder);
        lock (s_decoders) s_decoders[type] = decoder;
    }

    public static bool IsRegistered(BundleAssetType type) { lock (s_decoders) return s_decoders.ContainsKey(type); }

    /// <summary>
    /// Puts the built-in decoders back and drops the others: text/bytes (<see cref="TextAsset"/>), template
    /// (<see cref="Template"/> read from its JSON), manifest, shader (the shader asset text, registered with
    /// <see cref="Shaders"/>), compute shader (source text) and texture (PNG or JPEG into a readable RGBA32
    /// <see cref="Texture2D"/>). Sprites, atlases, materials and meshes stay raw.
    /// </summary>
    public static void RegisterDefaults()
    {
        lock (s_decoders)
        {
            s_decoders.Clear();
            s_decoders[BundleAssetType.Text] = d => new TextAsset(Path.GetFileNameWithoutExtension(d.AssetPath), d.Bytes.ToArray(), d.AssetPath);
            s_decoders[BundleAssetType.Template] = d => Template.Parse(DecodeUtf8(d.Bytes.Span), d.AssetPath);
            s_decoders[BundleAssetType.ComputeShader] = d => new ComputeShaderSource(d.AssetPath, d.Bytes);
            s_decoders[BundleAssetType.Manifest] = d => BundleManifest.Parse(DecodeUtf8(d.Bytes.Span), d.AssetPath);
            s_decoders[BundleAssetType.Shader] = d => Shaders.LoadAsset(d.AssetPath, DecodeUtf8(d.Bytes.Span));
            s_decoders[BundleAssetType.Texture] = DecodeTexture;
        }
    }

    // PNG or JPEG bytes into a readable RGBA32 texture named after its asset path.
    private static object? DecodeTexture(BundleAssetData d)
    {
        var image = ImageCodec.Decode(d.Bytes.ToArray());
        if (image is not { } img) throw new InvalidDataException("not a PNG or JPEG image");
        var texture = new Texture2D(img.Width, img.Height, TextureFormat.RGBA32) { Name = d.AssetPath };
        texture.SetRawData(img.Rgba);
        texture.Apply();
        Template.RememberAssetPath(texture, d.AssetPath);
        return texture;
    }

    /// <summary>Decodes one asset; a decoder that fails is logged and gives null.</summary>
    public static object? Decode(BundleAssetData data)
    {
        Func<BundleAssetData, object?>? decoder;
        lock (s_decoders) s_decoders.TryGetValue(data.Type, out decoder);
        if (decoder == null) return new RawAsset(data.AssetPath, data.Type, data.Bytes);
        try { return decoder(data); }
        catch (Exception e)
        {
            Log.Error($"bundle {data.BundleName}: asset {data.AssetPath} ({data.Type}) cannot be decoded: {e.Message}");
            return null;
        }
    }

    internal static string DecodeUtf8(ReadOnlySpan<byte> b)
    {
        if (b.Length >= 3 && b[0] == 0xEF && b[1] == 0xBB && b[2] == 0xBF) b = b[3..];
        return System.Text.Encoding.UTF8.GetString(b);
    }

    /// <summary>Destroys an object made from a bundle asset, whatever kind of engine object it is.</summary>
    public static void Destroy(object? asset)
    {
        switch (asset)
        {
            case null: return;
            case Texture t: t.Destroy(); break;
            case Material m: m.Destroy(); break;
            case TextAsset a: a.Destroy(); break;
            case IBundleAsset b: b.Destroy(); break;
            case IDisposable d: d.Dispose(); break;
        }
    }
}
