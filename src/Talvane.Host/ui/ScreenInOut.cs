using System.Numerics;
using Talvane.Engine;
using Talvane.Engine.Canvas;
using Talvane.Host.Core;
using Talvane.Host.Core.Scripting;

namespace Talvane.Host.UI;

/// <summary>The six speed layers of the repeating strips.</summary>
[ScriptClass("SpeedLayer")]
public enum SpeedLayer { Layer0 = 0, Layer1 = 1, Layer2 = 2, Layer3 = 3, Layer4 = 4, Layer5 = 5 }

/// <summary>One speed layer: its scale factor on the scroll offset and the strips on it.</summary>
[TemplateData]
public sealed class LayerInfo
{
    public const float DefaultScale = 1f;

    public SpeedLayer SpeedLayer;
    public float Scale = DefaultScale;
    public List<ScreenInOutRepeat> ScreenInOutRepeats = new();
}

/// <summary>Screen conversions shared by the culling configs and the strips.</summary>
internal static class ScreenSpace
{
    /// <summary>A world point on the screen, through <paramref name="view"/> (null: world space is screen pixels).</summary>
    public static Vector2 ToScreen(CanvasView? view, Vector3 world) =>
        view == null ? new Vector2(world.X, world.Y) : view.WorldToScreen(world);

    /// <summary>The length of the x axis under <paramref name="m"/> (the x of its lossy scale, sign dropped).</summary>
    public static float ScaleX(Matrix4x4 m) => new Vector3(m.M11, m.M12, m.M13).Length();

    public static RectPlacement? RectOf(SceneObject? o) => o != null && !o.IsDestroyed ? o.Placement as RectPlacement : null;
}

/// <summary>
/// Holds the lobby's culling groups and speed layers and carries out the scripts' calls: re-testing a group of
/// culling configs (<see cref="UpdateVisibility"/>) and moving every strip as the lobby scrolls
/// (<see cref="UpdateSpeedLayer"/>). The first manager to wake becomes <see cref="Instance"/> until it is destroyed.
/// </summary>
[ScriptClass("ScreenInOutMgr")]
public class ScreenInOutMgr : Component
{
    private static ScreenInOutMgr? s_instance;

    private readonly Dictionary<int, IndexList<ScreenInOutConfig>>? screenInOutConfigs;

    [ScriptHidden] public List<LayerInfo> layerInfos = new();
    [ScriptHidden] public float initialOffset;

    [TemplateSkip] public CanvasView? DefaultWorldCamera;

    [ScriptHidden]
    public ScreenInOutMgr() => screenInOutConfigs = new Dictionary<int, IndexList<ScreenInOutConfig>>();

    private static bool IsCurrent(ScreenInOutMgr? m) =>
        m != null && !m.IsDestroyed && m.Owner != null && !m.Owner.IsDestroyed && m.Owner.Runtime == Runtime.Current;

    /// <summary>The manager in use, or null when none is awake.</summary>
    public static ScreenInOutMgr? Instance => IsCurrent(s_instance) ? s_instance : null;

    protected override void OnCreated()
    {
        if (!IsCurrent(s_instance)) s_instance = this;
    }

    protected override void OnDestroyed()
    {
        if (s_instance == this) s_instance = null;
    }

    /// <summary>Adds a config to its group; the slot index is its handle.</summary>
    public int Register(ScreenInOutConfig config, int intType)
    {
        if (screenInOutConfigs == null) return -1;
        if (!screenInOutConfigs.TryGetValue(intType, out var list))
            screenInOutConfigs[intType] = list = new IndexList<ScreenInOutConfig>();
        return list.Add(config);
    }

    public void UnregisterScreenInOutConfig(int intType, int index)
    {
        if (screenInOutConfigs == null || !screenInOutConfigs.TryGetValue(intType, out var list)) return;
        if (index >= 0 && index < list.MaxValidIndex) list.RemoveAt(index);
    }

    /// <summary>Re-tests every config of the group against the screen.</summary>
    public void UpdateVisibility(int intType)
    {
        if (screenInOutConfigs == null || !screenInOutConfigs.TryGetValue(intType, out var list)) return;
        for (int i = 0; i < list.MaxValidIndex; i++)
        {
            var c = list[i];
            if (c != null && IsAlive(c)) c.UpdatePosition();
        }
    }

    /// <summary>Puts a strip on the first layer of its speed; a strip whose layer is not listed stays off.</summary>
    public void Register(ScreenInOutRepeat strip)
    {
        var layer = LayerOf(strip);
        if (layer?.ScreenInOutRepeats != null && !layer.ScreenInOutRepeats.Contains(strip)) layer.ScreenInOutRepeats.Add(strip);
    }

    public void UnRegister(ScreenInOutRepeat strip) => LayerOf(strip)?.ScreenInOutRepeats?.Remove(strip);

    private LayerInfo? LayerOf(ScreenInOutRepeat strip)
    {
        if (layerInfos == null || strip == null) return null;
        foreach (var l in layerInfos)
            if (l != null && l.SpeedLayer == strip.speedLayer) return l;
        return null;
    }

    /// <summary>Kept for the scripts that call it; cameras are not tracked.</summary>
    public void RegisterCamera(ScreenInOutCamera camera) { }

    public void RegisterWorldCamera(CanvasView? camera) => DefaultWorldCamera = camera;

