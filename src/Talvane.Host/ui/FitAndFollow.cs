using System.Numerics;
using Talvane.Engine;
using Talvane.Engine.Animation;
using Talvane.Engine.Canvas;
using Talvane.Host.Core;
using Talvane.Host.Core.Scripting;
using Direction = Talvane.Host.Delivery.Direction;

namespace Talvane.Host.UI;

/// <summary>Which size the fill components match: chosen by aspect ratios, the width, or the height.</summary>
public enum AdjustDirection { Auto = 0, Width = 1, Height = 2 }

/// <summary>Whether a scaled rect covers its parent (<see cref="Expand"/>) or fits inside it (<see cref="Shrink"/>).</summary>
public enum MatchMode { Expand = 0, Shrink = 1 }

internal static class Fit
{
    public static float Aspect(RectPlacement r)
    {
        var s = r.Rect;
        return s.Height == 0 ? float.PositiveInfinity : s.Width / s.Height;
    }

    public static float Along(RectPlacement r, AdjustDirection axis) => axis == AdjustDirection.Height ? r.Rect.Height : r.Rect.Width;

    public static RectPlacement? RectOf(SceneObject? o) => o?.Placement as RectPlacement;
}

/// <summary>Sizes a rect so that it keeps its proportion to a reference rect along one axis.</summary>
public class ResizeWithFillParent : Component
{
    public RectPlacement? TargetTransform;
    public RectPlacement? SrcTransform;
    public RectPlacement? AdjustTransform;
    public AdjustDirection Direction = AdjustDirection.Auto;
    public float Percent = 1f;
    public Vector2 OriginSize;

    protected override void OnCreated()
    {
        AdjustTransform ??= Fit.RectOf(Owner);
        if (AdjustTransform != null) OriginSize = AdjustTransform.SizeDelta;
    }

    protected override void OnFrame() => Apply();

    public void Apply()
    {
        if (SrcTransform == null || TargetTransform == null || AdjustTransform == null) return;
        if (Percent <= 0f) { AdjustTransform.SizeDelta = Vector2.Zero; return; }
        var axis = Direction != AdjustDirection.Auto ? Direction
            : Fit.Aspect(TargetTransform) > DeviceUtil.DesignRatio ? AdjustDirection.Height : AdjustDirection.Width;
        float a = Fit.Along(TargetTransform, axis), b = Fit.Along(SrcTransform, axis);
        if (b == 0f) return;
        float k = a * Percent / b;
        AdjustTransform.SizeDelta = OriginSize * k;
    }
}

/// <summary>Scales its own rect uniformly so that it fills its parent (or a given rect) along one axis.</summary>
public class ScaleAndFillParent : Component
{
    public RectPlacement? ParentTransform;
    public RectPlacement? SelfTransform;
    public Vector2 preferredSize;
    public AdjustDirection Direction = AdjustDirection.Auto;
    public float Percent = 1f;
    public MatchMode MatchMode = MatchMode.Expand;

    protected override void OnFirstFrame() => Apply();
    protected override void OnFrame() => Apply();

    public void Apply()
    {
        SelfTransform ??= Fit.RectOf(Owner);
        if (SelfTransform == null) return;
        if (Percent <= 0f) SelfTransform.LocalScale = Vector3.Zero;
        ParentTransform ??= Fit.RectOf(Owner.Parent);
        if (ParentTransform == null) return;
        AdjustDirection axis = Direction;
        if (axis == AdjustDirection.Auto)
        {
            bool wide = Fit.Aspect(ParentTransform) > DeviceUtil.DesignRatio;
            axis = wide == (MatchMode == MatchMode.Expand) ? AdjustDirection.Height : AdjustDirection.Width;
        }
        float a = Fit.Along(ParentTransform, axis);
        float own = preferredSize.X != 0f && preferredSize.Y != 0f
            ? (axis == AdjustDirection.Height ? preferredSize.Y : preferredSize.X)
            : Fit.Along(SelfTransform, axis);
        if (own == 0f) return;
        float k = a * Percent / own;
        SelfTransform.LocalScale = new Vector3(k, k, 1f);
    }
}

/// <summary>Scales a source rect uniformly so that it fills a target rect along one axis.</summary>
public class ScaleAndFillParentByParent : Component
{
    public RectPlacement? TargetTransform;
    public RectPlacement? SrcTransform;
    public AdjustDirection Direction = AdjustDirection.Auto;
    public float Percent = 1f;

    protected override void OnFrame() => Apply();

    public void Apply()
    {
        if (SrcTransform == null || TargetTransform == null) return;
        if (Percent <= 0f) { SrcTransform.LocalScale = Vector3.Zero; return; }
        var axis = Direction != AdjustDirection.Auto ? Direction
            : Fit.Aspect(TargetTransform) > Fit.Aspect(SrcTransform) ? AdjustDirection.Height : AdjustDirection.Width;
        float a = Fit.Along(TargetTransform, axis), b = Fit.Along(SrcTransform, axis);
        if (b == 0f) return;
        float k = a * Percent / b;
        SrcTransform.LocalScale = new Vector3(k, k, k);
    }
}

