using System.Numerics;
using Talvane.Engine;
using Talvane.Engine.Canvas;
using Talvane.Host.Core;
using Talvane.Host.Core.Scripting;

namespace Talvane.Host.UI;

/// <summary>What a SubsectionScrollView is doing: scrolling freely, scrolling to a target by itself, or waiting for a drag to end.</summary>
[ScriptClass("SubsectionScrollViewState")]
public enum SubsectionScrollViewState
{
    /// <summary>The scroll view behaves normally.</summary>
    Free = 0,
    /// <summary>The view moves the content towards a target by itself.</summary>
    ForceScrolling = 1,
    /// <summary>A forced scroll ended during a drag; the drag is ignored until it ends.</summary>
    WaitForEnd = 2,
}

/// <summary>
/// A horizontal scroll view divided into sections by stops the scripts register (a centre and a size each, in
/// content units). As soon as a stop's edge comes far enough into view while the content moves freely, the view
/// takes over and scrolls at <see cref="ForceScrollSpeed"/> to a position aligned with that edge; the scripts can
/// also order such a scroll with <see cref="ForceToScroll"/>. The user's drag does not move the content while a
/// forced scroll runs, nor after one ended during that drag, until the drag ends.
/// </summary>
[ScriptClass("SubsectionScrollView")]
public class SubsectionScrollView : ScrollView
{
    /// <summary>How far each stop edge lies inward from the stop's border.</summary>
    public int StopOffset;
    /// <summary>How far a stop edge must be inside the visible range before a forced scroll starts.</summary>
    public int TrigForceScrollOffset;
    /// <summary>Speed of a forced scroll, content-position units per second.</summary>
    public int ForceScrollSpeed;
    /// <summary>Told of every change of state, with the new state.</summary>
    public Action<SubsectionScrollViewState>? OnStateChange
    {
        get => _onStateChange;
        set { var old = _onStateChange; _onStateChange = value; GiveBack(old); }
    }

    private Action<SubsectionScrollViewState>? _onStateChange;

    private int _targetStopPosition;
    private readonly List<int> _stopPositions = new();
    private readonly List<int> _stopSizes = new();
    private bool _isDragging;
    private SubsectionScrollViewState _state = SubsectionScrollViewState.Free;

    /// <summary>The current state.</summary>
    [ScriptHidden] public SubsectionScrollViewState State => _state;
    /// <summary>The anchored x the running forced scroll moves the content to.</summary>
    [ScriptHidden] public int TargetStopPosition => _targetStopPosition;

    protected override void OnCreated()
    {
        base.OnCreated();
        Scrolled += OnValueChanged;
        _isDragging = false;
        _state = SubsectionScrollViewState.Free;
    }

    protected override void OnDestroyed()
    {
        Scrolled -= OnValueChanged;
        OnStateChange = null;
        base.OnDestroyed();
    }

    /// <summary>Adds a section the view snaps to: its position along the content and its size, in content units.</summary>
    public void AddStopPosition(int x, int size)
    {
        _stopPositions.Add(x);
        _stopSizes.Add(size);
    }

    /// <summary>
    /// Starts a forced scroll that brings content position <paramref name="targetPosition"/> (times the content's
    /// x scale when <paramref name="withScael"/>) to the viewport's left edge. False, changing nothing, while one runs.
    /// </summary>
    public bool ForceToScroll(int targetPosition, bool withScael)
    {
        if (_state == SubsectionScrollViewState.ForceScrolling) return false;
        StopMovement();
        float f = withScael ? ContentScale : 1f;
        _targetStopPosition = -(int)(f * targetPosition);
        ChangeState(SubsectionScrollViewState.ForceScrolling);
        return true;
    }

    public int GetContentScrollSize() => Content == null ? 0 : (int)Content.Rect.Width;

    public int GetViewPortScrollSize(bool withScale)
    {
        float w = ViewRect.Rect.Width;
        return (int)(w / (withScale ? ContentScale : 1f));
    }

    public int GetContentPostion() => Content == null ? 0 : -(int)Content.AnchoredPosition.X;

    /// <summary>The visible range (left, right) in content units.</summary>
    public Vector2 GetContentPositionInViewPort()
    {
        float scale = ContentScale;
        float x = Content?.AnchoredPosition.X ?? 0;
        float left = (0 - x) / scale;
        float right = ((int)ViewRect.Rect.Width - x) / scale;
        return new Vector2(left, right);
    }

