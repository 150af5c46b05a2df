using System.Numerics;
using Kestrune.Platform.Objects;

namespace Framework.ExtensionMethods;

/// <summary>Extension methods on engine values for the scripts.</summary>
public static class EngineObjectExtension
{
    /// <summary>True when the reference is absent or the object has been destroyed.</summary>
    public static bool IsNull(this SceneObject? obj) => obj is null || !obj.IsAlive;

    /// <summary>True when the reference is absent or the component has been destroyed.</summary>
    public static bool IsNull(this Component? component) => component is null || !component.IsAlive;

    public static Vector2 Clone(this Vector2 v) => new(v.X, v.Y);

    public static Vector3 Clone(this Vector3 v) => new(v.X, v.Y, v.Z);

    public static Quaternion Clone(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);
}
