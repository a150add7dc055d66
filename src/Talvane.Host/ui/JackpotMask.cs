using System.Numerics;
using Talvane.Engine;
using Talvane.Engine.Canvas;

namespace Talvane.Host.UI;

/// <summary>
/// A horizontal band of the screen outside which the registered maskables are clipped by their shader. The band is
/// the mask object's local vertical range from <see cref="minLocalY"/> to <see cref="maxLocalY"/> (either order),
/// turned into screen heights and handed on as fractions of the screen height, low end first.
/// </summary>
public abstract class JackpotMaskBase<TMaskable> : Component where TMaskable : Component, IJackpotMaskable
{
    public float minLocalY;
    public float maxLocalY;
    [TemplateSkip] public List<TMaskable> _childList = new();

    public void AddChild(TMaskable maskable)
    {
        if (!_childList.Contains(maskable)) _childList.Add(maskable);
    }

    public void RemoveChild(TMaskable maskable) => _childList.Remove(maskable);

    /// <summary>Works out the band and gives it to every registered maskable, in registration order.</summary>
    protected void StepBand()
    {
        float y1 = ScreenY(minLocalY), y2 = ScreenY(maxLocalY);
        float low = y1 < y2 ? y1 : y2, high = y1 < y2 ? y2 : y1;
        float height = CanvasSystem.For(Runtime).ScreenHeight;
        foreach (var m in _childList.ToArray())
        {
            if (!Component.IsAlive(m)) { _childList.Remove(m); continue; }
            m.SetMaskRange(low / height, high / height);
        }
    }

    /// <summary>
    /// The screen height of a local point on the mask's vertical axis. The world point is taken as screen pixels, as
    /// for an overlay canvas (no camera).
    /// </summary>
    private float ScreenY(float localY) => Placement.TransformPoint(new Vector3(0, localY, 0)).Y;
}

/// <summary>What a band mask needs of the graphics it clips.</summary>
public interface IJackpotMaskable
{
    void SetMaskRange(float minScreenY, float maxScreenY);
}

/// <summary>
/// Sits on a clipped graphic: registers with the nearest mask of its kind above it when it starts, and makes its
/// graphic draw with one material shared by every maskable of its class (a copy of the base material of the first
/// graphic that asks), on which the band is set as "_MinScreenY" and "_MaxScreenY". The shared material is dropped
/// when the last started maskable of the class is destroyed, so the next request copies afresh.
/// </summary>
public abstract class JackpotMaskableBase<TSelf, TMask> : Component, IMaterialModifier, IJackpotMaskable, IMaskHitFilter
    where TSelf : JackpotMaskableBase<TSelf, TMask>
    where TMask : JackpotMaskBase<TSelf>
{
    public static Material? s_sharedMat;
    public static int _aliveCount;
    [TemplateSkip] public Material? _mat;
    private bool _started;
    private TMask? _mask;

    public static readonly int MinScreenYId = ShaderProperty.ToId("_MinScreenY");
    public static readonly int MaxScreenYId = ShaderProperty.ToId("_MaxScreenY");

    public void SetMaskRange(float minScreenY, float maxScreenY)
    {
        if (_mat == null) return;
        _mat.SetFloat(MinScreenYId, minScreenY);
        _mat.SetFloat(MaxScreenYId, maxScreenY);
    }

    /// <summary>Pointer hits reach the graphic only inside the band it is drawn in (once it draws with the band material).</summary>
    bool IMaskHitFilter.Shows(Vector2 screenPoint, CanvasView? view)
    {
        if (_mat == null || _mat.IsDestroyed) return true;
        int height = CanvasSystem.For(Runtime).ScreenHeight;
        if (height <= 0) return true;
        float y = screenPoint.Y / height;
        return y >= _mat.GetFloat(MinScreenYId) && y <= _mat.GetFloat(MaxScreenYId);
    }

    public Material ModifyMaterial(Material baseMaterial)
    {
        if (s_sharedMat == null || s_sharedMat.IsDestroyed) s_sharedMat = new Material(baseMaterial);
        _mat = s_sharedMat;
        return _mat;
    }

    protected override void OnEnabled() => Owner.Get<Graphic>()?.SetMaterialDirty();
    protected override void OnDisabled() => Owner.Get<Graphic>()?.SetMaterialDirty();

    protected override void OnFirstFrame()
    {
        _started = true;
        _aliveCount++;
        _mask = Owner.GetInParents<TMask>();
        _mask?.AddChild((TSelf)this);
    }

    protected override void OnDestroyed()
    {
        if (Component.IsAlive(_mask)) _mask!.RemoveChild((TSelf)this);
        _mask = null;
        // Only maskables that started are counted, so one that never ran cannot drop the material others draw with.
        if (!_started) return;
        _started = false;
        _aliveCount--;
        if (_aliveCount <= 0) s_sharedMat = null;
    }
}

/// <summary>The band mask stepped by the frame loop.</summary>
public class JackpotMask : JackpotMaskBase<JackpotMaskable>
{
    protected override void OnFrame() => StepBand();
}

public class JackpotMaskable : JackpotMaskableBase<JackpotMaskable, JackpotMask>;

/// <summary>The lobby band mask: stepped once per frame through <see cref="update"/> by the animation controller.</summary>
public class JackpotMaskLobby : JackpotMaskBase<JackpotMaskableLobby>
{
    public void update()
    {
        if (!Owner.ActiveInHierarchy) return;
        StepBand();
    }
}

public class JackpotMaskableLobby : JackpotMaskableBase<JackpotMaskableLobby, JackpotMaskLobby>;
