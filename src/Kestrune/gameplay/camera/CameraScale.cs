using Kestrune.Platform.Rendering;

namespace Framework;

/// <summary>
/// Zoom pulses on the orthographic game camera: a pulse walks the size toward the current size
/// divided by its factor, holds for its duration, then walks back, at its speed, on the "Root"
/// clock so slowing the battle does not slow the zoom.
/// </summary>
public sealed partial class CameraScale : BaseBehaviour
{
    public List<ScaleEffect> ScaleEffects = [];
    private Camera? _camera;
    private float _duration;
    private float _speed;
    private float _originScale;
    private float _scaleTime;
    private bool _startScale;
    private float _targetScale;
    private float _currentScale;

    protected override void Awake() => _camera = GetComponent<Camera>();

    protected override void OnCloned(Kestrune.Platform.Objects.Component original) => ScaleEffects = [.. ScaleEffects];

    /// <summary>Starts the first preset named <paramref name="effectName"/>; no match does nothing.</summary>
    public void StartScale(string effectName)
    {
        foreach (var effect in ScaleEffects)
        {
            if (!string.Equals(effect.Name, effectName, StringComparison.Ordinal)) continue;
            StartScale(effect);
            return;
        }
    }

    public void StartScale(ScaleEffect effect)
    {
        ArgumentNullException.ThrowIfNull(effect);
        _startScale = true;
        _scaleTime = 0f;
        _originScale = _currentScale = Camera.OrthographicSize;
        _targetScale = _originScale / effect.Scale;
        _duration = effect.Duration;
        _speed = effect.Speed;
    }

    protected override void Update()
    {
        // During a restart the clocks are gone for a frame while kept objects still update.
        if (Kestrune.Platform.Clocks.Timekeeper.Current is null) return;
        var dt = Time.DeltaTime;
        var d = _targetScale - _currentScale;
        if (MathF.Abs(d) > float.Epsilon)
        {
            var step = _speed * dt;
            _currentScale = MathF.Abs(d) > step ? _currentScale + MathF.Sign(d) * step : _targetScale;
            Camera.OrthographicSize = _currentScale;
        }
        if (!_startScale) return;
        _scaleTime += dt;
        if (_scaleTime > _duration)
        {
            _startScale = false;
            _targetScale = _originScale;
        }
    }

    private Camera Camera => _camera ?? throw new InvalidOperationException($"The camera scale on '{Name}' has no camera on its object.");
}