/// <summary>Scales its object uniformly so that it covers (or, without overflow, fits inside) the root canvas.</summary>
public class UIResizeToScreen : Component
{
    public Vector2 preferSize;
    public bool executeOnStart = true;
    public bool executeOnUpdate;
    public bool overflow = true;

    protected override void OnFirstFrame() { if (executeOnStart) Resize(); }
    protected override void OnFrame() { if (executeOnUpdate) Resize(); }

    public void Resize()
    {
        var canvas = UiCanvas.NearestOf(Owner)?.RootCanvas;
        if (canvas == null) return;
        var screen = canvas.RectPlacement.Rect;
        float w = screen.Width, h = screen.Height;
        if (preferSize.LengthSquared() < 1e-10f && Owner.Placement is RectPlacement own) preferSize = new Vector2(own.Rect.Width, own.Rect.Height);
        // a design size with a zero side cannot be matched; leave the scale alone rather than write infinities
        if (preferSize.X == 0f || preferSize.Y == 0f || h == 0f) return;
        bool wider = w / h > preferSize.X / preferSize.Y;
        float s = overflow ? (wider ? w / preferSize.X : h / preferSize.Y) : (wider ? h / preferSize.Y : w / preferSize.X);
        Placement.LocalScale = new Vector3(s, s, s);
    }
}

/// <summary>Moves its rect by the distance another rect has moved since <see cref="SetTargetTransform"/>.</summary>
[ScriptClass("FollowBehaviour")]
public class FollowBehaviour : Component
{
    public RectPlacement? targetTransform;
    [ScriptHidden] public RectPlacement? selfTransform;
    [ScriptHidden] public float percent = 1f;
    [ScriptHidden] public float VerticalPercent = 1f;
    [ScriptHidden] public Direction direction = Direction.Both;
    [ScriptHidden] public Vector2 targetStartPosition;
    [ScriptHidden] public Vector2 selfStartPosition;

    protected override void OnFrame() => Follow();

    [ScriptHidden]
    public void Follow()
    {
        if (targetTransform == null || selfTransform == null) return;
        var p = targetTransform.AnchoredPosition;
        var t = targetTransform.LocalScale;
        float dx = direction == Direction.Vertical ? 0f : (p.X / t.X - targetStartPosition.X) * percent;
        float dy = direction == Direction.Horizontal ? 0f : p.Y / t.Y - targetStartPosition.Y;
        var cur = selfTransform.AnchoredPosition;
        // a target scaled to zero on an axis gives no distance on it: the follower stays where it is on that axis
        float x = float.IsFinite(dx) ? selfStartPosition.X + dx : cur.X;
        float y = float.IsFinite(dy) ? selfStartPosition.Y + dy * VerticalPercent : cur.Y;
        selfTransform.AnchoredPosition = new Vector2(x, y);
    }

    public void SetTargetTransform(RectPlacement targetTransform)
    {
        this.targetTransform = targetTransform;
        targetStartPosition = targetTransform?.AnchoredPosition ?? Vector2.Zero;
        selfStartPosition = selfTransform?.AnchoredPosition ?? Vector2.Zero;
    }
}

/// <summary>
/// Plays a dialog's open and close states ("UIAnim_Open", "UIAnim_Close") and calls the scripts back when the close
/// animation has ended (its clip calls <see cref="ConstOnClose"/>; the "Const" prefix keeps that event from being
/// rerouted). At most one close callback is pending; it runs at most once and is dropped when the dialog is destroyed.
/// </summary>
[ScriptClass("DialogAnim")]
public class DialogAnim : Component
{
    [ScriptHidden] public const string OPEN_STATE = "UIAnim_Open";
    [ScriptHidden] public const string CLOSE_STATE = "UIAnim_Close";

    private Animator? _animator;
    private bool _inited;
    private Action? _closeCallback;

    private Animator? Anim
    {
        get
        {
            if (!_inited) { _animator = Owner.Get<Animator>(); _inited = true; }
            return Component.IsAlive(_animator) ? _animator : null;
        }
    }

    public void PlayOpenAnim() => Anim?.Play(OPEN_STATE);

    public void PlayCloseAnim(Action? finishCallback)
    {
        var anim = Anim;
        SetCallback(finishCallback);
        if (anim != null && anim.HasState(0, Animator.NameToHash(CLOSE_STATE))) { anim.Play(CLOSE_STATE); return; }
        ConstOnClose();
    }

    public void ConstOnClose()
    {
        var cb = _closeCallback;
        if (cb == null) return;
        _closeCallback = null;
        try { cb(); }
        catch (Exception e) { LogUtil.Error($"DialogAnim close callback failed: {e.Message}"); Core.Scripting.ScriptErrors.Note(e); }
        finally { LuaUtil.LuaEnv?.ReleaseCallback(cb); }
    }

    private void SetCallback(Action? cb)
    {
        if (ReferenceEquals(cb, _closeCallback))
        {
            // the same script function again: the pending entry keeps one use, this crossing gives its own back
            LuaUtil.LuaEnv?.ReleaseCallback(cb);
            return;
        }
        LuaUtil.LuaEnv?.ReleaseCallback(_closeCallback);
        _closeCallback = cb;
    }

    protected override void OnDestroyed() => SetCallback(null);
}
