using Kestrune.Platform.Animation;
using Kestrune.Platform.Content.Serialization;

namespace Framework;

/// <summary>The full-screen witch-time overlay: its animator's "Case" switches it on (1) and off (0).</summary>
public sealed class WitchTimeEffect : GameLogic, ILogicInitialize, ILogicEnable, ILogicUpdate
{
    [SerializeField] private Animator? _animator = null;

    public void Active(bool isOn) => Animator.SetInteger("Case", isOn ? 1 : 0);

    public void OnLogicInitialize()
    {
    }

    public void OnLogicEnable() => Active(false);

    public void OnLogicUpdate() => Animator.Speed = Time.TimeScale;

    private Animator Animator => _animator ?? throw new InvalidOperationException($"The witch-time overlay '{Name}' has no animator.");
}
