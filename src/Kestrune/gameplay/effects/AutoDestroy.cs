using Kestrune.Platform.Objects;

namespace Framework;

/// <summary>Destroys its object once <see cref="destroyTime"/> seconds of game time have passed since it started.</summary>
public sealed class AutoDestroy : Behaviour
{
    public float destroyTime = 2f;
    private float startTime;
    private bool destroyed;

    /// <summary>Raised once, right after the destruction is requested; the engine callback of the same name is a different member.</summary>
    public new event Action? OnDestroy;

    protected override void Start() => startTime = Kestrune.Platform.Loop.Engine.Current.Time.Time;

    protected override void Update()
    {
        if (Kestrune.Platform.Loop.Engine.Current.Time.Time - startTime > destroyTime) DestroySelf();
    }

    private void DestroySelf()
    {
        if (destroyed) return;
        SceneObject.Destroy(SceneObject);
        OnDestroy?.Invoke();
        destroyed = true;
    }
}
