using System.Numerics;

namespace Talvane.Engine;

/// <summary>Axis-aligned rectangle in pixels or canvas units (x, y at the bottom left).</summary>
public record struct RectF(float X, float Y, float Width, float Height)
{
    public float XMin => X; public float YMin => Y;
    public float XMax => X + Width; public float YMax => Y + Height;
    public Vector2 Min => new(X, Y); public Vector2 Max => new(XMax, YMax);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public bool Contains(Vector2 p) => p.X >= X && p.X < XMax && p.Y >= Y && p.Y < YMax;
    public static RectF FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);
}

/// <summary>Axis-aligned box given by its centre and size.</summary>
public record struct BoundsF(Vector3 Center, Vector3 Size)
{
    public Vector3 Min => Center - Size / 2;
    public Vector3 Max => Center + Size / 2;
    public Vector3 Extents => Size / 2;
}

/// <summary>
/// A region of a texture used as a picture. All rectangles, borders, padding and the pivot are in texture
/// pixels; <see cref="Rect"/> is the full (untrimmed) picture, <see cref="TextureRect"/> the part actually
/// stored in the (possibly packed) texture, and <see cref="Padding"/> the transparent margins packing removed
/// (left, bottom, right, top). Borders are (left, bottom, right, top). The sprite's own mesh has its vertices in
/// local units relative to the pivot.
/// <para>A sprite packed into an atlas that is not loaded has no texture (<see cref="Texture"/> null) until an
/// atlas serving it registers (<see cref="SpriteAtlases"/>).</para>
/// </summary>
public sealed partial class Sprite
{
    private Vector2[] _vertices = Array.Empty<Vector2>();
    private Vector2[] _uvs = Array.Empty<Vector2>();
    private ushort[] _triangles = Array.Empty<ushort>();
    private bool _customMesh;

    /// <summary>The sprite's name.</summary>
    public string Name { get; set; } = string.Empty;
    /// <summary>The texture the sprite is cut from (nil while its atlas is not loaded).</summary>
    public Texture? Texture { get; private set; }
    /// <summary>Separate alpha texture of a split-alpha sprite, or null.</summary>
    public Texture? AlphaTexture { get; set; }
    public RectF Rect { get; private set; }
    public RectF TextureRect { get; private set; }
    /// <summary>Offset of <see cref="TextureRect"/> inside <see cref="Rect"/> (the left and bottom trim).</summary>
    public Vector2 TextureRectOffset { get; private set; }
    public Vector4 Border { get; private set; }
    /// <summary>Pivot in pixels from the lower-left corner of <see cref="Rect"/>.</summary>
    public Vector2 Pivot { get; private set; }
    public float PixelsPerUnit { get; private set; } = 100f;
    /// <summary>Packed into an atlas texture.</summary>
    public bool Packed { get; private set; }
    /// <summary>Name of the atlas the sprite is packed into (empty when none).</summary>
    public string AtlasTag { get; private set; } = string.Empty;

    public Vector4 Padding => new(TextureRectOffset.X, TextureRectOffset.Y,
        Rect.Width - TextureRect.Width - TextureRectOffset.X, Rect.Height - TextureRect.Height - TextureRectOffset.Y);

    /// <summary>Left plus right border, bottom plus top border.</summary>
    public Vector2 MinSize => new(Border.X + Border.Z, Border.Y + Border.W);

    /// <summary>The texture rect in normalised texture coordinates (xMin, yMin, xMax, yMax); zeros without a texture.</summary>
    public Vector4 OuterUv
    {
        get
        {
            if (Texture == null) return Vector4.Zero;
            float w = Texture.Width, h = Texture.Height;
            return new(TextureRect.XMin / w, TextureRect.YMin / h, TextureRect.XMax / w, TextureRect.YMax / h);
        }
    }

    /// <summary>The outer UV less the border (what remains of each border after the trim); zeros without a texture.</summary>
    public Vector4 InnerUv
    {
        get
        {
            if (Texture == null) return Vector4.Zero;
            float w = Texture.Width, h = Texture.Height;
            var pad = Padding;
            float l = Math.Max(0, Border.X - pad.X), b = Math.Max(0, Border.Y - pad.Y);
            float r = Math.Max(0, Border.Z - pad.Z), t = Math.Max(0, Border.W - pad.W);
            return new((TextureRect.XMin + l) / w, (TextureRect.YMin + b) / h, (TextureRect.XMax - r) / w, (TextureRect.YMax - t) / h);
        }
    }

    public BoundsF Bounds
    {
        get
        {
            var min = new Vector2(-Pivot.X, -Pivot.Y) / PixelsPerUnit;
            var max = new Vector2(Rect.Width - Pivot.X, Rect.Height - Pivot.Y) / PixelsPerUnit;
            var c = (min + max) / 2; var s = max - min;
            return new BoundsF(new Vector3(c, 0), new Vector3(s, 0));
        }
    }

    /// <summary>Mesh vertices in local units relative to the pivot.</summary>
    public IReadOnlyList<Vector2> Vertices { get { EnsureMesh(); return _vertices; } }
    /// <summary>One normalised texture coordinate per vertex.</summary>
    public IReadOnlyList<Vector2> Uvs { get { EnsureMesh(); return _uvs; } }
    /// <summary>Triangles as 16-bit index triples.</summary>
    public IReadOnlyList<ushort> Triangles { get { EnsureMesh(); return _triangles; } }

