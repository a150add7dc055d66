using System.Numerics;
using Talvane.Engine;
using Talvane.Engine.Canvas;
using Talvane.Host.Core.Scripting;

namespace Talvane.Host.Graphics;

/// <summary>
/// The texture form of the image graphics: a plain texture (<see cref="m_MainTex"/>) in place of a sprite, with the
/// main texture and material choice, pixels per unit, the drawing rectangle with optional aspect fit to the whole
/// texture, the layout values and the alpha hit test over the whole texture. No sprite tracking and no class-wide
/// state. Each graphic writes its own mesh.
/// </summary>
[ScriptBase]
public abstract class TextureImageCore<TSelf> : MaskableGraphic, ILayoutSource, IHitFilter
    where TSelf : TextureImageCore<TSelf>
{
    /// <summary>The texture drawn. Writing it marks nothing dirty: it shows at the next rebuild.</summary>
    public Texture? m_MainTex;
    [TemplateField] protected internal bool m_PreserveAspect;

    /// <summary><see cref="m_MainTex"/> while it is set and not destroyed; a destroyed texture counts as none.</summary>
    protected Texture? LiveMainTex => Texture.IsAlive(m_MainTex) ? m_MainTex : null;
    protected internal float m_AlphaHitTestMinimumThreshold;

    public bool preserveAspect
    {
        get => m_PreserveAspect;
        set { if (ValueSetter.Set(ref m_PreserveAspect, value)) SetVerticesDirty(); }
    }

    public float alphaHitTestMinimumThreshold
    {
        get => m_AlphaHitTestMinimumThreshold;
        set => m_AlphaHitTestMinimumThreshold = value;
    }

    /// <summary><see cref="m_MainTex"/>; else the material's main texture; else white.</summary>
    [ScriptHidden]
    public override Texture? MainTexture => LiveMainTex ?? Material.MainTexture ?? CanvasTextures.White;

    public Texture? mainTexture => MainTexture;

    /// <summary>The assigned material, else the default one (no split-alpha choice).</summary>
    public Material material { get => Material; set => Material = value; }

    /// <summary>100 over the canvas's reference pixels per unit; 1 on no canvas.</summary>
    public float pixelsPerUnit => Canvas is { } c ? 100f / c.ReferencePixelsPerUnit : 1f;

    /// <summary>Nothing while inactive; else material and main texture to the renderer, then <see cref="UpdateAlphaSlot"/>.</summary>
    protected override void UpdateMaterial()
    {
        if (!IsActiveAndEnabled) return;
        base.UpdateMaterial();
        UpdateAlphaSlot();
    }

    /// <summary>The alpha-slot texture after a material update: cleared when there is no main texture.</summary>
    protected virtual void UpdateAlphaSlot()
    {
        if (LiveMainTex == null) Renderer.ClearAlphaTexture();
    }

    protected override void FillMesh(VertexBuilder builder) => OnPopulateMesh(builder);

    /// <summary>Writes the graphic's mesh into the shared vertex builder.</summary>
    protected internal abstract void OnPopulateMesh(VertexBuilder toFill);

    /// <summary>Fits <paramref name="rect"/> to the aspect ratio of <paramref name="size"/> around the pivot.</summary>
    [ScriptHidden]
    public void PreserveSpriteAspectRatio(ref RectF rect, Vector2 size)
        => ImageAspect.Fit(ref rect, size, RectPlacement.Pivot);

    /// <summary>The pixel-adjusted rectangle (xMin, yMin, xMax, yMax), fitted to the whole texture's aspect when asked; zeros without a texture.</summary>
    [ScriptHidden]
    public Vector4 GetDrawingDimensions(bool shouldPreserveAspect)
    {
        var t = LiveMainTex;
        if (t == null) return Vector4.Zero;
        var size = new Vector2(t.Width, t.Height);
        var r = PixelAdjustedRect();
        if (shouldPreserveAspect && size.LengthSquared() > 0) PreserveSpriteAspectRatio(ref r, size);
        return new Vector4(r.X, r.Y, r.X + r.Width, r.Y + r.Height);
    }

    // ----- layout values -----

    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }
    public float minWidth => 0;
    public float minHeight => 0;
    public float preferredWidth => LiveMainTex is { } t ? t.Width / pixelsPerUnit : 0;
    public float preferredHeight => LiveMainTex is { } t ? t.Height / pixelsPerUnit : 0;
    public float flexibleWidth => -1;
    public float flexibleHeight => -1;
    public int layoutPriority => 0;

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

    /// <summary>Maps a point of the rectangle (origin at its lower-left corner) to texture pixels.</summary>
    [ScriptHidden]
    public Vector2 MapCoordinate(Vector2 local, RectF rect)
    {
        var t = m_MainTex!;
        return new Vector2(local.X * t.Width / rect.Width, local.Y * t.Height / rect.Height);
    }

    /// <summary>
    /// The alpha hit test over the whole texture: with a threshold in (0, 1] the point hits when the texture's alpha
    /// under it reaches the threshold. Without a texture, or with one that cannot be read (logged), it hits.
    /// </summary>
    public bool IsRaycastLocationValid(Vector2 screenPoint, CanvasView? eventCamera)
    {
        float threshold = m_AlphaHitTestMinimumThreshold;
        if (threshold <= 0) return true;
        if (threshold > 1) return false;
        var t = LiveMainTex;
        if (t == null) return true;
        if (!RectPlacement.TryScreenToLocal(screenPoint, eventCamera, out var local)) return false;
        var r = PixelAdjustedRect();
        var pivot = RectPlacement.Pivot;
        local.X += pivot.X * r.Width;
        local.Y += pivot.Y * r.Height;
        local = MapCoordinate(local, r);
        float w = t.Width, h = t.Height;
        float u = ImageCore.LerpUnclamped(0, w, Math.Clamp(local.X / w, 0f, 1f)) / w;
        float v = ImageCore.LerpUnclamped(0, h, Math.Clamp(local.Y / h, 0f, 1f)) / h;
        try
        {
            return CanvasTextures.Sample(t, u, v).W >= threshold;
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
