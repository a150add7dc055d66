using System.Collections;
using System.Numerics;
using Talvane.Engine;
using Talvane.Engine.Canvas;
using Talvane.Host.Core.Scripting;

namespace Talvane.Host.UI;

/// <summary>
/// Each frame turns its object to the camera's forward direction and then sets its up direction to world up;
/// the second step replaces the whole rotation, so the object ends each frame with no world rotation.
/// </summary>
public class AlwaysFaceToCameraUI : Component
{
    public ViewCamera? _camera;

    /// <summary>
    /// A camera assigned beforehand is kept; otherwise the main camera is tried before any other
    /// one found.
    /// </summary>
    protected override void OnCreated() => _camera ??= ViewCamera.Main(Runtime) ?? Runtime.FindFirst<ViewCamera>();

    protected override void OnFrame()
    {
        if (!Component.IsAlive(_camera)) return;
        SetWorldRotation(LookAlong(_camera!.Forward));
        SetWorldRotation(FromTo(Vector3.UnitY, Vector3.UnitY));
    }

    /// <summary>
    /// Concatenate applies its first argument first, so the result is inverse(parent) * world. The
    /// parent's rotation then cancels out and the object ends up with the requested world rotation.
    /// </summary>
    private void SetWorldRotation(Quaternion world)
    {
        var parent = ViewCamera.WorldRotationOf(Owner.Parent);
        Placement.LocalRotation = Quaternion.Normalize(Quaternion.Concatenate(world, Quaternion.Inverse(parent)));
    }

    private static Quaternion LookAlong(Vector3 forward) => FromTo(Vector3.UnitZ, forward);

    private static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        // A direction of almost no length cannot be normalized, so it yields no rotation.
        if (to.LengthSquared() < 1e-12f) return Quaternion.Identity;
        from = Vector3.Normalize(from); to = Vector3.Normalize(to);
        float d = Vector3.Dot(from, to);
        // Parallel and opposite vectors have a zero cross product and thus no usable axis, so both
        // are handled before it is taken. The limits also keep d inside the range Acos accepts.
        if (d > 0.999999f) return Quaternion.Identity;
        // A half turn about Y reverses a vector only if it is perpendicular to Y, as the UnitZ
        // passed by LookAlong is.
        if (d < -0.999999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(from, to));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(d));
    }
}

/// <summary>Re-orders a group of UI objects in drawing order by world z each frame: larger z first, so smaller z draws on top.</summary>
public class OrderByZAxisGroup : Component
{
    public List<Placement?>? _groupCells = new();
    public Placement? _cellsParent;

    protected override void OnFirstFrame()
    {
        if (_cellsParent == null || _groupCells == null) return;
        // Keeping the world position preserves the z values that Order sorts by.
        foreach (var cell in _groupCells)
            if (cell?.Owner is { IsDestroyed: false } o) o.SetParent(_cellsParent.Owner, keepWorldPosition: true);
    }

    protected override void OnFrame() => Order();

    /// <summary>
    /// Moving the cells to the end one after another leaves them in sorted order: z values 5, 2, 9
    /// are moved as 9, 5, 2, so 2 is the last sibling. Null and destroyed cells are skipped.
    /// </summary>
    [ScriptHidden]
    public void Order()
    {
        if (_groupCells == null) return;
        // a stable sort: equal z keeps list order
        foreach (var cell in _groupCells.Where(c => c?.Owner is { IsDestroyed: false }).OrderByDescending(c => c!.WorldPosition.Z).ToList())
            cell!.Owner.SetAsLastSibling();
    }
}

/// <summary>Scales a button's target while it is pressed (by 3 % up by default).</summary>
public class UIButtonClickScale : Component, IPointerDownHandler, IPointerUpHandler
{
    public float clickScale = 1.03f;
    public Placement? targetTrans;
    private Vector3 _originScale;
    private Button? _button;

    protected override void OnFirstFrame()
    {
        // Without a target at this point _button stays null, so Valid remains false and presses do
        // nothing.
        if (targetTrans == null) return;
        _originScale = targetTrans.LocalScale;
        _button = targetTrans.Owner.Get<Button>();
    }

    private bool Valid => Component.IsAlive(_button) && _button!.Interactable && targetTrans != null;

    /// <summary>
    /// Scaling from the recorded value rather than the current one keeps repeated presses from
    /// accumulating.
    /// </summary>
    public void OnPointerDown(PointerInfo p) { if (Valid) targetTrans!.LocalScale = _originScale * clickScale; }
    public void OnPointerUp(PointerInfo p) { if (Valid) targetTrans!.LocalScale = _originScale; }

    /// <summary>Authoring set-up: the button on this object shows no tint of its own.</summary>
    [ScriptHidden]
    public void ResetForAuthoring()
    {
        if (Owner.Get<Button>() is { } b) b.Transition = Selectable.TransitionKind.None;
    }
}