    public override void OnDragStart(PointerInfo p)
    {
        if (_state == SubsectionScrollViewState.Free) base.OnDragStart(p);
        _isDragging = true;
    }

    public override void OnDrag(PointerInfo p)
    {
        if (_state == SubsectionScrollViewState.Free) base.OnDrag(p);
    }

    public override void OnDragEnd(PointerInfo p)
    {
        base.OnDragEnd(p);
        _isDragging = false;
        if (_state == SubsectionScrollViewState.WaitForEnd) ChangeState(SubsectionScrollViewState.Free);
    }

    /// <summary>The scroll view's value-changed handler.</summary>
    public void OnValueChanged(Vector2 pos)
    {
        switch (_state)
        {
            case SubsectionScrollViewState.WaitForEnd:
                if (!_isDragging) ChangeState(SubsectionScrollViewState.Free);
                break;
            case SubsectionScrollViewState.Free:
                TryForceScrolling();
                break;
        }
    }

    protected override void OnFrame()
    {
        if (_state != SubsectionScrollViewState.ForceScrolling || Content == null) return;
        float step = Runtime.Clock.DeltaTime * ForceScrollSpeed;
        var pos = Content.AnchoredPosition;
        float x = pos.X, target = _targetStopPosition;
        if (MathF.Abs(x - target) <= step)
        {
            SetContentPosition(new Vector2(target, pos.Y));
            ChangeState(_isDragging ? SubsectionScrollViewState.WaitForEnd : SubsectionScrollViewState.Free);
        }
        else
        {
            SetContentPosition(new Vector2(x > target ? x - step : x + step, pos.Y));
        }
    }

    private float ContentScale
    {
        get
        {
            float s = Content?.LocalScale.X ?? 1f;
            return s == 0 ? 1f : s;
        }
    }

    private static void GiveBack(Delegate? callback)
    {
        if (callback == null) return;
        try { LuaUtil.LuaEnv?.ReleaseCallback(callback); }
        catch (InvalidOperationException) { }
    }

    private void ChangeState(SubsectionScrollViewState state)
    {
        if (_state == state) return;
        var cb = _onStateChange;
        if (cb != null)
        {
            try { cb(state); }
            catch (Exception e) { LogUtil.Error($"SubsectionScrollView {Name}: state change handler failed: {e.Message}"); Core.Scripting.ScriptErrors.Note(e); }
        }
        _state = state;
    }

    /// <summary>Decides, while the content moves freely, whether a stop edge in view starts a forced scroll.</summary>
    private void TryForceScrolling()
    {
        var range = GetContentPositionInViewPort();
        float left = range.X, right = range.Y;
        var stop = GetStopRangeInViewPort();
        float e = stop.X, d = stop.Y;
        if (e == -1) return;
        float scale = ContentScale;
        float w = GetViewPortScrollSize(true);
        float mid = (left + right) * 0.5f;
        bool leadingHalf = e < mid;
        int target;
        bool go;
        if (_isDragging)
        {
            if (leadingHalf) { go = e - left > TrigForceScrollOffset; target = -(int)(scale * ((int)(e - d) - w)); }
            else { go = right - e > TrigForceScrollOffset; target = -(int)((int)(e + d) * scale); }
        }
        else
        {
            if (leadingHalf) { go = right - e > TrigForceScrollOffset; target = -(int)((int)e * scale); }
            else { go = e - left > TrigForceScrollOffset; target = -(int)(scale * ((int)e - w)); }
        }
        if (!go || _state == SubsectionScrollViewState.ForceScrolling) return;
        StopMovement();
        _targetStopPosition = target;
        ChangeState(SubsectionScrollViewState.ForceScrolling);
    }

    /// <summary>The first stop edge inside the visible range (leading edge before trailing, stops in registration order) and its stop's size; (-1, -1) when none.</summary>
    internal Vector2 GetStopRangeInViewPort()
    {
        var range = GetContentPositionInViewPort();
        for (int i = 0; i < _stopPositions.Count; i++)
        {
            int half = _stopSizes[i] / 2;
            int leading = _stopPositions[i] - half + StopOffset;
            int trailing = _stopPositions[i] + half - StopOffset;
            if (range.X <= leading && leading <= range.Y) return new Vector2(leading, _stopSizes[i]);
            if (range.X <= trailing && trailing <= range.Y) return new Vector2(trailing, _stopSizes[i]);
        }
        return new Vector2(-1, -1);
    }
}
