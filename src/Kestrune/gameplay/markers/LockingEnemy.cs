using Kestrune.Platform.Animation;
using Kestrune.Platform.Content.Serialization;

namespace Framework;

/// <summary>The lock-on marker over the enemy being aimed at.</summary>
public sealed class LockingEnemy : GameLogic, ILogicInitialize, ILogicUpdate
{
    [SerializeField] private Animator? _animator = null;

    public void Appear() => SceneObject.SetActive(true);

    public void Disappear() => SceneObject.SetActive(false);

    public void OnLogicInitialize()
    {
    }

    public void OnLogicUpdate()
    {
        if (_animator is not null) _animator.Speed = Time.TimeScale;
    }
}
