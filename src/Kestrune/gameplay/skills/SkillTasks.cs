using Kestrune.Platform.BehaviourTrees;

namespace Framework;

/// <summary>
/// The game's own task kinds, registered so tree files may name them: the two skill-tree references and the
/// scripts' skill call. The host registers them before its first bundle loads; the content builder does too,
/// so it checks tree files against the same names.
/// </summary>
public static class SkillTasks
{
    public static void Register()
    {
        TaskTypes.Register<SkillBaseRef>();
        TaskTypes.Register<SkillTreeRef>();
        TaskTypes.Register<UseSkill>();
    }
}
