namespace Talvane.Engine.Skeletal;

/// <summary>One texture page of a skeleton atlas.</summary>
public sealed class AtlasPage
{
    public AtlasPage(string name, int width, int height) { Name = name; Width = width; Height = height; }
    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>The page's texture, bound by whoever loads the pictures.</summary>
    public Texture? Texture;
    /// <summary>A material drawing the page, made on first use.</summary>
    public Material Material
    {
        get
        {
            _material ??= new Material(Shaders.Default) { Name = Name };
            if (!ReferenceEquals(_material.MainTexture, Texture)) _material.MainTexture = Texture;
            return _material;
        }
    }
    private Material? _material;
    public override string ToString() => Name;
}

/// <summary>
/// A picture on an atlas page. <see cref="X"/>, <see cref="Y"/> are pixels from the page's top-left corner;
/// <see cref="Width"/> and <see cref="Height"/> are the size it takes on the page (swapped when rotated).
/// Texture coordinates have v counted from the bottom: (U, V) is the bottom-left corner, (U2, V2) the top-right.
/// </summary>
public sealed class AtlasRegion
{
    public AtlasRegion(string name, AtlasPage page, int x, int y, int width, int height, bool rotate)
    {
        Name = name; Page = page; X = x; Y = y; Width = width; Height = height; Rotate = rotate;
        float pw = Math.Max(1, page.Width), ph = Math.Max(1, page.Height);
        U = x / pw; U2 = (x + width) / pw;
        V = 1f - (y + height) / ph; V2 = 1f - y / ph;
    }

    public string Name { get; }
    public AtlasPage Page { get; }
    public int X { get; }
    public int Y { get; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>Packed turned a quarter clockwise.</summary>
    public bool Rotate { get; }
    public float U { get; }
    public float V { get; }
    public float U2 { get; }
    public float V2 { get; }

    /// <summary>Gives an attachment this region's place on the page.</summary>
    public void ApplyTo(IRegionTarget target) => target.SetRegion(U, V, U2, V2, Rotate);

    public override string ToString() => Name;
}

/// <summary>The pages and regions a skeleton draws from.</summary>
public sealed class SkeletonAtlas
{
    public List<AtlasPage> Pages { get; } = new();
    public List<AtlasRegion> Regions { get; } = new();

    public AtlasRegion? FindRegion(string name) => Regions.Find(r => r.Name == name);
    public AtlasPage? FindPage(string name) => Pages.Find(p => p.Name == name);
}
