using System.Numerics;

namespace Talvane.Engine.Canvas;

/// <summary>One pointer's state as the handlers see it. Positions are screen pixels, origin bottom left.</summary>
public sealed class PointerInfo
{
    public int Button { get; internal set; }
    public Vector2 Position { get; internal set; }
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    public Vector2 ScrollDelta { get; internal set; }
    /// <summary>The object under the pointer (the hit graphic's).</summary>
    public SceneObject? Hovered { get; internal set; }
    /// <summary>The object that took the press (its nearest press or click handler).</summary>
    public SceneObject? Pressed { get; internal set; }
    /// <summary>The object that takes the drag.</summary>
    public SceneObject? Dragged { get; internal set; }
    public bool Dragging { get; internal set; }
    public int ClickCount { get; internal set; }
    /// <summary>The view of the canvas that was hit (null: screen overlay).</summary>
    public CanvasView? View { get; internal set; }
    /// <summary>The graphic that was hit at the press.</summary>
    public Graphic? PressGraphic { get; internal set; }
    public bool Used { get; set; }
}

public interface IPointerEnterHandler { void OnPointerEnter(PointerInfo p); }
public interface IPointerExitHandler { void OnPointerExit(PointerInfo p); }
public interface IPointerDownHandler { void OnPointerDown(PointerInfo p); }
public interface IPointerUpHandler { void OnPointerUp(PointerInfo p); }
public interface IPointerClickHandler { void OnPointerClick(PointerInfo p); }
public interface IDragStartHandler { void OnDragStart(PointerInfo p); }
public interface IDragHandler { void OnDrag(PointerInfo p); }
public interface IDragEndHandler { void OnDragEnd(PointerInfo p); }
public interface IScrollWheelHandler { void OnScrollWheel(PointerInfo p); }

/// <summary>
/// Turns <see cref="Runtime.Input"/> (pointer position and the left button) into pointer events each frame:
/// the topmost raycast target under the pointer is found with <see cref="CanvasSystem.Raycast"/> and the events go
/// to the nearest component on it or an ancestor that handles them. A press starts a drag once the pointer moved
/// <see cref="DragThreshold"/> pixels; a release over the pressed object (or one of its children) is a click
/// unless a drag happened.
/// Events run in this component's frame step; one per scene is enough.
/// </summary>
public sealed class PointerRouter : Component
{
    private readonly PointerInfo _p = new();
    private List<SceneObject> _hoverChain = new();
    private List<SceneObject> _chain = new();
    private readonly List<Graphic> _hits = new();
    private Vector2 _last;
    private bool _first = true;

    [TemplateField] public float DragThreshold { get; set; } = 10f;

    public PointerInfo Pointer => _p;

    protected internal override void OnFrame() => Process();

    /// <summary>Handles this frame's input (called from the frame step; tests may call it directly).</summary>
    public void Process()
    {
        var input = Runtime.Input;
        var sys = CanvasSystem.For(Runtime);
        var pos = input.PointerPosition;
        _p.Delta = _first ? Vector2.Zero : pos - _last;
        _first = false;
        _last = pos;
        _p.Position = pos;
        _p.Button = 0;

        sys.RaycastInto(pos, _hits);
        var top = _hits.Count > 0 ? _hits[0] : null;
        _hits.Clear();
        _p.View = top?.Canvas?.EventView;
        UpdateHover(top?.Owner);

        if (input.IsButtonDown(0)) Press(top);
        if (_p.Pressed != null || _p.Dragged != null)
        {
            if (input.IsButtonHeld(0) || input.IsButtonUp(0)) DragStep();
        }
        if (input.IsButtonUp(0)) Release();

        if (input.ScrollDelta != Vector2.Zero && top != null)
        {
            _p.ScrollDelta = input.ScrollDelta;
            Handler<IScrollWheelHandler>(top.Owner)?.OnScrollWheel(_p);
            _p.ScrollDelta = Vector2.Zero;
        }
    }

