using System.Numerics;
using Kestrune.Platform.Audio;
using Kestrune.Platform.Input;
using Kestrune.Platform.Loop;
using Kestrune.Platform.Rendering;

namespace Kestrune.Platform.Backends;

/// <summary>
/// No window, no sound: a virtual clock that advances a fixed delta per frame, input injected as data,
/// and the last render list kept for inspection.
/// </summary>
public sealed class HeadlessBackend(float frameDelta = 1f / 60f, int screenWidth = 1280, int screenHeight = 720) : IBackend
{
    private readonly Queue<Action<InputState>> _inputScript = new();

    /// <summary>Seconds each frame advances the clock; tests may change it between frames.</summary>
    public float FrameDelta { get; set; } = frameDelta;

    public int ScreenWidth { get; set; } = screenWidth;

    public int ScreenHeight { get; set; } = screenHeight;

    public bool CloseRequested { get; set; }

    /// <summary>Silent voices on the engine clock; tests read what each source would sound.</summary>
    public ClockAudioOutput Audio { get; } = new();

    IAudioOutput IBackend.Audio => Audio;

    /// <summary>Tests flip it to simulate the application losing or regaining focus.</summary>
    public bool IsFocused { get; set; } = true;

    /// <summary>Tests flip it to simulate the platform pausing the application.</summary>
    public bool IsPaused { get; set; }

    private RenderList? _lastFrame;

    /// <summary>
    /// The render list of the last frame: one list refilled every frame, so recording costs no
    /// allocation; <see cref="RenderList.Snapshot"/> it to keep a frame.
    /// </summary>
    public RenderList? LastFrame => _lastFrame;

    public int FramesRendered { get; private set; }

    /// <summary>A clipboard of its own, which tests may fill or read.</summary>
    public string ClipboardText { get; set; } = "";

    /// <summary>The motor intensities last set (left, right), for tests.</summary>
    public Vector2 Vibration { get; private set; }

    public float BeginFrame() => FrameDelta;

    public void SetVibration(float leftMotor, float rightMotor) => Vibration = new Vector2(leftMotor, rightMotor);

    /// <summary>Queues an input change applied at the next frame's poll (one entry per frame).</summary>
    public void QueueInput(Action<InputState> change) => _inputScript.Enqueue(change);

    /// <summary>Holds a key for one frame: pressed in the next frame, released in the one after.</summary>
    public void TapKey(Key key)
    {
        QueueInput(s => s.SetKey(key, true));
        QueueInput(s => s.SetKey(key, false));
    }

    /// <summary>Types text in the next frame, as a keyboard or an on-screen keyboard would deliver it.</summary>
    public void TypeText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        QueueInput(s => s.AddText(text));
    }

    /// <summary>
    /// A finger's path, one point per frame: down at the first point, moving through the rest, lifted in
    /// the frame after the last.
    /// </summary>
    public void QueueTouchPath(int fingerId, params Vector2[] points)
    {
        if (points.Length == 0) throw new ArgumentException("A touch path needs at least one point.", nameof(points));
        foreach (var p in points) QueueInput(s => s.SetTouch(fingerId, p));
        QueueInput(s => s.EndTouch(fingerId));
    }

    /// <summary>
    /// The mouse's path with the left button, one point per frame: pressed at the first point, moved
    /// through the rest, released in the frame after the last at the last point.
    /// </summary>
    public void QueueMouseDrag(params Vector2[] points)
    {
        if (points.Length == 0) throw new ArgumentException("A mouse path needs at least one point.", nameof(points));
        QueueInput(s =>
        {
            s.SetMousePosition(points[0]);
            s.SetMouseButton(0, true);
        });
        for (var i = 1; i < points.Length; i++)
        {
            var p = points[i];
            QueueInput(s => s.SetMousePosition(p));
        }
        QueueInput(s => s.SetMouseButton(0, false));
    }

    /// <summary>A left click at a point: pressed in the next frame, released in the one after.</summary>
    public void QueueClick(Vector2 point) => QueueMouseDrag(point);

    public void PollInput(InputState input)
    {
        if (_inputScript.TryDequeue(out var change)) change(input);
    }

    public void Render(RenderList list)
    {
        list.CopyTo(_lastFrame ??= new RenderList());
        FramesRendered++;
    }
}
