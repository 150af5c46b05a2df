using Kestrune.Platform.Objects;

namespace Framework.ExtensionMethods;

/// <summary>Children and direct parent tests on transforms; grandparents do not count.</summary>
public static class TransformUtils
{
    /// <summary>A new array of the direct children in sibling order, as they are at the call.</summary>
    public static Transform[] GetChildren(this Transform transform)
    {
        var children = new Transform[transform.ChildCount];
        for (var i = 0; i < children.Length; i++) children[i] = transform.GetChild(i);
        return children;
    }

    public static bool IsBiologicalChildOf(this Transform transform, Transform parent) => ReferenceEquals(transform.Parent, parent);

    public static bool IsBiologicalChildOf(this Transform transform, SceneObject parent) => transform.IsBiologicalChildOf(parent.Transform);

    public static bool IsBiologicalParentOf(this Transform transform, Transform child) => ReferenceEquals(child.Parent, transform);

    public static bool IsBiologicalParentOf(this Transform transform, SceneObject child) => transform.IsBiologicalParentOf(child.Transform);
}
