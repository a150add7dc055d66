using System.Numerics;

namespace Talvane.Engine;

/// <summary>
/// What the player is doing this frame. The desktop shell writes it before each frame step; tests set it directly.
/// Pointer positions are in window pixels with the origin at the bottom left (y grows upwards).
/// Key numbers are the desktop's key codes: printable keys are their upper-case ASCII code ('A' = 65, '1' = 49,
/// space = 32), others the window system's codes (Escape = 256, Enter = 257, arrows 262..265).
/// Buttons: 0 left, 1 right, 2 middle.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<int> _keysHeld = new();
    private readonly List<int> _keysPressed = new();
    private readonly bool[] _buttons = new bool[3];
    private readonly bool[] _buttonsDown = new bool[3];
    private readonly bool[] _buttonsUp = new bool[3];

    public Vector2 PointerPosition { get; set; }
    public Vector2 ScrollDelta { get; set; }
    public string TypedText { get; set; } = string.Empty;

    /// <summary>Any key or mouse button held this frame.</summary>
    public bool AnyKeyHeld => _keysHeld.Count > 0 || _buttons[0] || _buttons[1] || _buttons[2];
    public bool IsKeyHeld(int key) => _keysHeld.Contains(key);
    public IReadOnlyList<int> KeysPressedThisFrame => _keysPressed;
    public bool IsButtonHeld(int button) => (uint)button < 3 && _buttons[button];
    public bool IsButtonDown(int button) => (uint)button < 3 && _buttonsDown[button];
    public bool IsButtonUp(int button) => (uint)button < 3 && _buttonsUp[button];

    /// <summary>Clears the per-frame edges; call at the start of each frame's input read.</summary>
    public void BeginFrame()
    {
        _keysPressed.Clear();
        Array.Clear(_buttonsDown);
        Array.Clear(_buttonsUp);
        ScrollDelta = Vector2.Zero;
        TypedText = string.Empty;
    }

    public void SetKey(int key, bool held)
    {
        if (held) { if (_keysHeld.Add(key)) _keysPressed.Add(key); }
        else _keysHeld.Remove(key);
    }

    public void SetButton(int button, bool held)
    {
        if ((uint)button >= 3) return;
        if (held && !_buttons[button]) _buttonsDown[button] = true;
        if (!held && _buttons[button]) _buttonsUp[button] = true;
        _buttons[button] = held;
    }
}
