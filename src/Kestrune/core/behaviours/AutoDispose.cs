namespace Framework;

/// <summary>Disposes every disposable component of its object each time <see cref="DelayTime"/> seconds of its clock have passed.</summary>
public sealed class AutoDispose : BaseBehaviour
{
    public float DelayTime = 2f;

    private float _timeFromEnable;

    protected override void Update()
    {
        if (ReleaseCountdown.Tick(ref _timeFromEnable, DelayTime, this)) Dispose();
    }

    private void Dispose()
    {
        foreach (var disposable in SceneObject.GetComponents<IDisposable>()) disposable.Dispose();
    }
}
