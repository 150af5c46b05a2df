using System.Numerics;
using Kestrune.Platform.Mathematics;
using Kestrune.Platform.Objects;

namespace Framework;

public sealed partial class ObjectBinder
{
    /// <summary>The template's data: which table to bind and the entries written into it.</summary>
    public sealed class UIBindContent
    {
        /// <summary>A global name, or a module path with dots; empty binds nothing.</summary>
        public string LuaTableName = "";

        public List<ListContent> List = [];

        /// <summary>True for the kinds that fetch a component or object; false for the kinds that write a constant.</summary>
        public static bool IsComponent(BindComponent kind) => kind is < BindComponent.String or > BindComponent.Boolean;

        /// <summary>One entry: a component of <see cref="TargetObject"/> or a constant, written under <see cref="FieldName"/>.</summary>
        public sealed class ListContent
        {
            public BindComponent ComponentType;
            public SceneObject? TargetObject;
            public string FieldName = "";
            public string StringValue = "";
            public Color ColorValue;
            public bool BooleanValue;
            public Vector2 Vector2Value;
            public Vector3 Vector3Value;
            public Vector4 Vector4Value;
        }
    }
}
