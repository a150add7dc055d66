using System.Numerics;

namespace Talvane.Engine.Canvas;

public enum ImageKind { Simple, Sliced }

/// <summary>
/// Draws a sprite: stretched over the rectangle (<see cref="ImageKind.Simple"/>, optionally keeping the sprite's
/// aspect ratio) or nine-sliced by the sprite's border (<see cref="ImageKind.Sliced"/>, the centre optional).
/// Reports the sprite's size as its preferred layout size, and can test pointer hits against the sprite's alpha.
/// </summary>
public class SpriteImage : MaskableGraphic, ILayoutSource, IHitFilter
{
    private Sprite? _sprite;
    private ImageKind _kind;
    private bool _preserveAspect, _fillCenter = true;

    /// <summary>The sprite drawn; nil draws the colour over a white square.</summary>
    [TemplateField] public Sprite? Sprite
    {
        get => _sprite;
        set { if (ValueSetter.SetRef(ref _sprite, value)) SetAllDirty(); }
    }

    [TemplateField] public ImageKind Kind { get => _kind; set { if (ValueSetter.Set(ref _kind, value)) SetVerticesDirty(); } }
    [TemplateField] public bool PreserveAspect { get => _preserveAspect; set { if (ValueSetter.Set(ref _preserveAspect, value)) SetVerticesDirty(); } }
    [TemplateField] public bool FillCenter { get => _fillCenter; set { if (ValueSetter.Set(ref _fillCenter, value)) SetVerticesDirty(); } }

    /// <summary>Minimum sprite alpha a pointer hit needs; 0 turns the test off.</summary>
    [TemplateField] public float AlphaHitThreshold { get; set; }

    /// <summary>The sprite drawn, or null.</summary>
    public Sprite? ActiveSprite => _sprite;

    /// <summary>Sprite pixels per canvas unit: the sprite's pixels per unit over the canvas's reference value.</summary>
    public float PixelsPerUnit
    {
        get
        {
            float sp = _sprite?.PixelsPerUnit ?? 100f;
            float reference = Canvas?.ReferencePixelsPerUnit ?? 100f;
            return reference > 0 ? sp / reference : sp / 100f;
        }
    }

    public override Material Material
    {
        get
        {
            if (AssignedMaterial is { IsDestroyed: false } m) return m;
            if (_sprite?.AlphaTexture != null) return CanvasMaterials.SplitAlpha;
            return DefaultMaterial;
        }
        set => base.Material = value;
    }

    public override Texture? MainTexture => _sprite != null ? _sprite.Texture : base.MainTexture;

    protected override void UpdateMaterial()
    {
        base.UpdateMaterial();
        var s = _sprite;
        if (s == null) Renderer.ClearAlphaTexture();
        else if (s.AlphaTexture != null) Renderer.SetAlphaTexture(s.AlphaTexture);
    }

    protected override void FillMesh(VertexBuilder builder)
    {
        var s = _sprite;
        if (s == null) { base.FillMesh(builder); return; }
        builder.Clear();
        if (_kind == ImageKind.Sliced && s.Border.LengthSquared() > 0) FillSliced(builder, s);
        else FillSimple(builder, s);
    }

    private void FillSimple(VertexBuilder b, Sprite s)
    {
        var r = PixelAdjustedRect();
        if (_preserveAspect && s.Rect.Width > 0 && s.Rect.Height > 0) r = FitAspect(r, s.Rect.Size, RectPlacement.Pivot);
        // The trimmed edges of a packed sprite stay empty.
        var pad = s.Padding;
        if (s.Rect.Width > 0 && s.Rect.Height > 0)
        {
            float x0 = r.X + r.Width * pad.X / s.Rect.Width, x1 = r.XMax - r.Width * pad.Z / s.Rect.Width;
            float y0 = r.Y + r.Height * pad.Y / s.Rect.Height, y1 = r.YMax - r.Height * pad.W / s.Rect.Height;
            r = new RectF(x0, y0, x1 - x0, y1 - y0);
        }
        var uv = s.OuterUv;
        Quad(b, new Vector2(r.XMin, r.YMin), new Vector2(r.XMax, r.YMax), new Vector2(uv.X, uv.Y), new Vector2(uv.Z, uv.W));
    }

