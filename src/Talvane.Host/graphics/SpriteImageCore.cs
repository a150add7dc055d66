using System.Numerics;
using Talvane.Engine;
using Talvane.Engine.Canvas;
using Talvane.Host.Core.Scripting;

namespace Talvane.Host.Graphics;

/// <summary>
/// The sprite part shared by the image graphics: a sprite with an override sprite, re-binding when the sprite's
/// atlas registers late, the material and main texture choice (split-alpha sprites bind their alpha texture in
/// the alpha slot), pixels per unit, the drawing rectangle with optional aspect fit, native size, the layout
/// values and the alpha hit test.
/// <para><typeparamref name="TSelf"/> is the graphic class itself, so every class keeps its own class-wide state:
/// its list of images waiting for an atlas, its atlas subscription and its split-alpha material cache.</para>
/// </summary>
[ScriptBase]
public abstract class SpriteImageCore<TSelf> : MaskableGraphic, ILayoutSource, IHitFilter
    where TSelf : SpriteImageCore<TSelf>
{
    [TemplateField] protected internal Sprite? m_Sprite;
    protected internal Sprite? m_OverrideSprite;
    [TemplateField] protected internal bool m_PreserveAspect;
    protected internal float m_AlphaHitTestMinimumThreshold;
    protected internal bool m_Tracked;

    private static Material? s_ETC1DefaultUI;
    protected static readonly List<TSelf> m_TrackedTexturelessImages = new();
    private static bool s_Initialized;

    /// <summary>Templates written before the sprite field was renamed keep it under this key.</summary>
    [TemplateField]
    private Sprite? m_Frame
    {
        get => null;
        set { if (value != null) m_Sprite = value; }
    }

    // ----- properties -----

    /// <summary>The sprite drawn (the override sprite wins while one is set); setting it rebuilds the graphic.</summary>
    public Sprite? sprite
    {
        get => m_Sprite;
        set
        {
            if (!ValueSetter.SetRef(ref m_Sprite, value)) return;
            SetAllDirty();
            TrackSprite();
        }
    }

    /// <summary>Reads the active sprite; writing sets the sprite drawn in place of <see cref="sprite"/>.</summary>
    public Sprite? overrideSprite
    {
        get => activeSprite;
        set
        {
            if (!ValueSetter.SetRef(ref m_OverrideSprite, value)) return;
            SetAllDirty();
            TrackSprite();
        }
    }

    [ScriptHidden]
    public Sprite? activeSprite => m_OverrideSprite ?? m_Sprite;

    public bool preserveAspect
    {
        get => m_PreserveAspect;
        set { if (ValueSetter.Set(ref m_PreserveAspect, value)) SetVerticesDirty(); }
    }

    /// <summary>Minimum sprite alpha a pointer hit needs; 0 turns the test off.</summary>
    public float alphaHitTestMinimumThreshold
    {
        get => m_AlphaHitTestMinimumThreshold;
        set => m_AlphaHitTestMinimumThreshold = value;
    }

    /// <summary>The canvas's split-alpha default material, fetched once per class.</summary>
    [ScriptHidden]
    public static Material defaultETC1GraphicMaterial
    {
        get
        {
            if (s_ETC1DefaultUI == null || s_ETC1DefaultUI.IsDestroyed) s_ETC1DefaultUI = CanvasMaterials.SplitAlpha;
            return s_ETC1DefaultUI;
        }
    }

    public bool hasBorder => activeSprite is { } s && s.Border.LengthSquared() > 0;

    /// <summary>Sprite pixels per canvas unit: the sprite's pixels per unit over the canvas's reference value.</summary>
    public virtual float pixelsPerUnit
    {
        get
        {
            float spritePixelsPerUnit = activeSprite?.PixelsPerUnit ?? 100f;
            float referencePixelsPerUnit = Canvas?.ReferencePixelsPerUnit ?? 100f;
            return spritePixelsPerUnit / referencePixelsPerUnit;
        }
    }

    /// <summary>The material used when a split-alpha sprite is drawn without an assigned material.</summary>
    protected virtual Material SplitAlphaMaterial => defaultETC1GraphicMaterial;

    /// <summary>The assigned material; else the split-alpha material for a split-alpha sprite; else the default.</summary>
    [ScriptHidden]
    public override Material Material
    {
        get
        {
            if (AssignedMaterial is { IsDestroyed: false } assigned) return assigned;
            if (activeSprite?.AlphaTexture != null) return SplitAlphaMaterial;
            return DefaultMaterial;
        }
        set => base.Material = value;
    }

    /// <summary>The material drawn with: the one assigned, else the default for the sprite.</summary>
    public Material material { get => Material; set => Material = value; }

    /// <summary>The active sprite's texture (null while its atlas is not loaded); without a sprite the material's, else white.</summary>
    [ScriptHidden]
    public override Texture? MainTexture
    {
        get
        {
            var s = activeSprite;
            if (s != null) return s.Texture;
            return Material?.MainTexture ?? CanvasTextures.White;
        }
    }

    public Texture? mainTexture => MainTexture;

    // ----- tracking of sprites whose atlas is not loaded -----

    /// <summary>The images of this class waiting for their sprite's atlas.</summary>
    internal static IReadOnlyList<TSelf> TrackedImages => m_TrackedTexturelessImages;

    /// <summary>Puts the image on its class's waiting list when its active sprite has no texture yet.</summary>
    [ScriptHidden]
    public void TrackSprite()
    {
        var s = activeSprite;
        if (s != null && s.Texture == null)
        {
            TrackImage((TSelf)this);
            m_Tracked = true;
        }
    }

    /// <summary>Appends the image to the waiting list (no duplicate check); the first call subscribes to atlas registration.</summary>
    [ScriptHidden]
    public static void TrackImage(TSelf image)
    {
        if (!s_Initialized)
        {
            SpriteAtlases.Registered += RebuildImage;
            s_Initialized = true;
        }
        m_TrackedTexturelessImages.Add(image);
    }

    /// <summary>Removes the first occurrence of the image from the waiting list.</summary>
    [ScriptHidden]
    public static void UnTrackImage(TSelf image) => m_TrackedTexturelessImages.Remove(image);

    /// <summary>Atlas registration: images whose active sprite the atlas can serve are marked all dirty and leave the list.</summary>
    [ScriptHidden]
    public static void RebuildImage(SpriteAtlas atlas)
    {
        for (int i = m_TrackedTexturelessImages.Count - 1; i >= 0; i--)
        {
            if (i >= m_TrackedTexturelessImages.Count) continue;
            var image = m_TrackedTexturelessImages[i];
            if (!atlas.CanServe(image.activeSprite)) continue;
            image.SetAllDirty();
            m_TrackedTexturelessImages.RemoveAt(i);
        }
    }

    // ----- lifecycle -----

    protected override void OnEnabled()
    {
        base.OnEnabled();
        OnBaseEnabled();
        TrackSprite();
    }

    /// <summary>Runs on enabling between the canvas graphic's own enabling and the sprite tracking.</summary>
    protected virtual void OnBaseEnabled() { }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        if (m_Tracked) UnTrackImage((TSelf)this);
    }

    /// <summary>Hands material and main texture to the renderer, then runs <see cref="UpdateAlphaSlot"/>.</summary>
    protected override void UpdateMaterial()
    {
        base.UpdateMaterial();
        UpdateAlphaSlot();
    }

    /// <summary>
    /// The alpha-slot texture after a material update: cleared without an active sprite, the sprite's split-alpha
    /// texture when it has one, otherwise left as it is. Graphics that bind a texture of their own there override it.
    /// </summary>
    protected virtual void UpdateAlphaSlot()
    {
        var s = activeSprite;
        if (s == null) Renderer.ClearAlphaTexture();
        else if (s.AlphaTexture != null) Renderer.SetAlphaTexture(s.AlphaTexture);
    }

    // ----- mesh -----

    protected override void FillMesh(VertexBuilder builder) => OnPopulateMesh(builder);

    /// <summary>Writes the graphic's mesh into the shared vertex builder.</summary>
    protected internal virtual void OnPopulateMesh(VertexBuilder toFill) => FillDefaultQuad(toFill);

    /// <summary>The canvas graphic's own quad over the pixel-adjusted rectangle, with the builder's default channels.</summary>
    protected void FillDefaultQuad(VertexBuilder toFill) => base.FillMesh(toFill);

    // ----- geometry -----

    /// <summary>Fits <paramref name="rect"/> to the aspect ratio of <paramref name="spriteSize"/> around the pivot.</summary>
    [ScriptHidden]
    public void PreserveSpriteAspectRatio(ref RectF rect, Vector2 spriteSize)
        => ImageAspect.Fit(ref rect, spriteSize, RectPlacement.Pivot);

    /// <summary>
    /// The rectangle (xMin, yMin, xMax, yMax) in local units that the sprite's visible pixels cover: the
    /// pixel-adjusted rectangle inset by the sprite's transparent margins, optionally fitted to the sprite's aspect.
    /// Without a sprite (or with one whose size rounds to zero on an axis) that axis covers the whole rectangle.
    /// </summary>
    [ScriptHidden]
    public Vector4 GetDrawingDimensions(bool shouldPreserveAspect)
    {
        var s = activeSprite;
        var padding = s?.Padding ?? Vector4.Zero;
        var size = s != null ? s.Rect.Size : Vector2.Zero;
        var r = PixelAdjustedRect();
        float spriteW = MathF.Round(size.X, MidpointRounding.ToEven);
        float spriteH = MathF.Round(size.Y, MidpointRounding.ToEven);
        var f = new Vector4(0, 0, 1, 1);
        if (spriteW != 0) { f.X = padding.X / spriteW; f.Z = (spriteW - padding.Z) / spriteW; }
        if (spriteH != 0) { f.Y = padding.Y / spriteH; f.W = (spriteH - padding.W) / spriteH; }
        if (shouldPreserveAspect && size.LengthSquared() > 0) PreserveSpriteAspectRatio(ref r, size);
        return new Vector4(r.X + r.Width * f.X, r.Y + r.Height * f.Y, r.X + r.Width * f.Z, r.Y + r.Height * f.W);
    }

    /// <summary>
    /// Borders (left, bottom, right, top, in local units) scaled from the rectangle's own size to
    /// <paramref name="adjustedRect"/>, then shrunk in proportion where the two borders of an axis do not fit.
    /// </summary>
    [ScriptHidden]
    public Vector4 GetAdjustedBorders(Vector4 border, RectF adjustedRect)
    {
        var own = RectPlacement.Rect;
        for (int axis = 0; axis <= 1; axis++)
        {
            float ownSize = axis == 0 ? own.Width : own.Height;
            float adjusted = axis == 0 ? adjustedRect.Width : adjustedRect.Height;
            float lo = axis == 0 ? border.X : border.Y, hi = axis == 0 ? border.Z : border.W;
            if (ownSize != 0)
            {
                float ratio = adjusted / ownSize;
                lo *= ratio; hi *= ratio;
            }
            float combined = lo + hi;
            if (adjusted < combined && combined != 0)
            {
                float ratio = adjusted / combined;
                lo *= ratio; hi *= ratio;
            }
            if (axis == 0) { border.X = lo; border.Z = hi; } else { border.Y = lo; border.W = hi; }
        }
        return border;
    }

    /// <summary>Sizes the rectangle to the active sprite in canvas units (anchors brought together).</summary>
    [ScriptHidden]
    public virtual void SetNativeSize()
    {
        var s = activeSprite;
        if (s == null) return;
        float w = s.Rect.Width / pixelsPerUnit, h = s.Rect.Height / pixelsPerUnit;
        var rp = RectPlacement;
        rp.AnchorMax = rp.AnchorMin;
        rp.SizeDelta = new Vector2(w, h);
        SetAllDirty();
    }

    // ----- layout values -----

    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }
    public virtual float minWidth => 0;
    public virtual float minHeight => 0;
    public virtual float preferredWidth => activeSprite is { } s ? PreferredSpriteSize(s).X / pixelsPerUnit : 0;
    public virtual float preferredHeight => activeSprite is { } s ? PreferredSpriteSize(s).Y / pixelsPerUnit : 0;
    public virtual float flexibleWidth => -1;
    public virtual float flexibleHeight => -1;
    public virtual int layoutPriority => 0;

    /// <summary>The sprite size (pixels) the preferred size reports.</summary>
    protected virtual Vector2 PreferredSpriteSize(Sprite s) => s.Rect.Size;

    void ILayoutSource.ComputeLayoutHorizontal() => CalculateLayoutInputHorizontal();
    void ILayoutSource.ComputeLayoutVertical() => CalculateLayoutInputVertical();
    float ILayoutSource.MinWidth => minWidth;
    float ILayoutSource.PreferredWidth => preferredWidth;
    float ILayoutSource.FlexibleWidth => flexibleWidth;
    float ILayoutSource.MinHeight => minHeight;
    float ILayoutSource.PreferredHeight => preferredHeight;
    float ILayoutSource.FlexibleHeight => flexibleHeight;
    int ILayoutSource.LayoutPriority => layoutPriority;

    // ----- hit test -----

    /// <summary>The word naming this class in its log lines.</summary>
    protected virtual string ClassWord => typeof(TSelf).Name;

    /// <summary>Maps a point of the rectangle (origin at its lower-left corner) to sprite pixels.</summary>
    [ScriptHidden]
    public virtual Vector2 MapCoordinate(Vector2 local, RectF rect)
    {
        var s = activeSprite!.Rect;
        return new Vector2(local.X * s.Width / rect.Width, local.Y * s.Height / rect.Height);
    }

    /// <summary>
    /// The alpha hit test: with a threshold in (0, 1] the sprite's texture is sampled under the point, and the point
    /// hits when the alpha reaches the threshold. An unreadable texture logs an error and counts as a hit, and so
    /// does a sprite whose atlas has not registered yet (no texture to sample).
    /// </summary>
    public virtual bool IsRaycastLocationValid(Vector2 screenPoint, CanvasView? eventCamera)
    {
        float threshold = m_AlphaHitTestMinimumThreshold;
        if (threshold <= 0) return true;
        if (threshold > 1) return false;
        var s = activeSprite;
        if (s == null) return true;
        if (!RectPlacement.TryScreenToLocal(screenPoint, eventCamera, out var local)) return false;
        var rect = PixelAdjustedRect();
        var pivot = RectPlacement.Pivot;
        local.X += pivot.X * rect.Width;
        local.Y += pivot.Y * rect.Height;
        local = MapCoordinate(local, rect);
        var texture = s.Texture;
        if (texture == null) return true;
        var t = s.TextureRect;
        float u = (t.X + Math.Clamp(local.X / t.Width, 0f, 1f) * (t.XMax - t.X)) / texture.Width;
        float v = (t.Y + Math.Clamp(local.Y / t.Height, 0f, 1f) * (t.YMax - t.Y)) / texture.Height;
        try
        {
            return CanvasTextures.Sample(texture, u, v).W >= threshold;
        }
        catch (TextureNotReadableException e)
        {
            Log.Error("Using alphaHitTestMinimumThreshold greater than 0 on " + ClassWord + " whose sprite texture cannot be read. "
                + e.Message + " Also make sure to disable sprite packing for this sprite.", this);
            return true;
        }
    }

    bool IHitFilter.IsHitValid(Vector2 screenPoint, CanvasView? view) => IsRaycastLocationValid(screenPoint, view);
}
