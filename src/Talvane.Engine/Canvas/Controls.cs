using System.Globalization;
using System.Numerics;
using System.Reflection;

namespace Talvane.Engine.Canvas;

/// <summary>
/// Base of the pointer-driven controls: an interactable flag and a target graphic tinted by state
/// (normal, hovered, pressed, disabled).
/// </summary>
public abstract class Selectable : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>How state changes show: tinting the target graphic, or not at all.</summary>
    public enum TransitionKind { None, ColorTint }

    private bool _interactable = true;
    private bool _hovered, _pressed;

    /// <summary>Whether the button takes clicks; a button that does not shows the disabled colour.</summary>
    [TemplateField] public bool Interactable { get => _interactable; set { _interactable = value; ApplyTint(); } }
    /// <summary>The graphic tinted by state; null tints nothing.</summary>
    [TemplateField] public Graphic? TargetGraphic { get; set; }
    [TemplateField] public ColorF NormalColor { get; set; } = ColorF.White;
    [TemplateField] public ColorF HoveredColor { get; set; } = new(0.96f, 0.96f, 0.96f, 1);
    [TemplateField] public ColorF PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f, 1);
    [TemplateField] public ColorF DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);
    [TemplateField] public TransitionKind Transition { get; set; } = TransitionKind.ColorTint;
    /// <summary>Seconds a tint change takes to fade in.</summary>
    [TemplateField] public float FadeDuration { get; set; } = 0.1f;

    public bool IsPressed => _pressed;
    public bool IsHovered => _hovered;

    protected bool CanInteract => _interactable && IsActiveAndEnabled;

    protected internal override void OnCreated() => TargetGraphic ??= Owner.Get<Graphic>();
    protected internal override void OnEnabled() => ApplyTint();
    protected internal override void OnDisabled() { _pressed = _hovered = false; ApplyTint(); }

    public virtual void OnPointerEnter(PointerInfo p) { _hovered = true; ApplyTint(); }
    public virtual void OnPointerExit(PointerInfo p) { _hovered = false; ApplyTint(); }
    public virtual void OnPointerDown(PointerInfo p) { if (CanInteract) { _pressed = true; ApplyTint(); } }
    public virtual void OnPointerUp(PointerInfo p) { _pressed = false; ApplyTint(); }

    /// <summary>Shows the pressed look (true) or the look of the current state again (false) without changing the state.</summary>
    protected void ShowPressedLook(bool pressed)
    {
        if (TargetGraphic == null || Transition == TransitionKind.None) return;
        if (!pressed) { ApplyTint(); return; }
        TargetGraphic.Renderer.Tint = !_interactable ? DisabledColor : PressedColor;
    }

    protected void ApplyTint()
    {
        if (TargetGraphic == null || Transition == TransitionKind.None) return;
        TargetGraphic.Renderer.Tint = !_interactable ? DisabledColor : _pressed ? PressedColor : _hovered ? HoveredColor : NormalColor;
    }
}

public enum BindingArgument { None, Int, Float, String, Bool }

/// <summary>
/// A call set up in a template: a public method of <see cref="Target"/> by name, with no argument or one constant.
/// A method that cannot be found or an argument that cannot be read is logged when invoked; the other calls still run.
/// </summary>
[TemplateData]
public sealed class ClickBinding
{
    public Component? Target;
    public string Method = string.Empty;
    public BindingArgument ArgumentKind;
    public string Argument = string.Empty;

    public void Invoke()
    {
        if (Target == null || Target.IsDestroyed || string.IsNullOrEmpty(Method)) return;
        object? arg = null;
        Type? argType = null;
        try
        {
            switch (ArgumentKind)
            {
                case BindingArgument.Int: arg = int.Parse(Argument, CultureInfo.InvariantCulture); argType = typeof(int); break;
                case BindingArgument.Float: arg = float.Parse(Argument, CultureInfo.InvariantCulture); argType = typeof(float); break;
                case BindingArgument.String: arg = Argument; argType = typeof(string); break;
                case BindingArgument.Bool: arg = bool.Parse(Argument); argType = typeof(bool); break;
            }
        }
        catch (FormatException)
        {
            Log.Error($"Click binding {Target.GetType().Name}.{Method}: '{Argument}' is not a {ArgumentKind} value", Target);
            return;
        }
        var types = argType == null ? Type.EmptyTypes : new[] { argType };
        var m = Target.GetType().GetMethod(Method, BindingFlags.Public | BindingFlags.Instance, types);
        if (m == null)
        {
            Log.Error($"Click binding: {Target.GetType().Name} has no public method {Method}({argType?.Name})", Target);
            return;
        }
        try { m.Invoke(Target, argType == null ? null : new[] { arg }); }
        catch (TargetInvocationException e) { Log.Exception(e.InnerException ?? e, Target); }
    }
}

/// <summary>A clickable control: runs its template bindings, then its code listeners, on each click.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public List<ClickBinding> OnClick = new();

    /// <summary>Raised at each click of the button (a script adds a function with `button:Clicked("+", f)`).</summary>
    public event Action? Clicked;

    public void OnPointerClick(PointerInfo p)
    {
        if (!CanInteract) return;
        Press();
    }

    /// <summary>Acts as if clicked.</summary>
    public void Press()
    {
        foreach (var b in OnClick.ToArray()) b.Invoke();
        if (Clicked == null) return;
        foreach (Action h in Clicked.GetInvocationList())
        {
            try { h(); } catch (Exception e) { Log.Exception(e, this); }
        }
    }
}

/// <summary>Radio behaviour for toggles: at most one on (exactly one unless <see cref="AllowAllOff"/>).</summary>
public sealed class ToggleGroup : Component
{
    private readonly List<Toggle> _members = new();
    [TemplateField] public bool AllowAllOff { get; set; }

