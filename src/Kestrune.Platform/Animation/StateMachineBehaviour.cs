namespace Kestrune.Platform.Animation;

/// <summary>
/// A behaviour that a controller state carries; each animator gets its own copy. In the frame a
/// state is entered it receives <see cref="OnStateEnter"/>; in every later frame in that state,
/// <see cref="OnStateUpdate"/>; when a transition leaves it, <see cref="OnStateExit"/>, before the
/// next state's enter. What a callback throws is logged and the animator goes on.
/// </summary>
public abstract class StateMachineBehaviour
{
    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
    }

    public virtual void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
    }

    public virtual void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
    }
}