    private void UpdateHover(SceneObject? hovered)
    {
        _p.Hovered = hovered;
        var chain = _chain;
        chain.Clear();
        for (var o = hovered; o != null; o = o.Parent) chain.Add(o);
        if (!SameChain(chain, _hoverChain))
        {
            // the previous chain is not touched while handlers run; the lists swap roles afterwards
            foreach (var o in _hoverChain)
                if (!chain.Contains(o) && !o.IsDestroyed)
                    foreach (var h in o.GetAll<IPointerExitHandler>()) Call(h, x => x.OnPointerExit(_p));
            foreach (var o in chain)
                if (!_hoverChain.Contains(o))
                    foreach (var h in o.GetAll<IPointerEnterHandler>()) Call(h, x => x.OnPointerEnter(_p));
        }
        (_hoverChain, _chain) = (chain, _hoverChain);
        _chain.Clear();
    }

    private void Press(Graphic? top)
    {
        _p.PressPosition = _p.Position;
        _p.PressGraphic = top;
        _p.Dragging = false;
        _p.Used = false;
        _p.Pressed = null;
        _p.Dragged = null;
        if (top == null) return;
        var down = HandlerObject<IPointerDownHandler>(top.Owner);
        if (down != null) foreach (var h in down.GetAll<IPointerDownHandler>()) Call(h, x => x.OnPointerDown(_p));
        _p.Pressed = down ?? HandlerObject<IPointerClickHandler>(top.Owner);
        _p.Dragged = HandlerObject<IDragHandler>(top.Owner);
    }

    private void DragStep()
    {
        var target = _p.Dragged;
        if (target == null || target.IsDestroyed) return;
        if (!_p.Dragging && Vector2.Distance(_p.Position, _p.PressPosition) >= DragThreshold)
        {
            _p.Dragging = true;
            foreach (var h in target.GetAll<IDragStartHandler>()) Call(h, x => x.OnDragStart(_p));
        }
        if (_p.Dragging && _p.Delta != Vector2.Zero)
            foreach (var h in target.GetAll<IDragHandler>()) Call(h, x => x.OnDrag(_p));
    }

    private void Release()
    {
        var pressed = _p.Pressed;
        if (pressed != null && !pressed.IsDestroyed)
        {
            foreach (var h in pressed.GetAll<IPointerUpHandler>()) Call(h, x => x.OnPointerUp(_p));
            if (!_p.Dragging && IsSelfOrAncestor(pressed, _p.Hovered))
            {
                _p.ClickCount++;
                foreach (var h in pressed.GetAll<IPointerClickHandler>()) Call(h, x => x.OnPointerClick(_p));
            }
        }
        if (_p.Dragging && _p.Dragged is { IsDestroyed: false } d)
            foreach (var h in d.GetAll<IDragEndHandler>()) Call(h, x => x.OnDragEnd(_p));
        _p.Pressed = null;
        _p.Dragged = null;
        _p.Dragging = false;
    }

    private static bool SameChain(List<SceneObject> a, List<SceneObject> b)
    {
        if (a.Count != b.Count) return false;
        for (int i = 0; i < a.Count; i++) if (!ReferenceEquals(a[i], b[i])) return false;
        return true;
    }

    private static bool IsSelfOrAncestor(SceneObject ancestor, SceneObject? o)
    {
        for (; o != null; o = o.Parent) if (o == ancestor) return true;
        return false;
    }

    private static SceneObject? HandlerObject<T>(SceneObject? o) where T : class
    {
        for (; o != null; o = o.Parent)
        {
            var components = o.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is T && components[i].IsActiveAndEnabled) return o;
        }
        return null;
    }

    private static T? Handler<T>(SceneObject? o) where T : class
    {
        for (; o != null; o = o.Parent)
        {
            var components = o.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is T t && components[i].IsActiveAndEnabled) return t;
        }
        return null;
    }

    private static void Call<T>(T handler, Action<T> call)
    {
        if (handler is Component c && !c.IsActiveAndEnabled) return;
        try { call(handler); }
        catch (Exception e) { Log.Exception(e, handler as Component); }
    }
}
