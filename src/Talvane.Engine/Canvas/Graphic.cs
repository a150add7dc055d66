using System.Numerics;

namespace Talvane.Engine.Canvas;

/// <summary>A component on a graphic's object that rewrites the graphic's vertex stream after each mesh fill.</summary>
public interface IMeshEffect
{
    void RewriteMesh(VertexBuilder builder);
}

/// <summary>A mesh effect that rewrites the vertex stream even while the component itself is disabled.</summary>
public interface IMeshEffectWhileDisabled : IMeshEffect;

/// <summary>
/// A component on a graphic's object that the graphic asks for the material to render with, each time its
/// material is rebuilt. It may hand back the material it was given or a copy of it.
/// </summary>
public interface IMaterialModifier
{
    Material ModifyMaterial(Material baseMaterial);
}

/// <summary>A further test a pointer hit inside a graphic's rectangle must pass (alpha test, shaped buttons).</summary>
public interface IHitFilter
{
    bool IsHitValid(Vector2 screenPoint, CanvasView? view);
}

/// <summary>
/// A mask that sits on the graphic it masks (a soft mask's or a band mask's maskable): a pointer hit reaches that
/// graphic only where the mask shows it. Graphics on other objects, children included, are not affected.
/// </summary>
public interface IMaskHitFilter
{
    bool Shows(Vector2 screenPoint, CanvasView? view);
}

/// <summary>Told when a canvas on the object or an ancestor is enabled or disabled, or the object's parent changed.</summary>
public interface ICanvasHierarchyListener
{
    void OnCanvasHierarchyChanged();
}

/// <summary>
/// Base of everything drawn on a canvas. A graphic holds a colour and an optional assigned material, and rebuilds
/// its mesh and material in the canvas rebuild pass after it was marked dirty:
/// <list type="bullet">
/// <item>vertices: <see cref="FillMesh"/> writes the shared vertex builder, then every enabled <see cref="IMeshEffect"/>
/// on the object rewrites it, then it becomes the renderer state's mesh;</item>
/// <item>material: <see cref="UpdateMaterial"/> hands <see cref="MaterialForRendering"/> (the material after every
/// enabled <see cref="IMaterialModifier"/> on the object) and <see cref="MainTexture"/> to the renderer state;</item>
/// <item>layout: the canvas layout pass runs before the rebuilds.</item>
/// </list>
/// A graphic's rectangle changing size marks its vertices dirty by itself. One rebuild pass runs per frame in
/// <see cref="Runtime.BeforeRender"/> (see <see cref="CanvasSystem"/>), one graphic at a time.
/// </summary>
public class Graphic : Component, ICanvasHierarchyListener
{
    private ColorF _color = ColorF.White;
    private Material? _material;
    private bool _raycastTarget = true;
    private UiCanvas? _canvas;
    private bool _canvasKnown;
    private bool _limitLogged;
    internal RectF _lastRect;
    internal bool _registered;

    public CanvasRendererState Renderer { get; } = new();

    public bool VerticesDirty { get; private set; } = true;
    public bool MaterialDirty { get; private set; } = true;
    public bool LayoutDirty { get; private set; } = true;

    /// <summary>Called whenever the graphic is marked dirty of that kind (for listeners such as layout groups).</summary>
    public event Action? VerticesDirtied, MaterialDirtied, LayoutDirtied;

    /// <summary>The tint multiplied into every vertex.</summary>
    [TemplateField] public ColorF Color
    {
        get => _color;
        set { if (_color != value) { _color = value; SetVerticesDirty(); } }
    }

    /// <summary>Takes pointer hits.</summary>
    [TemplateField] public bool RaycastTarget
    {
        get => _raycastTarget;
        set
        {
            if (_raycastTarget == value) return;
            _raycastTarget = value;
            if (_registered) System.Registry.SetRaycastable(this, value);
        }
    }

    /// <summary>Grows (negative: shrinks) the hit area: left, bottom, right, top, in local units, subtracted from the rect.</summary>
    [TemplateField] public Vector4 RaycastPadding { get; set; }

    /// <summary>The material drawn when none is assigned.</summary>
    public virtual Material DefaultMaterial => CanvasMaterials.Default;

    /// <summary>The assigned material when there is one, else <see cref="DefaultMaterial"/>. Setting it assigns.</summary>
    public virtual Material Material
    {
        get => _material != null && !_material.IsDestroyed ? _material : DefaultMaterial;
        set { if (!ReferenceEquals(_material, value)) { _material = value; SetMaterialDirty(); } }
    }

    /// <summary>The explicitly assigned material, or null.</summary>
    [TemplateField] public Material? AssignedMaterial { get => _material; set => Material = value!; }

