using System.Reflection;

namespace Kestrune.Platform.Content.Serialization;

/// <summary>One field that a serializer writes, with the name it has in JSON.</summary>
public sealed record SerializedField(string Name, FieldInfo Field)
{
    public Type FieldType => Field.FieldType;
}
