using System.Numerics;
using Kestrune.Platform.Mathematics;
using Kestrune.Platform.Objects;
using Kestrune.Platform.Rendering;

namespace Framework;

public sealed partial class ViewBinder
{
    public sealed partial class UIBindContent
    {
        /// <summary>One template entry: what to write under <see cref="FieldName"/>, and from where.</summary>
        [Serializable]
        public sealed class ListContent : IBindEntry
        {
            public BindComponent ComponentType;
            public SceneObject? TargetObject;
            public string FieldName = "";
            public string StringValue = "";
            public Color ColorValue;
            public bool BooleanValue;
            public Sprite? SpriteValue;
            public Vector2 Vector2Value;
            public Vector3 Vector3Value;
            public Vector4 Vector4Value;

            int IBindEntry.Kind => (int)ComponentType;

            SceneObject? IBindEntry.Target => TargetObject;

            string IBindEntry.Field => FieldName;

            string? IBindEntry.Text => StringValue;

            Color IBindEntry.Colour => ColorValue;

            bool IBindEntry.Flag => BooleanValue;

            Vector2 IBindEntry.Vector2 => Vector2Value;

            Vector3 IBindEntry.Vector3 => Vector3Value;

            Vector4 IBindEntry.Vector4 => Vector4Value;

            Sprite? IBindEntry.Picture => SpriteValue;
        }
    }
}
