using Framework.Service;
using Kestrune.Platform.Content.Serialization;

namespace Framework;

/// <summary>Returns its object to the pool <c>_poolName</c> each time <see cref="DelayTime"/> seconds of its clock have passed.</summary>
public sealed class AutoReturnToPool : BaseBehaviour
{
    public float DelayTime = 2f;

    [SerializeField]
    private string _poolName = "";
    private float _timeFromEnable;

    protected override void Update()
    {
        if (ReleaseCountdown.Tick(ref _timeFromEnable, DelayTime, this)) Dispose();
    }

    private void Dispose() => SL.ObjectPool.Despawn(_poolName, SceneObject);
}
