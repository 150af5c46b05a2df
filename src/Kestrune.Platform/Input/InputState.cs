using System.Numerics;

namespace Kestrune.Platform.Input;

/// <summary>
/// The input of the current frame, filled by the backend at the start of the frame: keys held and
/// pressed or released this frame, the characters typed, the mouse (screen pixels, origin top-left)
/// and the touches in the order they began.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> _held = [];
    private readonly HashSet<Key> _pressed = [];
    private readonly HashSet<Key> _released = [];
    private readonly bool[] _mouseHeld = new bool[3];
    private readonly bool[] _mousePressed = new bool[3];
    private readonly bool[] _mouseReleased = new bool[3];
    private readonly List<Touch> _touches = [];
    private readonly System.Text.StringBuilder _typed = new();
    private string? _typedText;
    private readonly InputAxis[] _axes =
    [
        new("Horizontal", [Key.Left, Key.A], [Key.Right, Key.D]),
        new("Vertical", [Key.Down, Key.S], [Key.Up, Key.W]),
    ];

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

    /// <summary>The text typed this frame, in typing order (empty when nothing was typed).</summary>
    public string InputString => _typedText ??= _typed.ToString();

    public int TouchCount => _touches.Count;

    /// <summary>Whether an axis of that name exists ("Horizontal" and "Vertical": the arrow keys and WASD).</summary>
    public bool HasAxis(string axisName) => FindAxis(axisName) is not null;

    /// <summary>The axis's smoothed value in -1..1.</summary>
    public float GetAxis(string axisName) => RequireAxis(axisName).Value;

    /// <summary>The axis's value from the keys held this frame: -1, 0 or 1.</summary>
    public float GetAxisRaw(string axisName) => RequireAxis(axisName).RawValue;

    /// <summary>The axis itself, to tune its gravity, sensitivity and snap.</summary>
    public InputAxis Axis(string axisName) => RequireAxis(axisName);

    /// <summary>Moves the smoothed axes by the frame's time; the engine calls it after the backend's poll.</summary>
    public void UpdateAxes(float deltaTime)
    {
        foreach (var axis in _axes) axis.Update(this, deltaTime);
    }

    private InputAxis? FindAxis(string axisName)
    {
        foreach (var axis in _axes)
            if (string.Equals(axis.Name, axisName, StringComparison.Ordinal)) return axis;
        return null;
    }

    private InputAxis RequireAxis(string axisName) =>
        FindAxis(axisName) ?? throw new ArgumentException($"Input axis '{axisName}' is not set up; the axes are Horizontal and Vertical.", nameof(axisName));

    /// <summary>The touch at an index of this frame's touches, in the order they began.</summary>
    public Touch GetTouch(int index) =>
        index >= 0 && index < _touches.Count
            ? _touches[index]
            : throw new ArgumentOutOfRangeException(nameof(index), index, $"There are {_touches.Count} touches this frame.");

    /// <summary>
    /// Clears the edges of the previous frame; a backend calls it before reporting the new one. Touches
    /// that ended leave; the others stay down, stationary until the backend reports them again.
    /// </summary>
    public void BeginFrame()
    {
        _pressed.Clear();
        _released.Clear();
        Array.Clear(_mousePressed);
        Array.Clear(_mouseReleased);
        MouseDelta = Vector2.Zero;
        ScrollDelta = 0;
        _typed.Clear();
        _typedText = "";
        _touches.RemoveAll(static t => t.Phase is TouchPhase.Ended or TouchPhase.Canceled);
        for (var i = 0; i < _touches.Count; i++)
            _touches[i] = _touches[i] with { DeltaPosition = Vector2.Zero, Phase = TouchPhase.Stationary };
    }

    /// <summary>Adds one typed character (a UTF-16 code unit; a surrogate pair arrives as two calls or one string).</summary>
    public void AddCharacter(char character)
    {
        _typed.Append(character);
        _typedText = null;
    }

    /// <summary>Adds typed text, for a backend that reports code points or for injected input.</summary>
    public void AddText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        _typed.Append(text);
        _typedText = null;
    }

    /// <summary>
    /// Reports a finger down at a position: a new finger begins, a known one moves (or stays, when the
    /// position is unchanged). A finger that ended this frame cannot be reported again before the next.
    /// </summary>
    public void SetTouch(int fingerId, Vector2 position)
    {
        var index = IndexOfTouch(fingerId);
        if (index < 0)
        {
            _touches.Add(new Touch(fingerId, position, Vector2.Zero, TouchPhase.Began));
            return;
        }
        var touch = _touches[index];
        if (touch.Phase is TouchPhase.Ended or TouchPhase.Canceled) return;
        var delta = touch.DeltaPosition + (position - touch.Position);
        var phase = touch.Phase == TouchPhase.Began ? TouchPhase.Began
            : delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
        _touches[index] = touch with { Position = position, DeltaPosition = delta, Phase = phase };
    }

    /// <summary>Reports a finger lifted; it is readable as ended for the rest of this frame.</summary>
    public void EndTouch(int fingerId) => Finish(fingerId, TouchPhase.Ended);

    /// <summary>Reports a contact the platform took away (a system gesture); it is readable as cancelled this frame.</summary>
    public void CancelTouch(int fingerId) => Finish(fingerId, TouchPhase.Canceled);

    private void Finish(int fingerId, TouchPhase phase)
    {
        var index = IndexOfTouch(fingerId);
        if (index < 0 || _touches[index].Phase is TouchPhase.Ended or TouchPhase.Canceled) return;
        _touches[index] = _touches[index] with { Phase = phase };
    }

    private int IndexOfTouch(int fingerId)
    {
        for (var i = 0; i < _touches.Count; i++)
            if (_touches[i].FingerId == fingerId) return i;
        return -1;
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