    /// <summary>The material after the material modifiers on this object.</summary>
    public virtual Material MaterialForRendering
    {
        get
        {
            var m = Material;
            var components = Owner.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is IMaterialModifier mod && components[i].IsActiveAndEnabled) m = mod.ModifyMaterial(m) ?? m;
            return m;
        }
    }

    /// <summary>The texture drawn: the material's main texture, else the shared white texture.</summary>
    public virtual Texture? MainTexture => Material.MainTexture ?? CanvasTextures.White;

    public RectPlacement RectPlacement => Owner.Placement as RectPlacement ?? Owner.UsePlacement(new RectPlacement());

    /// <summary>The nearest enabled canvas on this object or an ancestor.</summary>
    public UiCanvas? Canvas
    {
        get
        {
            if (!_canvasKnown) { _canvas = UiCanvas.NearestOf(Owner); _canvasKnown = true; }
            return _canvas;
        }
    }

    public CanvasSystem System => CanvasSystem.For(Runtime);

    /// <summary>Rebuilds the graphic's layout, vertices and material before the next frame is drawn.</summary>
    public void SetAllDirty() { SetLayoutDirty(); SetVerticesDirty(); SetMaterialDirty(); }

    /// <summary>Rebuilds the graphic's vertices before the next frame is drawn (after a change the graphic cannot see).</summary>
    public void SetVerticesDirty()
    {
        if (Owner != null) ThreadGuard.Check(Runtime.MainThread, "Graphic.SetVerticesDirty");
        VerticesDirty = true;
        if (Owner != null && _registered) System.QueueRebuild(this);
        VerticesDirtied?.Invoke();
    }

    public void SetMaterialDirty()
    {
        MaterialDirty = true;
        if (Owner != null && _registered) System.QueueRebuild(this);
        MaterialDirtied?.Invoke();
    }

    public void SetLayoutDirty()
    {
        LayoutDirty = true;
        if (Owner != null) System.MarkLayoutDirty();
        LayoutDirtied?.Invoke();
    }

    protected internal override void OnCreated()
    {
        _ = RectPlacement;
    }

    protected internal override void OnEnabled()
    {
        _canvasKnown = false;
        Register();
        SetAllDirty();
    }

    protected internal override void OnDisabled()
    {
        Unregister();
        System.MarkLayoutDirty();
    }

    protected internal override void OnDestroyed() => Unregister();

    protected internal override void OnParentChanged()
    {
        OnCanvasHierarchyChanged();
    }

    /// <summary>The canvas around this graphic may have changed: re-registers with the nearest canvas.</summary>
    public virtual void OnCanvasHierarchyChanged()
    {
        var before = _canvas;
        _canvasKnown = false;
        if (!IsActiveAndEnabled) return;
        if (!ReferenceEquals(before, Canvas) || !_registered)
        {
            Unregister();
            Register();
            SetAllDirty();
        }
    }

    private void Register()
    {
        var canvas = Canvas;
        if (canvas == null) return;
        System.Registry.Add(canvas, this);
        _registered = true;
        System.QueueRebuild(this);
    }

    private void Unregister()
    {
        if (!_registered) return;
        System.Registry.Remove(this);
        _registered = false;
    }

    internal UiCanvas? RegisteredCanvas => _registered ? _canvas : null;

    /// <summary>True when the mesh built last refers to something that has since moved (a glyph atlas that grew).</summary>
    protected internal virtual bool MeshOutdated => false;

    /// <summary>Runs the pending rebuilds of this graphic (called by the rebuild pass).</summary>
    internal void RunRebuild(VertexBuilder builder)
    {
        if (VerticesDirty)
        {
            VerticesDirty = false;
            _lastRect = RectPlacement.Rect;
            UpdateGeometry(builder);
        }
        if (MaterialDirty)
        {
            MaterialDirty = false;
            UpdateMaterial();
        }
        LayoutDirty = false;
    }

    /// <summary>Fills the builder, runs the mesh effects and hands the result to the renderer state.</summary>
    protected virtual void UpdateGeometry(VertexBuilder builder)
    {
        builder.EnsureLists();
        builder.Clear();
        FillMesh(builder);
        var components = Owner.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is IMeshEffect fx && (c.IsActiveAndEnabled || (fx is IMeshEffectWhileDisabled && !c.IsDestroyed))) fx.RewriteMesh(builder);
        }
        if (!builder.TryFillMesh(Renderer.Mesh) && !_limitLogged)
        {
            _limitLogged = true;
            Log.Error($"Mesh of '{Name}' has {builder.VertexCount} vertices, more than the canvas limit of {VertexBuilder.MaxVertices}; it is not drawn.", this);
        }
    }

    /// <summary>Writes the mesh: by default a quad over the pixel-adjusted rectangle with the graphic's colour.</summary>
    protected virtual void FillMesh(VertexBuilder builder)
    {
        var r = PixelAdjustedRect();
        var c = Color.ToRgba32();
        builder.Clear();
        builder.AddVertex(new Vector3(r.XMin, r.YMin, 0), c, new Vector2(0, 0));
        builder.AddVertex(new Vector3(r.XMin, r.YMax, 0), c, new Vector2(0, 1));
        builder.AddVertex(new Vector3(r.XMax, r.YMax, 0), c, new Vector2(1, 1));
        builder.AddVertex(new Vector3(r.XMax, r.YMin, 0), c, new Vector2(1, 0));
        builder.AddTriangle(0, 1, 2);
        builder.AddTriangle(2, 3, 0);
    }

    /// <summary>Hands the material for rendering and the main texture to the renderer state.</summary>
    protected virtual void UpdateMaterial()
    {
        Renderer.SetMaterial(MaterialForRendering);
        Renderer.MainTexture = MainTexture;
    }

    /// <summary>The rectangle, snapped to screen pixels when the canvas draws pixel-perfect.</summary>
    public RectF PixelAdjustedRect()
    {
        var rp = RectPlacement;
        var r = rp.Rect;
        var canvas = Canvas;
        if (canvas == null || !canvas.PixelPerfectInEffect || canvas.EffectiveScaleFactor == 0) return r;
        var min = PixelAdjustPoint(r.Min);
        var max = PixelAdjustPoint(r.Max);
        return RectF.FromMinMax(min, max);
    }

    /// <summary>A local point moved to the nearest screen pixel when the canvas draws pixel-perfect.</summary>
    public Vector2 PixelAdjustPoint(Vector2 local)
    {
        var canvas = Canvas;
        if (canvas == null || !canvas.PixelPerfectInEffect) return local;
        var m = RectPlacement.LocalToWorld;
        var world = Vector3.Transform(new Vector3(local, 0), m);
        var screen = canvas.WorldToScreen(world);
        screen = new Vector2(MathF.Round(screen.X), MathF.Round(screen.Y));
        if (!RectPlacement.TryScreenToLocal(screen, canvas.EventView, out var back)) return local;
        return back;
    }

    /// <summary>
    /// Whether a pointer at a screen point hits this graphic: inside its rectangle (with padding), shown by the masks
    /// on its own object, and passed by the hit filters on the object and its ancestors.
    /// </summary>
    public virtual bool IsHit(Vector2 screenPoint, CanvasView? view)
    {
        if (!RectPlacement.TryScreenToLocal(screenPoint, view, out var local)) return false;
        var r = RectPlacement.Rect;
        var p = RaycastPadding;
        var hitRect = new RectF(r.X + p.X, r.Y + p.Y, r.Width - p.X - p.Z, r.Height - p.Y - p.W);
        if (!(local.X >= hitRect.XMin && local.X <= hitRect.XMax && local.Y >= hitRect.YMin && local.Y <= hitRect.YMax)) return false;
        var own = Owner.Components;
        for (int i = 0; i < own.Count; i++)
            if (own[i] is IMaskHitFilter m && own[i].IsActiveAndEnabled && !m.Shows(screenPoint, view)) return false;
        for (var o = Owner; o != null; o = o.Parent)
        {
            var components = o.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is IHitFilter f && components[i].IsActiveAndEnabled && !f.IsHitValid(screenPoint, view)) return false;
            if (o.Get<UiCanvas>() is { } cv && cv.IsActiveAndEnabled && cv.IsRoot) break;
        }
        return true;
    }
}

/// <summary>A graphic that masks and rectangle clips of its ancestors apply to.</summary>
public class MaskableGraphic : Graphic
{
    private bool _maskable = true;

    [TemplateField] public bool Maskable
    {
        get => _maskable;
        set { if (_maskable != value) { _maskable = value; SetMaterialDirty(); } }
    }
}

/// <summary>Value setters that store only on a change and report whether they did.</summary>
public static class ValueSetter
{
    /// <summary>Stores when the value differs by the type's own equality (two NaNs are equal); true when stored.</summary>
    public static bool Set<T>(ref T current, T value)
    {
        if (EqualityComparer<T>.Default.Equals(current, value)) return false;
        current = value;
        return true;
    }

    /// <summary>For references: stores when a different object (two nulls are equal).</summary>
    public static bool SetRef<T>(ref T? current, T? value) where T : class
    {
        if (ReferenceEquals(current, value)) return false;
        current = value;
        return true;
    }
}