    /// <summary>Sets the scroll offset that counts as zero.</summary>
    public void InitOffset(float offset) => initialOffset = offset;

    /// <summary>Moves every registered strip for the scroll offset, each layer scaled by its factor.</summary>
    public void UpdateSpeedLayer(float offset)
    {
        if (layerInfos == null) return;
        foreach (var layer in layerInfos)
        {
            if (layer?.ScreenInOutRepeats == null) continue;
            float position = -(offset - initialOffset) * layer.Scale;
            foreach (var strip in layer.ScreenInOutRepeats.ToArray())
                if (IsAlive(strip)) strip.UpdatePosition(position);
        }
    }
}

/// <summary>
/// Switches the animation controller on its object on while the object's screen x lies within
/// <see cref="range"/> (both ends included) and off otherwise, each time the scripts re-test its group. The range
/// is the screen width widened by <see cref="sizeModified"/> (x to the right, y to the left), fixed at creation.
/// </summary>
public class ScreenInOutConfig : Component
{
    public int intType;
    public Vector2 sizeModified;
    [TemplateSkip] public AnimationCtrllerBase? animationCtrllerBase;
    [TemplateSkip] public CanvasView? worldCamera;
    [TemplateSkip] public Vector2 range;
    [TemplateSkip] public int managedIndex = -1;
    private ScreenInOutMgr? _manager;

    protected override void OnCreated()
    {
        animationCtrllerBase = Owner.Get<AnimationCtrllerBase>();
        if (Owner.Get<UiCanvas>() is { } canvas) worldCamera = canvas.View;
        range = new Vector2(-sizeModified.Y, Display.Width + sizeModified.X);
        RegisterWithManager();
        UpdatePosition();
    }

    protected void RegisterWithManager()
    {
        _manager = ScreenInOutMgr.Instance;
        managedIndex = _manager?.Register(this, intType) ?? -1;
    }

    protected override void OnDestroyed()
    {
        var m = _manager;
        _manager = null;
        if (m != null && !m.IsDestroyed && managedIndex >= 0) m.UnregisterScreenInOutConfig(intType, managedIndex);
        managedIndex = -1;
    }

    /// <summary>The object's current x on the screen.</summary>
    protected float ScreenX() => ScreenSpace.ToScreen(worldCamera, Placement.WorldPosition).X;

    protected void Apply(float x)
    {
        if (animationCtrllerBase == null || !IsAlive(animationCtrllerBase)) return;
        animationCtrllerBase.SetEnabled(range.X <= x && x <= range.Y);
    }

    /// <summary>Re-tests the object's screen position (nothing while the object is inactive).</summary>
    public virtual void UpdatePosition()
    {
        if (!Owner.ActiveInHierarchy) return;
        Apply(ScreenX());
    }
}

/// <summary>
/// A culling config whose range comes from the item's own extent: the controller is on exactly while some part of
/// the item between <see cref="rectLeftEdge"/> and <see cref="rectRightEdge"/> overlaps the screen width. A
/// disabled one ignores re-tests.
/// </summary>
public class ScreenInOutHideShow : ScreenInOutConfig
{
    public SceneObject? rectLeftEdge;
    public SceneObject? rectRightEdge;
    [TemplateSkip] public float world2ScreenPosX;

    protected override void OnCreated()
    {
        animationCtrllerBase = Owner.Get<AnimationCtrllerBase>();
        if (Owner.Get<UiCanvas>() is { } canvas) worldCamera = canvas.RootCanvas.View;
        world2ScreenPosX = ScreenX();
        ComputeRange();
        RegisterWithManager();
        UpdatePosition();
    }

    private void ComputeRange()
    {
        float left = range.X, right = range.Y;
        if (ScreenSpace.RectOf(rectLeftEdge) is { } l)
        {
            var p = l.WorldPosition;
            float x = p.X - l.Pivot.X * l.Rect.Width * ScreenSpace.ScaleX(l.LocalToWorld);
            left = world2ScreenPosX - ScreenSpace.ToScreen(worldCamera, new Vector3(x, p.Y, p.Z)).X;
        }
        if (ScreenSpace.RectOf(rectRightEdge) is { } r)
        {
            var p = r.WorldPosition;
            float x = p.X + (1f - r.Pivot.X) * r.Rect.Width * ScreenSpace.ScaleX(r.LocalToWorld);
            right = ScreenSpace.ToScreen(worldCamera, new Vector3(x, p.Y, p.Z)).X - world2ScreenPosX;
        }
        range = new Vector2(-right, left + Display.Width);
    }

    public override void UpdatePosition()
    {
        if (!Owner.ActiveInHierarchy || !IsActiveAndEnabled) return;
        world2ScreenPosX = ScreenX();
        Apply(world2ScreenPosX);
    }
}

/// <summary>Marks a camera for the culling; it has no behaviour.</summary>
public class ScreenInOutCamera : Component
{
    public int CameraType;
}

/// <summary>When it starts, makes the view of the canvas on its object the manager's default world camera.</summary>
public class ScreenInOutWorldCamera : Component
{
    protected override void OnFirstFrame()
    {
        if (ScreenInOutMgr.Instance is { } m) m.DefaultWorldCamera = Owner.Get<UiCanvas>()?.View;
    }
}
