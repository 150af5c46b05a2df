using Framework.Scripting;
using Kestrune.Platform.Animation;

namespace Framework;

/// <summary>
/// Reports a reload state's progress to the table of the weapon's gameplay object, two levels above the
/// animator: "ReloadProgress" hears the integer 0 on entry, the state's normalised time as a float on every
/// update (past 1 while it loops) and the integer 1 on exit, so scripts can tell the ends from the progress.
/// </summary>
public sealed class ReloadBehaviour : StateMachineBehaviour
{
    private LuaTable? _table;

    /// <summary>The table of the object binder on the animator's grandparent, found on first use and kept.</summary>
    public LuaTable? GetTable(Animator animator) =>
        _table ??= BridgeLua.TableOf<ObjectBinder>(animator.Transform.Parent?.Parent?.SceneObject, Owner(animator));

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) =>
        BridgeLua.Call(GetTable(animator), ScriptEntries.ReloadProgress, 0, Owner(animator));

    public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) =>
        BridgeLua.Call(GetTable(animator), ScriptEntries.ReloadProgress, stateInfo.NormalizedTime, Owner(animator));

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) =>
        BridgeLua.Call(GetTable(animator), ScriptEntries.ReloadProgress, 1, Owner(animator));

    private static BridgeOwner Owner(Animator animator) => new(nameof(ReloadBehaviour), animator);
}