    /// <summary>Shrinks a rectangle to an aspect ratio, keeping the pivot point in place.</summary>
    public static RectF FitAspect(RectF r, Vector2 size, Vector2 pivot)
    {
        float spriteRatio = size.X / size.Y, rectRatio = r.Width / r.Height;
        if (spriteRatio > rectRatio)
        {
            float h = r.Width / spriteRatio;
            return new RectF(r.X, r.Y + (r.Height - h) * pivot.Y, r.Width, h);
        }
        float w = r.Height * spriteRatio;
        return new RectF(r.X + (r.Width - w) * pivot.X, r.Y, w, r.Height);
    }

    private void FillSliced(VertexBuilder b, Sprite s)
    {
        var r = PixelAdjustedRect();
        float ppu = PixelsPerUnit;
        var border = s.Border / ppu;
        // Borders larger than the rectangle shrink in proportion.
        float sx = border.X + border.Z, sy = border.Y + border.W;
        if (sx > r.Width && sx > 0) { border.X *= r.Width / sx; border.Z *= r.Width / sx; }
        if (sy > r.Height && sy > 0) { border.Y *= r.Height / sy; border.W *= r.Height / sy; }
        Span<float> xs = stackalloc float[] { r.XMin, r.XMin + border.X, r.XMax - border.Z, r.XMax };
        Span<float> ys = stackalloc float[] { r.YMin, r.YMin + border.Y, r.YMax - border.W, r.YMax };
        Span<float> us = stackalloc float[] { s.OuterUv.X, s.InnerUv.X, s.InnerUv.Z, s.OuterUv.Z };
        Span<float> vs = stackalloc float[] { s.OuterUv.Y, s.InnerUv.Y, s.InnerUv.W, s.OuterUv.W };
        for (int x = 0; x < 3; x++)
            for (int y = 0; y < 3; y++)
            {
                if (!_fillCenter && x == 1 && y == 1) continue;
                Quad(b, new Vector2(xs[x], ys[y]), new Vector2(xs[x + 1], ys[y + 1]), new Vector2(us[x], vs[y]), new Vector2(us[x + 1], vs[y + 1]));
            }
    }

    private void Quad(VertexBuilder b, Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax)
    {
        var c = Color.ToRgba32();
        int s = b.VertexCount;
        b.AddVertex(new Vector3(min.X, min.Y, 0), c, new Vector2(uvMin.X, uvMin.Y));
        b.AddVertex(new Vector3(min.X, max.Y, 0), c, new Vector2(uvMin.X, uvMax.Y));
        b.AddVertex(new Vector3(max.X, max.Y, 0), c, new Vector2(uvMax.X, uvMax.Y));
        b.AddVertex(new Vector3(max.X, min.Y, 0), c, new Vector2(uvMax.X, uvMin.Y));
        b.AddTriangle(s, s + 1, s + 2);
        b.AddTriangle(s + 2, s + 3, s);
    }

    /// <summary>Sets the rectangle to the sprite's size in canvas units.</summary>
    public void SetNativeSize()
    {
        var s = _sprite;
        if (s == null) return;
        var rp = RectPlacement;
        rp.AnchorMax = rp.AnchorMin;
        rp.SizeDelta = s.Rect.Size / PixelsPerUnit;
        SetAllDirty();
    }