    /// <summary>
    /// A sprite over <paramref name="rect"/> of <paramref name="texture"/>. <paramref name="pivot"/> is normalised
    /// (0.5, 0.5 = centre). <paramref name="textureRect"/> defaults to the rect (nothing trimmed).
    /// </summary>
    public static Sprite Create(Texture? texture, RectF rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default,
        RectF? textureRect = null, string atlasTag = "", string name = "")
    {
        if (rect.Width < 0 || rect.Height < 0) throw new ArgumentException("sprite rect sizes must not be negative", nameof(rect));
        if (!(pixelsPerUnit > 0)) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), "pixels per unit must be positive");
        var tr = textureRect ?? rect;
        var s = new Sprite
        {
            Name = name, Texture = texture, Rect = rect, TextureRect = tr,
            TextureRectOffset = textureRect == null ? Vector2.Zero : new Vector2(tr.X - rect.X, tr.Y - rect.Y),
            Border = border, Pivot = new Vector2(pivot.X * rect.Width, pivot.Y * rect.Height), PixelsPerUnit = pixelsPerUnit,
            AtlasTag = atlasTag, Packed = atlasTag.Length > 0,
        };
        return s;
    }

    /// <summary>Places the sprite in an atlas texture: where its pixels lie there and how much packing trimmed.</summary>
    public void SetPacking(Texture? atlasTexture, RectF textureRect, Vector2 trimOffset)
    {
        Texture = atlasTexture; TextureRect = textureRect; TextureRectOffset = trimOffset; Packed = true;
        if (!_customMesh) _vertices = Array.Empty<Vector2>();
    }

    /// <summary>Binds or unbinds the texture (atlas loading); the default mesh follows.</summary>
    public void BindTexture(Texture? texture)
    {
        Texture = texture;
        if (!_customMesh) _vertices = Array.Empty<Vector2>();
    }

    /// <summary>Replaces the default quad by an authored mesh; every index must name a vertex.</summary>
    public void SetMesh(Vector2[] vertices, Vector2[] uvs, ushort[] triangles)
    {
        if (vertices.Length != uvs.Length) throw new ArgumentException("one UV per vertex is needed");
        if (triangles.Length % 3 != 0) throw new ArgumentException("triangle indices come in threes");
        foreach (var t in triangles) if (t >= vertices.Length) throw new ArgumentException($"triangle index {t} is past the {vertices.Length} vertices");
        _vertices = (Vector2[])vertices.Clone(); _uvs = (Vector2[])uvs.Clone(); _triangles = (ushort[])triangles.Clone();
        _customMesh = true;
    }

    private void EnsureMesh()
    {
        if (_customMesh || _vertices.Length > 0) return;
        // The trimmed part of the rect, relative to the pivot, in units.
        var min = (TextureRectOffset - Pivot) / PixelsPerUnit;
        var max = (TextureRectOffset + TextureRect.Size - Pivot) / PixelsPerUnit;
        var uv = OuterUv;
        _vertices = new[] { new Vector2(min.X, min.Y), new Vector2(min.X, max.Y), new Vector2(max.X, max.Y), new Vector2(max.X, min.Y) };
        _uvs = new[] { new Vector2(uv.X, uv.Y), new Vector2(uv.X, uv.W), new Vector2(uv.Z, uv.W), new Vector2(uv.Z, uv.Y) };
        _triangles = new ushort[] { 0, 1, 2, 2, 3, 0 };
    }
}

/// <summary>A named set of sprites packed into one texture.</summary>
public sealed class SpriteAtlas
{
    private readonly List<Sprite> _sprites = new();

    public SpriteAtlas(string name, Texture? texture = null) { Name = name; Texture = texture; }

    public string Name { get; }
    public Texture? Texture { get; set; }
    public IReadOnlyList<Sprite> Sprites => _sprites;
    public int SpriteCount => _sprites.Count;

    public void Add(Sprite sprite)
    {
        if (!_sprites.Contains(sprite)) _sprites.Add(sprite);
    }

    public Sprite? GetSprite(string name) => _sprites.FirstOrDefault(s => s.Name == name);

    /// <summary>
    /// Whether this atlas can serve the sprite: the sprite is one of its own, or a sprite tagged for this atlas
    /// whose name the atlas holds.
    /// </summary>
    public bool CanServe(Sprite? sprite)
    {
        if (sprite == null) return false;
        if (_sprites.Contains(sprite)) return true;
        return sprite.AtlasTag == Name && _sprites.Any(s => s.Name == sprite.Name);
    }
}

/// <summary>
/// Registered sprite atlases and the registration event. Registering binds the atlas's texture to the sprites it
/// serves that have none, then raises <see cref="Registered"/>, so images waiting for the atlas can rebuild.
/// </summary>
public static class SpriteAtlases
{
    private static readonly List<SpriteAtlas> s_atlases = new();

    public static event Action<SpriteAtlas>? Registered;
    public static IReadOnlyList<SpriteAtlas> All => s_atlases;

    public static void Register(SpriteAtlas atlas)
    {
        if (!s_atlases.Contains(atlas)) s_atlases.Add(atlas);
        foreach (var s in atlas.Sprites)
            if (s.Texture == null && atlas.Texture != null) s.BindTexture(atlas.Texture);
        var handlers = Registered;
        if (handlers == null) return;
        foreach (Action<SpriteAtlas> h in handlers.GetInvocationList())
        {
            try { h(atlas); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    public static void Unregister(SpriteAtlas atlas) => s_atlases.Remove(atlas);

    /// <summary>Drops every atlas and handler (tests).</summary>
    public static void ResetForTests() { s_atlases.Clear(); Registered = null; }
}
