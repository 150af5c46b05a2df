using System.Text.Json;
using Framework;
using Kestrune.Platform.Content.Templates;

namespace Kestrune.ContentBuilder;

/// <summary>
/// Checks the Lua binders' template data, which the engine would otherwise only reject when a view opens:
/// the table name must be a dotted Lua name, every entry kind one the binder knows, and every entry that
/// reads from an object must name one.
/// </summary>
internal static class BinderContentCheck
{
    public static void Check(Template template, SourceFile source, ErrorSink errors) => Check(template.Root, source, errors);

    private static void Check(TemplateNode node, SourceFile source, ErrorSink errors)
    {
        foreach (var component in node.Components)
        {
            var kinds = TemplateInstantiator.ResolveComponentType(component.TypeName) switch
            {
                { } t when t == typeof(ViewBinder) => typeof(ViewBinder.BindComponent),
                { } t when t == typeof(LuaUIBehaviour) => typeof(LuaUIBehaviour.BindComponent),
                _ => null,
            };
            if (kinds is null || component.Fields.ValueKind != JsonValueKind.Object) continue;
            if (Property(component.Fields, "Content") is { ValueKind: JsonValueKind.Object } content)
                CheckContent(content, kinds, node.Name, source, errors);
        }
        foreach (var child in node.Children) Check(child, source, errors);
    }

    private static void CheckContent(JsonElement content, Type kinds, string owner, SourceFile source, ErrorSink errors)
    {
        if (Property(content, "LuaTableName") is { ValueKind: JsonValueKind.String } name
            && name.GetString() is { Length: > 0 } tableName && !LuaBinderTable.IsValidName(tableName))
            errors.AddNear(source, $"{owner}: the Lua table name \"{tableName}\" is not a dotted Lua identifier", name.GetRawText());
        if (Property(content, "List") is not { ValueKind: JsonValueKind.Array } list) return;
        foreach (var entry in list.EnumerateArray())
        {
            if (entry.ValueKind != JsonValueKind.Object) continue;
            var field = Property(entry, "FieldName") is { ValueKind: JsonValueKind.String } f ? f.GetString() ?? "" : "";
            var near = field.Length > 0 ? "\"" + field + "\"" : null;
            if (Kind(entry, kinds) is not { } kind)
            {
                var raw = Property(entry, "ComponentType")?.GetRawText() ?? "(none)";
                errors.AddNear(source, $"{owner}: entry \"{field}\" has the unknown kind {raw} for {kinds.DeclaringType!.Name}", near ?? raw);
                continue;
            }
            if (!BindKinds.NeedsTarget(kind)) continue;
            var target = Property(entry, "TargetObject");
            var id = target is { ValueKind: JsonValueKind.Object } t && Property(t, "ref") is { ValueKind: JsonValueKind.String } r ? r.GetString() : null;
            // A reference to an id the template lacks is reported by the reference check.
            if (id is null)
                errors.AddNear(source, $"{owner}: entry \"{field}\" of kind {Enum.GetName(kinds, kind)} needs a TargetObject naming an object of the template", near);
        }
    }

    /// <summary>The kind's number, or null when it is not a member of the binder's kinds.</summary>
    private static int? Kind(JsonElement entry, Type kinds)
    {
        var value = Property(entry, "ComponentType");
        if (value is null) return 0;
        if (value.Value.ValueKind == JsonValueKind.Number && value.Value.TryGetInt32(out var number))
            return Enum.IsDefined(kinds, number) ? number : null;
        // A kind by a name the enumeration lacks is already a field error; only numbers read unchecked.
        if (value.Value.ValueKind == JsonValueKind.String)
            return Enum.TryParse(kinds, value.Value.GetString(), ignoreCase: true, out var parsed) ? (int)parsed! : 0;
        return null;
    }

    private static JsonElement? Property(JsonElement obj, string name)
    {
        foreach (var property in obj.EnumerateObject())
            if (string.Equals(property.Name, name, StringComparison.OrdinalIgnoreCase)) return property.Value;
        return null;
    }
}
