using System.Numerics;
using Kestrune.Platform.BehaviourTrees;
using Kestrune.Platform.Content;
using Kestrune.Platform.Mathematics;
using Kestrune.Platform.Objects;

namespace Framework;

/// <summary>One typed setter per kind of shared tree variable, so scripts set values without naming generic types.</summary>
public static class VariableExt
{
    public static void SetSharedValue(SharedBool variable, bool value) => variable.Value = value;

    public static void SetSharedValue(SharedColor variable, Color value) => variable.Value = value;

    public static void SetSharedValue(SharedFloat variable, float value) => variable.Value = value;

    public static void SetSharedValue(SharedGameObject variable, SceneObject value) => variable.Value = value;

    public static void SetSharedValue(SharedGameObjectList variable, List<SceneObject> value) => variable.Value = value;

    public static void SetSharedValue(SharedInt variable, int value) => variable.Value = value;

    public static void SetSharedValue(SharedMaterial variable, Material value) => variable.Value = value;

    public static void SetSharedValue(SharedObject variable, object value) => variable.Value = value;

    public static void SetSharedValue(SharedObjectList variable, List<object> value) => variable.Value = value;

    public static void SetSharedValue(SharedQuaternion variable, Quaternion value) => variable.Value = value;

    public static void SetSharedValue(SharedRect variable, Rect value) => variable.Value = value;

    public static void SetSharedValue(SharedString variable, string value) => variable.Value = value;

    public static void SetSharedValue(SharedTransform variable, Transform value) => variable.Value = value;

    public static void SetSharedValue(SharedTransformList variable, List<Transform> value) => variable.Value = value;

    public static void SetSharedValue(SharedVector2 variable, Vector2 value) => variable.Value = value;

    public static void SetSharedValue(SharedVector3 variable, Vector3 value) => variable.Value = value;

    public static void SetSharedValue(SharedVector4 variable, Vector4 value) => variable.Value = value;
}
