using System.Collections;
using System.Numerics;
using Kestrune.Platform.Content.Serialization;
using Kestrune.Platform.Mathematics;
using Kestrune.Platform.Objects;
using Kestrune.Platform.Routines;

namespace Framework;

/// <summary>
/// A particle emitter whose particles are copies of a template: at a steady rate of game time it
/// shows one at a random place in the box around itself, with a random size and turn, keeps it
/// for its lifetime, then hides it for reuse (or destroys it). Hidden particles stay its children.
/// </summary>
public sealed class SceneObjectEmitter : Behaviour
{
    [SerializeField] private SceneObject? _particleTemplate = null;
    [SerializeField] private bool _usePool = true;
    [SerializeField] private float _startLifetime = 5f;
    [SerializeField] private Vector2 _startSize = Vector2.One;
    [SerializeField] private Vector2 _startRotation = Vector2.Zero;
    [SerializeField] private int _maxParticles = 10;
    [SerializeField] private int _rate = 1;
    [SerializeField] private Vector3 _box = new(1f, 1f, 0f);
    private Stack<SceneObject> _objectStack = new();
    private int _count;

    /// <summary>The random source of the spawn places, sizes and turns; tests seed it.</summary>
    public Random Random { get; set; } = Random.Shared;

    public event EventHandler? OnParticleCreate;

    public event EventHandler? OnParticleDestroy;

    public int Count => _count;

    /// <summary>Hidden particles waiting for reuse.</summary>
    public int PooledCount => _objectStack.Count;

    public Rect Shape
    {
        get
        {
            var p = Transform.Position;
            return new Rect(p.X - _box.X / 2f, p.Y - _box.Y / 2f, _box.X, _box.Y);
        }
    }

    protected override void Start() => StartRoutine(Emission());

    // Each copy of an emitter keeps its own hidden particles and count.
    protected override void OnCloned(Component original)
    {
        _objectStack = new Stack<SceneObject>();
        _count = 0;
    }

    private IEnumerator Emission()
    {
        while (true)
        {
            if (_count < _maxParticles) StartRoutine(ParticleLife());
            // A rate of 0 waits for ever after the first particle, as a division by it would.
            yield return new WaitForSeconds(_rate > 0 ? 1f / _rate : float.PositiveInfinity);
        }
    }

    private IEnumerator ParticleLife()
    {
        var shape = Shape;
        var z = Transform.Position.Z;
        var position = new Vector3(Range(shape.X, shape.XMax), Range(shape.Y, shape.YMax), Range(z - _box.Z, z + _box.Z));
        var rotation = new Vector3(0f, 0f, Range(_startRotation.X, _startRotation.Y));
        var f = Range(_startSize.X, _startSize.Y);
        var scale = new Vector3(f, f, f);

        if (_usePool && PopLive() is { } particle)
        {
            particle.Transform.Position = position;
            particle.Transform.EulerAngles = rotation;
            particle.Transform.LocalScale = scale;
            particle.SetActive(true);
        }
        else
        {
            var template = _particleTemplate ?? throw new NullReferenceException($"The emitter '{Name}' has no particle template.");
            particle = SceneObject.Instantiate(template, position, Quaternion.Identity);
            particle.Transform.EulerAngles = rotation;
            particle.Transform.SetParent(Transform, worldPositionStays: true);
            particle.Transform.LocalScale = scale;
            // A template kept hidden inside the emitter's own template is copied hidden; the particle is shown.
            particle.SetActive(true);
        }
        _count++;
        Raise(OnParticleCreate, particle);

        yield return new WaitForSeconds(_startLifetime);

        Raise(OnParticleDestroy, particle);
        // A particle destroyed by someone else while it lived is not pooled: reused, it would show nothing.
        if (particle.IsAlive && _usePool && _maxParticles >= _count)
        {
            particle.SetActive(false);
            _objectStack.Push(particle);
        }
        else if (particle.IsAlive) SceneObject.Destroy(particle);
        _count--;
    }

    /// <summary>Uniform in [min, max], both ends included.</summary>
    private SceneObject? PopLive()
    {
        while (_objectStack.Count > 0)
            if (_objectStack.Pop() is { IsAlive: true } particle) return particle;
        return null;
    }

    // A handler that throws is logged like any callback; ending the particle's routine with it would keep the
    // particle out for ever and its count taken, and the emitter would stop once every slot had leaked.
    private static void Raise(EventHandler? handler, SceneObject particle)
    {
        try { handler?.Invoke(particle, EventArgs.Empty); }
        catch (Exception e) { Kestrune.Platform.Diagnostics.EngineLog.Exception(e); }
    }

    private float Range(float min, float max) => min + Random.Next(0x1000001) / (float)0x1000000 * (max - min);
}