/// <summary>A button with a click event and a press-scale feedback (shrinks by 4 % by default, when its own transition kind is none).</summary>
[ScriptClass("UIButtonAnim")]
public class UIButtonAnim : Selectable, IPointerClickHandler
{
    /// <summary>The event a UIButtonAnim raises when it is clicked (add script functions with AddListener).</summary>
    [ScriptClass("UIButtonAnim.ButtonClickedEvent")]
    public class ButtonClickedEvent : CallbackEvent
    {
        public ButtonClickedEvent() { }
    }

    public float clickScale = 0.96f;
    public Placement? targetTrans;
    private Vector3 _originScale;
    private ButtonClickedEvent m_OnClick = new();

    /// <summary>
    /// Null is replaced by an empty event, so Press can invoke it without a check.
    /// </summary>
    public ButtonClickedEvent onClick { get => m_OnClick; set => m_OnClick = value ?? new ButtonClickedEvent(); }

    protected override void OnFirstFrame()
    {
        if (targetTrans != null) _originScale = targetTrans.LocalScale;
    }

    public bool IsValid() => Interactable && Transition == TransitionKind.None && targetTrans != null;

    public override void OnPointerDown(PointerInfo eventData)
    {
        base.OnPointerDown(eventData);
        if (IsValid()) targetTrans!.LocalScale = _originScale * clickScale;
    }

    public override void OnPointerUp(PointerInfo eventData)
    {
        base.OnPointerUp(eventData);
        if (IsValid()) targetTrans!.LocalScale = _originScale;
    }

    private void Press()
    {
        if (!CanInteract) return;
        m_OnClick.Invoke();
    }

    public void OnPointerClick(PointerInfo eventData)
    {
        // Missing event data counts as an accepted click; a button value other than 0 is ignored.
        if (eventData != null && eventData.Button != 0) return;
        Press();
    }

    public void OnSubmit(object? eventData)
    {
        Press();
        // Checked again because the listeners run by Press may have made the button
        // non-interactable.
        if (!CanInteract) return;
        ShowPressedLook(true);
        StartRoutine(OnFinishSubmit());
    }

    private IEnumerator OnFinishSubmit()
    {
        // A fade of zero skips the loop, so the pressed look ends without waiting a frame.
        // Unscaled time keeps the wait independent of the game's time scale.
        float fade = FadeDuration, elapsed = 0f;
        while (elapsed < fade)
        {
            elapsed += Runtime.Clock.UnscaledDeltaTime;
            yield return null;
        }
        ShowPressedLook(false);
    }

    protected override void OnDestroyed() => m_OnClick.RemoveAllListenersEx();
}

/// <summary>A selectable with a click event and a long-press event (fired once per press, strictly after the threshold).</summary>
[ScriptClass("LongPressButton")]
public class LongPressButton : Selectable, IPointerClickHandler
{
    public float durationThreshold = 1f;
    public bool useUnscaledTime;
    public CallbackEvent onLongPress = new();
    public CallbackEvent onClick = new();
    private bool isPointerDown;
    private bool longPressTriggered;
    private float timePressStarted;

    private float Now => useUnscaledTime ? (float)Runtime.Clock.UnscaledTime : (float)Runtime.Clock.Time;

    [ScriptHidden] public bool IsPointerDown => isPointerDown;
    [ScriptHidden] public bool LongPressTriggered => longPressTriggered;

    protected override void OnFrame()
    {
        // With the default threshold of 1, a hold of exactly 1 second does not fire yet, while
        // 1.01 does.
        if (isPointerDown && !longPressTriggered && Now - timePressStarted > durationThreshold)
        {
            // Set before the invocation, so a listener that throws does not make the event fire
            // again next frame.
            longPressTriggered = true;
            onLongPress?.Invoke();
        }
    }

    public override void OnPointerDown(PointerInfo eventData)
    {
        base.OnPointerDown(eventData);
        timePressStarted = Now;
        isPointerDown = true;
        longPressTriggered = false;
    }

    public override void OnPointerUp(PointerInfo eventData)
    {
        base.OnPointerUp(eventData);
        // Leaves longPressTriggered set, so a click arriving after the release can still see it;
        // the next pointer down clears it.
        isPointerDown = false;
    }

    public override void OnPointerExit(PointerInfo eventData)
    {
        base.OnPointerExit(eventData);
        // Leaving the button ends the hold, and coming back does not resume it; a new press is
        // needed.
        isPointerDown = false;
    }

    public void OnPointerClick(PointerInfo eventData)
    {
        // A press that already raised the long press does not also count as a click.
        if (!longPressTriggered) onClick?.Invoke();
    }

    public void ClearAllCallBack()
    {
        onLongPress?.RemoveAllListeners();
        onLongPress.ReleaseUnusedListeners();
        onClick?.RemoveAllListeners();
        onClick.ReleaseUnusedListeners();
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        ClearAllCallBack();
    }
}
