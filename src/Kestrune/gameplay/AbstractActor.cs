using Kestrune.Platform.Animation;

namespace Framework;

/// <summary>The host-side body of a battle character; its rules live in the scripts' battle services.</summary>
public abstract class AbstractActor : GameLogic
{
    public Animator? Animator;
}
