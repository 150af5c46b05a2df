using System.Numerics;
using Kestrune.Platform.Animation;
using Kestrune.Platform.Content.Serialization;
using Kestrune.Platform.Objects;

namespace Framework;

/// <summary>
/// The revolver's aim marker on its enemy: each shot of one aiming moves "indexCurrent" on and
/// remembers the step before in "indexLast"; "Critical" marks the last shot, "Shoot" fires it.
/// </summary>
public sealed class RevolverAim : GameLogic, ILogicInitialize, ILogicEnable, ILogicUpdate
{
    [SerializeField] private Animator? _animator = null;
    private Transform? _enemyTransform;

    public void UpdateRevolverAim()
    {
        var c = Animator.GetInteger("indexCurrent");
        Animator.SetInteger("indexLast", c);
        Animator.SetInteger("indexCurrent", c + 1);
    }

    public void FinalCritical() => Animator.SetBool("Critical", true);

    public void EndRevolverAim()
    {
        Animator.SetBool("Shoot", true);
        Animator.SetInteger("indexLast", 0);
        Animator.SetInteger("indexCurrent", 0);
    }

    public void SetEnemyTransform(Transform t) => _enemyTransform = t;

    public void OnLogicInitialize()
    {
    }

    public void OnLogicEnable()
    {
        Animator.SetInteger("indexLast", 0);
        Animator.SetInteger("indexCurrent", 0);
        Transform.LocalScale = Vector3.One;
    }

    public void OnLogicUpdate()
    {
        Animator.Speed = Time.TimeScale;
        if (SceneObject.ActiveInHierarchy && _enemyTransform is { IsAlive: true }) Transform.Position = _enemyTransform.Position;
    }

    private Animator Animator => _animator ?? throw new InvalidOperationException($"The revolver aim '{Name}' has no animator.");
}