    // layout values
    public void ComputeLayoutHorizontal() { }
    public void ComputeLayoutVertical() { }
    public float MinWidth => 0;
    public float MinHeight => 0;
    public float PreferredWidth => _sprite is { } s ? (_kind == ImageKind.Sliced ? s.MinSize.X : s.Rect.Width) / PixelsPerUnit : 0;
    public float PreferredHeight => _sprite is { } s ? (_kind == ImageKind.Sliced ? s.MinSize.Y : s.Rect.Height) / PixelsPerUnit : 0;
    public float FlexibleWidth => -1;
    public float FlexibleHeight => -1;
    public int LayoutPriority => 0;

    /// <summary>
    /// Alpha hit test: with a threshold above 0 the sprite's texture is sampled under the point and the hit needs at
    /// least that alpha. An unreadable texture logs an error and counts as a hit; a sprite without a texture yet is a hit.
    /// </summary>
    public bool IsHitValid(Vector2 screenPoint, CanvasView? view)
    {
        float t = AlphaHitThreshold;
        if (t <= 0) return true;
        if (t > 1) return false;
        var s = _sprite;
        if (s == null || s.Texture == null) return true;
        if (!RectPlacement.TryScreenToLocal(screenPoint, view, out var local)) return false;
        var r = PixelAdjustedRect();
        float fx = r.Width > 0 ? (local.X - r.X) / r.Width : 0, fy = r.Height > 0 ? (local.Y - r.Y) / r.Height : 0;
        var px = new Vector2(fx * s.Rect.Width, fy * s.Rect.Height);
        var tr = s.TextureRect;
        float u = (tr.X + Math.Clamp(px.X / tr.Width, 0, 1) * tr.Width) / s.Texture.Width;
        float v = (tr.Y + Math.Clamp(px.Y / tr.Height, 0, 1) * tr.Height) / s.Texture.Height;
        try
        {
            return CanvasTextures.Sample(s.Texture, u, v).W >= t;
        }
        catch (TextureNotReadableException e)
        {
            Log.Error("Using an alpha hit threshold on a sprite image whose sprite texture cannot be read. " + e.Message, this);
            return true;
        }
    }
}

/// <summary>Draws a texture (or a part of it, <see cref="UvRect"/>) over the rectangle.</summary>
public class TextureImage : MaskableGraphic
{
    private Texture? _texture;
    private RectF _uv = new(0, 0, 1, 1);

    /// <summary>The texture drawn over the whole rectangle; nil draws the colour alone.</summary>
    [TemplateField] public Texture? Texture
    {
        get => _texture;
        set { if (ValueSetter.SetRef(ref _texture, value)) { SetVerticesDirty(); SetMaterialDirty(); } }
    }

    /// <summary>The part of the texture drawn, in normalised coordinates.</summary>
    [TemplateField] public RectF UvRect { get => _uv; set { if (ValueSetter.Set(ref _uv, value)) SetVerticesDirty(); } }

    public override Texture? MainTexture => _texture ?? base.MainTexture;

    protected override void FillMesh(VertexBuilder b)
    {
        var r = PixelAdjustedRect();
        var c = Color.ToRgba32();
        b.Clear();
        b.AddVertex(new Vector3(r.XMin, r.YMin, 0), c, new Vector2(_uv.XMin, _uv.YMin));
        b.AddVertex(new Vector3(r.XMin, r.YMax, 0), c, new Vector2(_uv.XMin, _uv.YMax));
        b.AddVertex(new Vector3(r.XMax, r.YMax, 0), c, new Vector2(_uv.XMax, _uv.YMax));
        b.AddVertex(new Vector3(r.XMax, r.YMin, 0), c, new Vector2(_uv.XMax, _uv.YMin));
        b.AddTriangle(0, 1, 2);
        b.AddTriangle(2, 3, 0);
    }

    /// <summary>Sets the rectangle to the shown part of the texture, in pixels.</summary>
    public void SetNativeSize()
    {
        if (_texture == null) return;
        var rp = RectPlacement;
        rp.AnchorMax = rp.AnchorMin;
        rp.SizeDelta = new Vector2(_texture.Width * _uv.Width, _texture.Height * _uv.Height);
    }
}
