using System.Reflection;
using System.Text.Json;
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
                if (fields.Has(field.Name)) continue;
                var property = type.GetProperty(field.Name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.IgnoreCase);
                var message = property is not null
                    ? $"'{field.Name}' of {type.Name} is a property; templates set fields only"
                    : $"{type.Name} has no field '{field.Name}' that a template can set (public, or marked [SerializeField])";
                errors.AddNear(source, message, "\"" + field.Name + "\"");
            }
        }
        foreach (var child in node.Children) Check(child, source, errors);
    }
}
