namespace Talvane.Engine.Skeletal;

/// <summary>
/// A skeleton asset: the skeleton text (see <see cref="SkeletonJson"/>) with its atlas, read on first use and
/// kept. Page textures are bound by page name (<see cref="BindTexture"/>) or found through
/// <see cref="TextureResolver"/> when the text is read.
/// </summary>
public sealed class SkeletonDataAsset
{
    private SkeletonData? _data;
    private SkeletonAtlas? _atlas;
    private AnimationStateData? _stateData;
    private bool _failed;

    public SkeletonDataAsset(string name, string skeletonText) { Name = name; SkeletonText = skeletonText; }

    public SkeletonDataAsset(TextAsset skeletonText) : this(skeletonText.Name, skeletonText.Text) { }

    public string Name { get; }
    public string SkeletonText { get; }
    /// <summary>Multiplies lengths and positions when the text is read (skeleton texts are authored in pixels; 0.01 gives canvas units of 100 pixels).</summary>
    public float Scale { get; set; } = DefaultScale;

    /// <summary>The scale an asset reads its text at unless told otherwise.</summary>
    public const float DefaultScale = 0.01f;
    /// <summary>Mix duration between any two animations unless a pair is set in <see cref="MixPairs"/>.</summary>
    public float DefaultMix { get; set; }
    public List<(string From, string To, float Duration)> MixPairs { get; } = new();
    /// <summary>Asked for a page's texture by page name when the text is read.</summary>
    public Func<string, Texture?>? TextureResolver { get; set; }

    /// <summary>The atlas read with the skeleton (empty until then or when the text is bad).</summary>
    public SkeletonAtlas Atlas { get { GetSkeletonData(); return _atlas ?? new SkeletonAtlas(); } }

    /// <summary>The skeleton data; null, with one error line, when the text cannot be read.</summary>
    public SkeletonData? GetSkeletonData()
    {
        if (_data != null || _failed) return _data;
        try
        {
            // a bundle may have read the text on a worker already (the same reader, the same result)
            (_data, _atlas) = SkeletonReadAhead.TryTake(SkeletonText, Scale, out var ahead) ? ahead : SkeletonJson.Read(SkeletonText, Scale);
            if (TextureResolver != null)
                foreach (var p in _atlas.Pages) p.Texture ??= TextureResolver(p.Name);
        }
        catch (SkeletonFormatException e)
        {
            _failed = true;
            Log.Error($"Skeleton \"{Name}\" cannot be read: {e.Message}");
        }
        return _data;
    }

    public AnimationStateData? GetAnimationStateData()
    {
        if (_stateData != null) return _stateData;
        var data = GetSkeletonData();
        if (data == null) return null;
        _stateData = new AnimationStateData(data) { DefaultMix = DefaultMix };
        foreach (var (from, to, d) in MixPairs) _stateData.SetMix(from, to, d);
        return _stateData;
    }

    public void BindTexture(string pageName, Texture? texture)
    {
        var page = Atlas.FindPage(pageName);
        if (page != null) page.Texture = texture;
    }

    /// <summary>Every atlas the skeleton draws from (this format carries one).</summary>
    public IReadOnlyList<SkeletonAtlas> Atlases => new[] { Atlas };

    /// <summary>
    /// Reads a packaged skeleton text (path without extension, as packaged resources name files) and binds each
    /// atlas page to the packaged image of the page's name (without its extension) in the same folder. Null when
    /// there is no such text; a page without an image stays untextured, with a warning.
    /// </summary>
    public static SkeletonDataAsset? LoadPackaged(string path)
    {
        var text = PackagedResources.LoadText(path);
        if (text == null) return null;
        int slash = path.LastIndexOf('/');
        string folder = slash >= 0 ? path[..(slash + 1)] : string.Empty;
        return new SkeletonDataAsset(text)
        {
            TextureResolver = page =>
            {
                string imagePath = folder + Path.GetFileNameWithoutExtension(page);
                var image = PackagedResources.LoadImage(imagePath);
                var texture = new Texture2D(2, 2) { Name = page };
                if (image != null && texture.LoadImage(image.Bytes)) return texture;
                Log.Warning($"Skeleton \"{path}\": no image \"{imagePath}\" for atlas page \"{page}\".");
                return null;
            },
        };
    }

    /// <summary>Lets templates and packaged-resource lookups name skeletons by path (see <see cref="LoadPackaged"/>).</summary>
    public static void RegisterPackagedLoader() => PackagedResources.RegisterLoader(typeof(SkeletonDataAsset), LoadPackaged);

    /// <summary>The material of the first atlas page, or null.</summary>
    public Material? FirstMaterial => Atlas.Pages.Count > 0 ? Atlas.Pages[0].Material : null;

    /// <summary>Forgets what was read (the next use reads the text again).</summary>
    public void Clear() { _data = null; _atlas = null; _stateData = null; _failed = false; }

    public override string ToString() => Name;
}
