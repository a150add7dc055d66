using System.Numerics;

namespace Talvane.Engine.Canvas;

public enum CanvasRenderMode
{
    /// <summary>Drawn over the screen; world space is screen pixels (origin bottom left).</summary>
    ScreenOverlay,
    /// <summary>Sized to the screen like the overlay, but seen through <see cref="UiCanvas.View"/> (screen pixels when unset).</summary>
    ScreenCamera,
    /// <summary>Placed by its own placement and seen through <see cref="UiCanvas.View"/>.</summary>
    World,
}

public enum CanvasScaleMode
{
    /// <summary>Scale factor is <see cref="UiCanvas.ScaleFactor"/> as set.</summary>
    ConstantPixelSize,
    /// <summary>Scale factor follows the screen against <see cref="UiCanvas.ReferenceResolution"/>.</summary>
    ScaleWithScreen,
}

/// <summary>Extra vertex channels a canvas hands to its graphics' shaders.</summary>
[Flags]
public enum CanvasChannels
{
    None = 0,
    Uv1 = 1,
    Uv2 = 2,
    Uv3 = 4,
    Normal = 8,
    Tangent = 16,
}

/// <summary>
/// A canvas: the root of a set of graphics drawn together. A canvas without an enabled canvas above it is a root
/// canvas; nested canvases draw inline, in hierarchy order, as part of their root's frame.
/// <para>Scale with screen: factor = 2^lerp(log2(screenW / refW), log2(screenH / refH), <see cref="MatchWidthOrHeight"/>),
/// so 0 matches the width, 1 the height, 0.5 the geometric mean. The reference is 1920 x 1080. A root canvas in a
/// screen mode is sized to screen / factor canvas units, centred on the screen, and scaled by the factor.</para>
/// </summary>
public sealed class UiCanvas : Component
{
    private CanvasChannels _channels;

    [TemplateField] public CanvasRenderMode RenderMode { get; set; } = CanvasRenderMode.ScreenOverlay;
    /// <summary>The view of the camera and world modes; null in the overlay.</summary>
    public CanvasView? View { get; set; }
    [TemplateField] public int SortingOrder { get; set; }
    /// <summary>The name of the sorting layer the canvas is assigned to (the draw order itself follows <see cref="SortingOrder"/>).</summary>
    [TemplateField] public string SortingLayerName { get; set; } = "Default";
    /// <summary>A nested canvas that overrides sorting draws (and takes hits) by its own sorting order, in a frame of its own.</summary>
    [TemplateField] public bool OverrideSorting { get; set; }
    [TemplateField] public bool PixelPerfect { get; set; }
    [TemplateField] public float ReferencePixelsPerUnit { get; set; } = 100f;
    [TemplateField] public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreen;
    /// <summary>The factor of the constant mode.</summary>
    [TemplateField] public float ScaleFactor { get; set; } = 1f;
    [TemplateField] public Vector2 ReferenceResolution { get; set; } = new(1920, 1080);
    [TemplateField] public float MatchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>Extra channels (bits 1 UV1, 2 UV2, 4 UV3, 8 normal, 16 tangent) handed to the shaders.</summary>
    [TemplateField] public CanvasChannels ExtraChannels
    {
        get => _channels;
        set => _channels = value;
    }

    /// <summary>Switches channels on (components that write them never switch them off).</summary>
    public void EnableChannels(CanvasChannels channels) => _channels |= channels;

    /// <summary>The factor last applied (root canvases), or the root's (nested ones).</summary>
    public float EffectiveScaleFactor => IsRoot ? _appliedScale : RootCanvas._appliedScale;
    private float _appliedScale = 1f;

    [TemplateField] public bool PixelPerfectInEffect => RootCanvas.PixelPerfect && RootCanvas.RenderMode != CanvasRenderMode.World;

    public RectPlacement RectPlacement => Owner.Placement as RectPlacement ?? Owner.UsePlacement(new RectPlacement());

    public bool IsRoot => Owner.Parent == null || NearestOf(Owner.Parent) == null;

    public UiCanvas RootCanvas
    {
        get
        {
            var root = this;
            for (var o = Owner.Parent; o != null; o = o.Parent)
                if (o.Get<UiCanvas>() is { } c && !c._off && c.IsActiveAndEnabled) root = c;
            return root;
        }
    }