    internal void Join(Toggle t) { if (!_members.Contains(t)) _members.Add(t); }
    internal void Leave(Toggle t) => _members.Remove(t);

    internal void TurnedOn(Toggle t)
    {
        foreach (var m in _members.ToArray()) if (m != t && m.IsOn) m.SetWithoutGroup(false);
    }

    internal bool MayTurnOff(Toggle t) => AllowAllOff || _members.Any(m => m != t && m.IsOn);
    public IReadOnlyList<Toggle> Members => _members;
}

/// <summary>An on/off control; its <see cref="Checkmark"/> graphic shows while on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool _on;
    private ToggleGroup? _group;

    private Graphic? _checkmark;

    [TemplateField] public Graphic? Checkmark { get => _checkmark; set { _checkmark = value; ShowCheckmark(); } }

    [TemplateField] public ToggleGroup? Group
    {
        get => _group;
        set { _group?.Leave(this); _group = value; _group?.Join(this); if (_on) _group?.TurnedOn(this); }
    }

    public event Action<bool>? ValueChanged;

    [TemplateField] public bool IsOn
    {
        get => _on;
        set
        {
            if (_on == value) return;
            if (!value && _group != null && !_group.MayTurnOff(this)) return;
            SetWithoutGroup(value);
            if (value) _group?.TurnedOn(this);
        }
    }

    internal void SetWithoutGroup(bool value)
    {
        if (_on == value) return;
        _on = value;
        ShowCheckmark();
        ValueChanged?.Invoke(value);
    }

    private void ShowCheckmark()
    {
        if (_checkmark == null) return;
        _checkmark.Enabled = _on;
    }

    protected internal override void OnEnabled() { base.OnEnabled(); ShowCheckmark(); }

    public void OnPointerClick(PointerInfo p)
    {
        if (CanInteract) IsOn = !IsOn;
    }
}

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/>, set by pressing or dragging along the slider's
/// rectangle. The fill rectangle's anchors span 0..value along the axis; the handle's anchors sit at the value.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IDragStartHandler
{
    private float _value, _min, _max = 1;
    private bool _whole;

    /// <summary>The object whose rectangle shows the filled part (its anchors are set along the axis).</summary>
    [TemplateField] public SceneObject? FillObject { get; set; }
    /// <summary>The object whose rectangle marks the value (its anchors sit at the value).</summary>
    [TemplateField] public SceneObject? HandleObject { get; set; }

    public RectPlacement? FillRect { get => FillObject?.Placement as RectPlacement; set => FillObject = value?.Owner; }
    public RectPlacement? HandleRect { get => HandleObject?.Placement as RectPlacement; set => HandleObject = value?.Owner; }
    [TemplateField] public SliderDirection Direction { get; set; }
    [TemplateField] public float MinValue { get => _min; set { _min = value; Value = _value; } }
    [TemplateField] public float MaxValue { get => _max; set { _max = value; Value = _value; } }
    [TemplateField] public bool WholeNumbers { get => _whole; set { _whole = value; Value = _value; } }

    public event Action<float>? ValueChanged;

    [TemplateField] public float Value
    {
        get => _value;
        set
        {
            float v = Math.Clamp(value, MathF.Min(_min, _max), MathF.Max(_min, _max));
            if (_whole) v = MathF.Round(v);
            bool changed = v != _value;
            _value = v;
            UpdateVisuals();
            if (changed) ValueChanged?.Invoke(v);
        }
    }

    public float NormalizedValue
    {
        get => _max == _min ? 0 : (_value - _min) / (_max - _min);
        set => Value = _min + (_max - _min) * Math.Clamp(value, 0, 1);
    }

    private int Axis => Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;
    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    protected internal override void OnEnabled() { base.OnEnabled(); UpdateVisuals(); }

    private void UpdateVisuals()
    {
        float n = NormalizedValue;
        int a = Axis;
        if (FillRect != null)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            if (Reversed) SetAxis(ref min, a, 1 - n); else SetAxis(ref max, a, n);
            FillRect.AnchorMin = min; FillRect.AnchorMax = max;
        }
        if (HandleRect != null)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            float at = Reversed ? 1 - n : n;
            SetAxis(ref min, a, at); SetAxis(ref max, a, at);
            HandleRect.AnchorMin = min; HandleRect.AnchorMax = max;
        }
    }

    private static void SetAxis(ref Vector2 v, int axis, float x) { if (axis == 0) v.X = x; else v.Y = x; }

    public override void OnPointerDown(PointerInfo p)
    {
        base.OnPointerDown(p);
        if (CanInteract) SetFromPointer(p);
    }

    public void OnDragStart(PointerInfo p) { if (CanInteract) SetFromPointer(p); }
    public void OnDrag(PointerInfo p) { if (CanInteract) SetFromPointer(p); }

    /// <summary>Sets the value from a pointer position over the slider's rectangle (the handle's parent when there is a handle).</summary>
    private void SetFromPointer(PointerInfo p)
    {
        var area = HandleRect?.Owner.Parent?.Placement as RectPlacement ?? FillRect?.Owner.Parent?.Placement as RectPlacement
            ?? Owner.Placement as RectPlacement;
        if (area == null || !area.TryScreenToLocal(p.Position, p.View, out var local)) return;
        var r = area.Rect;
        float t = Axis == 0 ? (r.Width > 0 ? (local.X - r.X) / r.Width : 0) : (r.Height > 0 ? (local.Y - r.Y) / r.Height : 0);
        t = Math.Clamp(t, 0, 1);
        NormalizedValue = Reversed ? 1 - t : t;
    }
}
