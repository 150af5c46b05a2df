namespace Kestrune.Platform.Content.Serialization;

/// <summary>
/// Marks a non-public field that templates and data assets set. Public instance fields are serialised
/// without it; <see cref="NonSerializedAttribute"/> excludes a field.
/// </summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true)]
public sealed class SerializeFieldAttribute : Attribute
{
}
