using Kestrune.Platform.Objects;

namespace Framework.Service;

/// <summary>The engine's instantiate for whatever a load answered, with every "(Clone)" removed from the copy's name.</summary>
internal static class EngineCopy
{
    public static T Instantiate<T>(T? original) where T : class
    {
        object copy = original switch
        {
            null => throw new ArgumentException("The Object you want to instantiate is null."),
            SceneObject obj => SceneObject.Instantiate(obj),
            Component component => SceneObject.Instantiate(component),
            _ => throw new ArgumentException($"A {original.GetType().Name} cannot be instantiated; only templates and components can."),
        };
        var target = copy is Component c ? c.SceneObject : (SceneObject)copy;
        target.Name = target.Name.Replace("(Clone)", "", StringComparison.Ordinal);
        return (T)copy;
    }
}
