using System.Reflection;
using System.Text.Json;
using Kestrune.Platform.Content;
using Kestrune.Platform.Content.Serialization;
using Kestrune.Platform.Content.Templates;

namespace Kestrune.ContentBuilder;

/// <summary>
/// Checks a template's component fields against the component classes: the engine sets only fields it
/// knows and passes over other names, so a misspelt field, or a property where only fields are read,
/// would otherwise leave its value unset without a word.
/// </summary>
internal static class TemplateFieldCheck
{
    // The host's component classes live in its own assembly; touching one of them loads it, so the
    // engine's lookup by name finds them too.
    private static readonly Assembly HostComponents = typeof(Framework.AutoReturnToPool).Assembly;

    public static void Check(Template template, SourceFile source, ErrorSink errors)
    {
        LoadHostComponents();
        Check(template.Root, source, errors);
    }

    /// <summary>Makes sure the host's assembly is loaded before a class is looked up by name.</summary>
    public static void LoadHostComponents() => _ = HostComponents;

    private static void Check(TemplateNode node, SourceFile source, ErrorSink errors)
    {
        foreach (var component in node.Components)
        {
            // A class the builder cannot find is reported by the engine when the template is used.
            var type = TemplateInstantiator.ResolveComponentType(component.TypeName);
            if (type is null || component.Fields.ValueKind != JsonValueKind.Object) continue;
            var fields = FieldSerializer.For(type);
            foreach (var field in component.Fields.EnumerateObject())
            {
                if (fields.Find(field.Name) is { } known)
                {
                    CheckValue(known, field, type, source, errors);
                    continue;
                }
                var property = type.GetProperty(field.Name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.IgnoreCase);
                var message = property is not null
                    ? $"'{field.Name}' of {type.Name} is a property; templates set fields only"
                    : $"{type.Name} has no field '{field.Name}' that a template can set (public, or marked [SerializeField])";
                errors.AddNear(source, message, "\"" + field.Name + "\"");
            }
        }
        foreach (var child in node.Children) Check(child, source, errors);
    }

    /// <summary>A value the engine could not read (a colour as a word, a size as text) is an error here, not an empty field at run time.</summary>
    private static void CheckValue(SerializedField known, JsonProperty field, Type type, SourceFile source, ErrorSink errors)
    {
        try
        {
            FieldSerializer.ReadValue(field.Value, known.FieldType, NoReferences.Instance, type.Name + "." + field.Name);
        }
        catch (FormatException e)
        {
            // The value itself points at the right line more often than a field name used on many objects.
            var raw = field.Value.GetRawText();
            errors.AddNear(source, e.Message, raw.Length is > 2 and < 60 && !raw.Contains('\n') ? raw : "\"" + field.Name + "\"");
        }
    }

    /// <summary>References are checked elsewhere; here they only need to read as something.</summary>
    private sealed class NoReferences : ISerializationContext
    {
        public static readonly NoReferences Instance = new();

        public object? ResolveReference(string id, Type type) => null;

        public object? ResolveAsset(AssetReference reference, Type type) => null;
    }
}
