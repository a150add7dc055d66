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
    public float Scale { get; set; } = 0.01f;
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
            (_data, _atlas) = SkeletonJson.Read(SkeletonText, Scale);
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

    /// <summary>The material of the first atlas page, or null.</summary>
    public Material? FirstMaterial => Atlas.Pages.Count > 0 ? Atlas.Pages[0].Material : null;

    /// <summary>Forgets what was read (the next use reads the text again).</summary>
    public void Clear() { _data = null; _atlas = null; _stateData = null; _failed = false; }

    public override string ToString() => Name;
}