    /// <summary>The view pointer events and screen conversions use: null for the overlay.</summary>
    public CanvasView? EventView
    {
        get
        {
            var root = RootCanvas;
            return root.RenderMode switch
            {
                CanvasRenderMode.ScreenOverlay => null,
                CanvasRenderMode.ScreenCamera => root.View ?? root._screenView,
                _ => root.View ?? root._screenView,
            };
        }
    }
    private CanvasView _screenView = CanvasView.ScreenPixels(1920, 1080);

    public Vector2 WorldToScreen(Vector3 world)
    {
        var v = EventView;
        return v == null ? new Vector2(world.X, world.Y) : v.WorldToScreen(world);
    }

    /// <summary>The nearest active and enabled canvas on <paramref name="o"/> or an ancestor.</summary>
    public static UiCanvas? NearestOf(SceneObject? o)
    {
        for (; o != null; o = o.Parent)
            foreach (var c in o.Components)
                if (c is UiCanvas cv && !cv._off && cv.IsActiveAndEnabled) return cv;
        return null;
    }

    /// <summary>
    /// Whether <paramref name="o"/> is active in the hierarchy and every canvas component on it and its ancestors is
    /// enabled (what self-animating components check before they play).
    /// </summary>
    public static bool AllCanvasesEnabled(SceneObject? o)
    {
        if (o == null || !o.ActiveInHierarchy) return false;
        for (var x = o; x != null; x = x.Parent)
            foreach (var c in x.Components)
                if (c is UiCanvas cv && (!cv.Enabled || cv._off)) return false;
        return true;
    }

    public static float ScaleForScreen(Vector2 reference, float match, int width, int height)
    {
        if (width <= 0 || height <= 0 || reference.X <= 0 || reference.Y <= 0) return 1f;
        float lw = MathF.Log2(width / reference.X), lh = MathF.Log2(height / reference.Y);
        return MathF.Pow(2f, lw + (lh - lw) * Math.Clamp(match, 0f, 1f));
    }

    /// <summary>Places a root canvas of a screen mode on a screen of the given size.</summary>
    internal void ApplyScreen(int width, int height)
    {
        if (RenderMode == CanvasRenderMode.World) { _appliedScale = 1f; return; }
        float s = ScaleMode == CanvasScaleMode.ConstantPixelSize ? ScaleFactor
            : ScaleForScreen(ReferenceResolution, MatchWidthOrHeight, width, height);
        if (!(s > 0) || float.IsInfinity(s)) s = 1f;
        _appliedScale = s;
        if (_screenView.ScreenWidth != width || _screenView.ScreenHeight != height) _screenView = CanvasView.ScreenPixels(width, height);
        var rp = RectPlacement;
        rp.AnchorMin = rp.AnchorMax = Vector2.Zero;
        rp.Pivot = new Vector2(0.5f, 0.5f);
        rp.SizeDelta = new Vector2(width / s, height / s);
        rp.LocalRotation = Quaternion.Identity;
        rp.LocalScale = new Vector3(s, s, s);
        rp.LocalPosition = new Vector3(width / 2f, height / 2f, 0);
    }

    /// <summary>Root canvas space to clip space.</summary>
    public Matrix4x4 ViewProjectionFor(int width, int height)
    {
        var root = RootCanvas;
        var toWorld = root.RectPlacement.LocalToWorld;
        var vp = root.RenderMode == CanvasRenderMode.ScreenOverlay
            ? Matrix4x4.CreateOrthographicOffCenter(0, width, 0, height, -1000, 1000)
            : (root.View ?? CanvasView.ScreenPixels(width, height)).ViewProjection;
        return toWorld * vp;
    }

    protected internal override void OnCreated() => _ = RectPlacement;

    private bool _off;

    protected internal override void OnEnabled()
    {
        _off = false;
        CanvasSystem.For(Runtime).AddCanvas(this);
        NotifyHierarchy();
    }

    protected internal override void OnDisabled()
    {
        _off = true;
        CanvasSystem.For(Runtime).RemoveCanvas(this);
        NotifyHierarchy();
    }

    protected internal override void OnParentChanged() => CanvasSystem.For(Runtime).MarkLayoutDirty();

    private void NotifyHierarchy()
    {
        if (Owner == null || Owner.IsDestroyed) return;
        foreach (var l in Owner.GetAllInChildren<ICanvasHierarchyListener>(includeInactive: true))
            if (l is Component c && !c.IsDestroyed) l.OnCanvasHierarchyChanged();
    }
}
