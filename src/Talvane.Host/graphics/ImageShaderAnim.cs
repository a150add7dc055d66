using System.Numerics;
using Talvane.Engine;
using Talvane.Engine.Canvas;
using Talvane.Host.Core;

namespace Talvane.Host.Graphics;

/// <summary>
/// A full image whose animation runs in its material's shader. Every vertex carries its position and one
/// four-component UV0: x = packed pair of the sprite texture coordinate (u high, v low), y = packed pair
/// (<see cref="m_DurationSN"/>, <see cref="m_SNDelay"/>), z = <see cref="m_IndexInTex"/>, w =
/// <see cref="m_DurationAnimator"/>; no colour and no other channel. The animation sprite's texture goes into the
/// renderer's alpha-texture slot. Without an active sprite, or in Simple mode without an animation sprite, it draws
/// the canvas graphic's own plain quad instead.
/// <para>Pixels per unit use the cached canvas reference value (kept when the graphic leaves its canvas), and
/// Sliced borders are divided by <see cref="multipliedPixelsPerUnit"/>.</para>
/// <para>The animation values come from the UI templates; whatever changes them at run time must mark the
/// vertices (or, for <see cref="m_TexAnim"/>, the material) dirty.</para>
/// </summary>
public sealed class ImageShaderAnim : ImageCore<ImageShaderAnim>
{
    /// <summary>Animation sprite: its texture is bound in the alpha-texture slot.</summary>
    [TemplateField] internal Sprite? m_TexAnim;
    /// <summary>UV0.z of every vertex: an index into the animation texture.</summary>
    [TemplateField] internal float m_IndexInTex = -1f;
    /// <summary>UV0.w of every vertex: an animation duration.</summary>
    [TemplateField] internal float m_DurationAnimator;
    /// <summary>High half of the packed pair in UV0.y: a duration.</summary>
    [TemplateField] internal float m_DurationSN;
    /// <summary>Low half of the packed pair in UV0.y: a delay.</summary>
    [TemplateField] internal float m_SNDelay;
    /// <summary>Stored with the component; nothing reads it.</summary>
    [TemplateField] internal bool m_SliceTransferNormalUV;
    /// <summary>Stored with the component; nothing reads it.</summary>
    [TemplateField] internal bool m_UseColorChannel;
    [TemplateField] internal float m_PixelsPerUnitMultiplier = 1f;
    internal float m_CachedReferencePixelsPerUnit = 100f;

    /// <summary>The packed (duration, delay) pair of the mesh being written, computed once per generator call.</summary>
    private float m_PackedDuration;

    /// <summary>Scales pixels per unit for Sliced borders; never below 0.01. Every assignment marks the vertices dirty.</summary>
    public float pixelsPerUnitMultiplier
    {
        get => m_PixelsPerUnitMultiplier;
        set
        {
            m_PixelsPerUnitMultiplier = Math.Max(0.01f, value);
            SetVerticesDirty();
        }
    }

    /// <summary>Sprite pixels per unit over the canvas reference value, cached whenever the graphic has a canvas.</summary>
    public override float pixelsPerUnit
    {
        get
        {
            float spritePixelsPerUnit = activeSprite?.PixelsPerUnit ?? 100f;
            if (Canvas is { } canvas) m_CachedReferencePixelsPerUnit = canvas.ReferencePixelsPerUnit;
            return spritePixelsPerUnit / m_CachedReferencePixelsPerUnit;
        }
    }

    public float multipliedPixelsPerUnit => pixelsPerUnit * m_PixelsPerUnitMultiplier;

    protected override float SlicedPixelsPerUnit => multipliedPixelsPerUnit;

    /// <summary>True without a canvas, on a world-space canvas or at scale factor 0; otherwise not pixel-perfect.</summary>
    public bool IsLocalTransform()
    {
        var canvas = Canvas;
        if (canvas == null || canvas.RenderMode == CanvasRenderMode.World || canvas.EffectiveScaleFactor == 0) return true;
        return !canvas.PixelPerfectInEffect;
    }

    /// <summary>Re-reads the canvas reference value; a changed value re-dirties Sliced and Tiled meshes and the layout.</summary>
    public override void OnCanvasHierarchyChanged()
    {
        base.OnCanvasHierarchyChanged();
        var canvas = Canvas;
        if (canvas == null)
        {
            m_CachedReferencePixelsPerUnit = 100f;
            return;
        }
        if (canvas.ReferencePixelsPerUnit == m_CachedReferencePixelsPerUnit) return;
        m_CachedReferencePixelsPerUnit = canvas.ReferencePixelsPerUnit;
        if (m_Type is ImageCore.Type.Sliced or ImageCore.Type.Tiled)
        {
            SetVerticesDirty();
            SetLayoutDirty();
        }
    }

    /// <summary>The animation sprite's texture into the alpha-texture slot; without one the slot is left alone.</summary>
    protected override void UpdateAlphaSlot()
    {
        if (m_TexAnim != null) Renderer.SetAlphaTexture(m_TexAnim.Texture);
    }

    // ----- vertex writers -----

    protected override void ClearForFill(VertexBuilder builder)
    {
        base.ClearForFill(builder);
        m_PackedDuration = FloatExtension.EncodeFloat2ToFloat(m_DurationSN, m_SNDelay);
    }

    /// <summary>Position and the packed UV0 only; the colour is not written.</summary>
    protected override void WriteVertex(VertexBuilder builder, Vector3 position, Rgba32 color, Vector2 uv)
    {
        builder.Positions.Add(position);
        builder.Uv0.Add(new Vector4(FloatExtension.EncodeFloat2ToFloat(uv.X, uv.Y), m_PackedDuration, m_IndexInTex, m_DurationAnimator));
    }

    /// <summary>Without an animation sprite (or a sprite) the plain quad; otherwise the packed quad.</summary>
    protected override void GenerateSimpleSprite(VertexBuilder vh, bool lPreserveAspect)
    {
        if (activeSprite == null || m_TexAnim == null)
        {
            FillDefaultQuad(vh);
            return;
        }
        base.GenerateSimpleSprite(vh, lPreserveAspect);
    }
}
