namespace Talvane.Engine.Bundles;

/// <summary>An object made from a bundle asset that the bundle can destroy when it is unloaded with its objects.</summary>
public interface IBundleAsset
{
    string AssetPath { get; }
    bool IsDestroyed { get; }
    void Destroy();
}

/// <summary>
/// A compute kernel set: GLSL compute source (version 430 or later) whose kernels are named by
/// <c>#pragma kernel NAME</c> lines. Each kernel is the source compiled with <c>#define KERNEL_NAME 1</c> after its
/// version line. Vectors and floats set here reach the uniforms of that name in every kernel; textures are bound per
/// kernel (a sampler for a texture, a writable image for an integer render texture). Dispatches run on the
/// graphics device when it runs compute shaders (<see cref="IGpuWork"/>).
/// </summary>
public sealed class ComputeShaderSource(string assetPath, ReadOnlyMemory<byte> bytes) : IBundleAsset
{
    private static readonly System.Text.RegularExpressions.Regex s_kernel = new(@"^[ \t]*#pragma[ \t]+kernel[ \t]+(\w+)", System.Text.RegularExpressions.RegexOptions.Multiline);
    private string? _text;
    private List<string>? _kernels;
    private readonly Dictionary<int, object> _values = new();
    private readonly Dictionary<(int Kernel, int Id), Texture> _textures = new();

    public string AssetPath { get; } = assetPath;
    public ReadOnlyMemory<byte> Bytes { get; } = bytes;
    public string Text => _text ??= BundleAssetDecoders.DecodeUtf8(Bytes.Span);
    public bool IsDestroyed { get; private set; }
    public void Destroy() => IsDestroyed = true;

    /// <summary>The kernel names in the order the source lists them.</summary>
    public IReadOnlyList<string> Kernels => _kernels ??= s_kernel.Matches(Text).Select(m => m.Groups[1].Value).Distinct().ToList();

    /// <summary>The index of the named kernel, or -1 when the set has none of that name.</summary>
    public int FindKernel(string name) => Kernels.ToList().IndexOf(name);

    /// <summary>The source of one kernel: its define after the version line.</summary>
    public string KernelSource(int kernel) => Shader.WithDefines(Text, new[] { "KERNEL_" + Kernels[kernel] });

    public void SetVector(int id, System.Numerics.Vector4 value) => _values[id] = value;
    public void SetVector(string name, System.Numerics.Vector4 value) => SetVector(ShaderProperty.ToId(name), value);
    public void SetFloat(int id, float value) => _values[id] = value;
    public void SetInt(int id, int value) => _values[id] = value;
    public void SetTexture(int kernel, int id, Texture? texture)
    {
        if (texture == null) _textures.Remove((kernel, id));
        else _textures[(kernel, id)] = texture;
    }
    public void SetTexture(int kernel, string name, Texture? texture) => SetTexture(kernel, ShaderProperty.ToId(name), texture);

    /// <summary>Vectors, floats and ints by property id.</summary>
    public IReadOnlyDictionary<int, object> Values => _values;
    public System.Numerics.Vector4 GetVector(int id) => _values.TryGetValue(id, out var v) && v is System.Numerics.Vector4 x ? x : default;
    public Texture? GetTexture(int kernel, int id) => _textures.TryGetValue((kernel, id), out var t) ? t : null;

    /// <summary>The textures bound for one kernel, by property id.</summary>
    public IEnumerable<KeyValuePair<int, Texture>> TexturesOf(int kernel)
        => _textures.Where(e => e.Key.Kernel == kernel).Select(e => new KeyValuePair<int, Texture>(e.Key.Id, e.Value));

    /// <summary>Runs the kernel over the groups on the current graphics device; throws when it runs no compute shaders.</summary>
    public void Dispatch(int kernel, int groupsX, int groupsY, int groupsZ)
    {
        if (kernel < 0 || kernel >= Kernels.Count) throw new ArgumentOutOfRangeException(nameof(kernel), $"kernel set {AssetPath} has no kernel {kernel}");
        if (GraphicsDevice.Current is not IGpuWork { SupportsComputeShaders: true } device)
            throw new InvalidOperationException("the graphics device runs no compute shaders");
        device.Dispatch(this, kernel, groupsX, groupsY, groupsZ);
    }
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
public readonly record struct BundleAssetData(string BundleName, string AssetPath, BundleAssetType Type, ReadOnlyMemory<byte> Bytes)
{
    /// <summary>
    /// For a picture: its decode, started on a worker when the bundle was loaded (null when none was started). The
    /// texture decoder takes the pixels from it instead of decoding in the frame; they are the same pixels.
    /// </summary>
    public Task<ImageCodec.Decoded>? Predecoded { get; init; }
}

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

    /// <summary>True while pictures decode with the built-in texture decoder, which takes pixels decoded ahead on workers.</summary>
    public static bool DecodesPicturesAhead
    {
        get { lock (s_decoders) return s_decoders.TryGetValue(BundleAssetType.Texture, out var d) && d == s_defaultTexture; }
    }

    private static readonly Func<BundleAssetData, object?> s_defaultTexture = DecodeTexture;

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
            s_decoders[BundleAssetType.Texture] = s_defaultTexture;
        }
    }

    // PNG or JPEG bytes into a readable RGBA32 texture named after its asset path.
    private static object? DecodeTexture(BundleAssetData d)
    {
        var image = d.Predecoded != null ? ImageCodec.Report(d.Predecoded.GetAwaiter().GetResult()) : ImageCodec.Decode(d.Bytes.ToArray());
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
