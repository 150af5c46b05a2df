using Framework.Service;
using Kestrune.Platform.Animation;
using Kestrune.Platform.Content.Serialization;

namespace Framework;

/// <summary>The warning before an enemy attack: it goes back to the pool "enemywarning" once its animator clears "IsShow".</summary>
public sealed class EnemyWarning : GameLogic, ILogicUpdate
{
    public const string PoolName = "enemywarning";

    [SerializeField] private Animator? _animator = null;

    public void OnLogicUpdate()
    {
        var animator = _animator ?? throw new InvalidOperationException($"The enemy warning '{Name}' has no animator.");
        animator.Speed = Time.TimeScale;
        if (!animator.GetBool("IsShow")) SL.ObjectPool.Despawn(PoolName, SceneObject);
    }
}
