using Kestrune.Platform.Content.Serialization;

namespace Kestrune.Platform.Particles;

/// <summary><see cref="Count"/> particles at once, <see cref="Time"/> seconds into each cycle.</summary>
public sealed class ParticleBurst
{
    [SerializeField] private float _time;
    [SerializeField] private int _count;

    public ParticleBurst()
    {
    }

    public ParticleBurst(float time, int count)
    {
        _time = time;
        _count = count;
    }

    public float Time
    {
        get => _time;
        set => _time = value;
    }

    public int Count
    {
        get => _count;
        set => _count = value;
    }
}
