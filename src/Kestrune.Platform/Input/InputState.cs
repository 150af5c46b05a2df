using System.Numerics;

namespace Kestrune.Platform.Input;

/// <summary>
/// The input of the current frame, filled by the backend at the start of the frame: keys held and
/// pressed or released this frame, and the mouse as pointer 0 (screen pixels, origin top-left).
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> _held = [];
    private readonly HashSet<Key> _pressed = [];
    private readonly HashSet<Key> _released = [];
    private readonly bool[] _mouseHeld = new bool[3];
    private readonly bool[] _mousePressed = new bool[3];
    private readonly bool[] _mouseReleased = new bool[3];

    public Vector2 MousePosition { get; private set; }

    public Vector2 MouseDelta { get; private set; }

    public float ScrollDelta { get; private set; }

    public bool IsKeyHeld(Key key) => _held.Contains(key);

    public bool WasKeyPressed(Key key) => _pressed.Contains(key);

    public bool WasKeyReleased(Key key) => _released.Contains(key);

    public bool AnyKeyHeld => _held.Count > 0 || _mouseHeld.Any(b => b);

    public bool IsMouseHeld(int button) => button is >= 0 and < 3 && _mouseHeld[button];

    public bool WasMousePressed(int button) => button is >= 0 and < 3 && _mousePressed[button];

    public bool WasMouseReleased(int button) => button is >= 0 and < 3 && _mouseReleased[button];

    /// <summary>Clears the edges of the previous frame; a backend calls it before reporting the new one.</summary>
    public void BeginFrame()
    {
        _pressed.Clear();
        _released.Clear();
        Array.Clear(_mousePressed);
        Array.Clear(_mouseReleased);
        MouseDelta = Vector2.Zero;
        ScrollDelta = 0;
    }

    public void SetKey(Key key, bool held)
    {
        if (held && _held.Add(key)) _pressed.Add(key);
        else if (!held && _held.Remove(key)) _released.Add(key);
    }

    public void SetMouseButton(int button, bool held)
    {
        if (button is < 0 or >= 3 || _mouseHeld[button] == held) return;
        _mouseHeld[button] = held;
        if (held) _mousePressed[button] = true;
        else _mouseReleased[button] = true;
    }

    public void SetMousePosition(Vector2 position)
    {
        MouseDelta = position - MousePosition;
        MousePosition = position;
    }

    public void AddScroll(float delta) => ScrollDelta += delta;
}
