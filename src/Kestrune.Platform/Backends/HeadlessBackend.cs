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

    public float BeginFrame() => FrameDelta;

    /// <summary>Queues an input change applied at the next frame's poll (one entry per frame).</summary>
    public void QueueInput(Action<InputState> change) => _inputScript.Enqueue(change);

    /// <summary>Holds a key for one frame: pressed in the next frame, released in the one after.</summary>
    public void TapKey(Key key)
    {
        QueueInput(s => s.SetKey(key, true));
        QueueInput(s => s.SetKey(key, false));
    }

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
