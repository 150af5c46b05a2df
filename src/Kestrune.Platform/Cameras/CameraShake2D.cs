using Kestrune.Platform.Content.Serialization;
using System.Numerics;
using Kestrune.Platform.Diagnostics;
using Kestrune.Platform.Objects;

namespace Kestrune.Platform.Cameras;

/// <summary>
/// The follow camera's shake extension: named presets, each a fading jitter of the view. A new
/// shake replaces the running one. The jitter comes from a seeded source, so a run repeats.
/// </summary>
public sealed class CameraShake2D : Behaviour
{
    private ShakePreset? _running;
    private float _elapsed;
    private float _sinceJump;
    private Vector2 _direction;
    private Random _random = new(7);

    [SerializeField] private List<ShakePreset> _shakePresets = [];

    public List<ShakePreset> ShakePresets => _shakePresets;

    public bool IsShaking => _running is not null;

    /// <summary>The offset the shake adds to the view now.</summary>
    public Vector2 Offset { get; private set; }

    /// <summary>Starts the first preset named <paramref name="presetName"/>; an unknown name is logged once per call and ignored.</summary>
    public void Shake(string presetName)
    {
        foreach (var preset in ShakePresets)
        {
            if (!string.Equals(preset.Name, presetName, StringComparison.Ordinal)) continue;
            Shake(preset);
            return;
        }
        EngineLog.Warning($"The camera has no shake preset '{presetName}'.");
    }

    public void Shake(ShakePreset preset)
    {
        ArgumentNullException.ThrowIfNull(preset);
        _running = preset;
        _elapsed = 0f;
        _sinceJump = float.PositiveInfinity;
    }

    public void StopShaking()
    {
        _running = null;
        Offset = Vector2.Zero;
    }

    /// <summary>Moves the shake on by <paramref name="dt"/> seconds and answers its offset.</summary>
    internal Vector2 Step(float dt)
    {
        if (_running is not { } preset) return Offset = Vector2.Zero;
        _elapsed += dt;
        // Written so that a NaN duration ends the shake instead of shaking by NaN for ever.
        if (!(_elapsed < preset.Duration))
        {
            StopShaking();
            return Vector2.Zero;
        }
        _sinceJump += dt;
        if (_sinceJump >= 1f / MathF.Max(preset.Frequency, 1f))
        {
            _sinceJump = 0f;
            _direction = new Vector2(_random.NextSingle() * 2f - 1f, _random.NextSingle() * 2f - 1f);
        }
        var fade = 1f - _elapsed / MathF.Max(preset.Duration, 1e-4f);
        return Offset = _direction * preset.Strength * fade;
    }

    protected internal override void OnCloned(Component original)
    {
        _shakePresets = [.. ((CameraShake2D)original).ShakePresets];
        _random = new Random(7);
        _running = null;
    }
}
