using Kestrune.Platform.Objects;

namespace Framework.ExtensionMethods;

/// <summary>Direct parent and child tests between scene objects; grandparents do not count.</summary>
public static class SceneObjectUtils
{
    public static bool IsBiologicalChildOf(this SceneObject obj, SceneObject parent) => obj.Transform.IsBiologicalChildOf(parent.Transform);

    public static bool IsBiologicalChildOf(this SceneObject obj, Transform parent) => obj.Transform.IsBiologicalChildOf(parent);

    public static bool IsBiologicalParentOf(this SceneObject obj, SceneObject child) => obj.Transform.IsBiologicalParentOf(child.Transform);

    public static bool IsBiologicalParentOf(this SceneObject obj, Transform child) => obj.Transform.IsBiologicalParentOf(child);
}
