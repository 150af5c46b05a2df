using System.Numerics;
using System.Text.Json;

namespace Kestrune.Platform.Content.Templates;

/// <summary>
/// A scene-object tree stored as JSON: each object's name, active flag, layer, transform, components
/// with their serialised fields and children. Fields refer to objects and components of the same
/// template by id (<c>{"ref": "id"}</c>) and to bundle assets by <c>{"bundle": ..., "asset": ...}</c>.
/// Parsing checks the tree; building scene objects from it is the instantiator's work.
/// </summary>
public sealed class Template : Asset
{
    private readonly JsonDocument _document;

    private Template(string name, JsonDocument document, TemplateNode root, IReadOnlyList<AssetReference> assetReferences)
    {
        Name = name;
        _document = document;
        Root = root;
        AssetReferences = assetReferences;
    }

    public TemplateNode Root { get; }

    /// <summary>Every bundle asset the template's fields name, in first-appearance order.</summary>
    public IReadOnlyList<AssetReference> AssetReferences { get; }

    /// <summary>The number of scene objects the tree holds.</summary>
    public int ObjectCount => Count(Root);

    public static Template Parse(string name, ReadOnlyMemory<byte> json)
    {
        var document = ContentJson.Parse(json);
        try
        {
            var ids = new HashSet<string>(StringComparer.Ordinal);
            var root = ReadNode(document.RootElement, ids, "root");
            var references = new List<AssetReference>();
            CheckReferences(document.RootElement, ids, references);
            return new Template(name, document, root, references.Distinct().ToArray());
        }
        catch
        {
            document.Dispose();
            throw;
        }
    }

    protected override void OnDestroyed() => _document.Dispose();

    private static int Count(TemplateNode node) => 1 + node.Children.Sum(Count);

    private static TemplateNode ReadNode(JsonElement json, HashSet<string> ids, string where)
    {
        if (json.ValueKind != JsonValueKind.Object) throw new TemplateFormatException($"{where}: an object must be a JSON object, not {json.ValueKind}.");
        var id = OptionalString(json, "id", where);
        if (id is not null && !ids.Add(id)) throw new TemplateFormatException($"{where}: the id '{id}' is used twice.", "\"" + id + "\"");
        var name = OptionalString(json, "name", where) ?? "SceneObject";
        var active = !json.TryGetProperty("active", out var a) || a.ValueKind != JsonValueKind.False;
        var layer = 0;
        if (json.TryGetProperty("layer", out var l))
        {
            if (l.ValueKind != JsonValueKind.Number || !l.TryGetInt32(out layer) || layer is < 0 or > 31)
                throw new TemplateFormatException($"{where} '{name}': the layer must be a whole number from 0 to 31.", "\"layer\"");
        }
        var transform = TemplateTransform.Identity;
        if (json.TryGetProperty("transform", out var t)) transform = ReadTransform(t, $"{where} '{name}'");

        TemplateRect? rect = null;
        if (json.TryGetProperty("rect", out var r)) rect = ReadRect(r, $"{where} '{name}'");

        var components = new List<TemplateComponent>();
        if (json.TryGetProperty("components", out var list))
        {
            if (list.ValueKind != JsonValueKind.Array) throw new TemplateFormatException($"{where} '{name}': \"components\" must be an array.", "\"components\"");
            foreach (var c in list.EnumerateArray()) components.Add(ReadComponent(c, ids, $"{where} '{name}'"));
        }
        var children = new List<TemplateNode>();
        if (json.TryGetProperty("children", out var kids))
        {
            if (kids.ValueKind != JsonValueKind.Array) throw new TemplateFormatException($"{where} '{name}': \"children\" must be an array.", "\"children\"");
            var i = 0;
            foreach (var k in kids.EnumerateArray()) children.Add(ReadNode(k, ids, $"{where} '{name}' child {i++}"));
        }
        return new TemplateNode(id, name, active, layer, transform, components, children) { Rect = rect };
    }

    private static TemplateComponent ReadComponent(JsonElement json, HashSet<string> ids, string where)
    {
        if (json.ValueKind != JsonValueKind.Object) throw new TemplateFormatException($"{where}: a component must be a JSON object.");
        var type = OptionalString(json, "type", where);
        if (string.IsNullOrWhiteSpace(type)) throw new TemplateFormatException($"{where}: a component has no \"type\".", "\"components\"");
        var id = OptionalString(json, "id", where);
        if (id is not null && !ids.Add(id)) throw new TemplateFormatException($"{where}: the id '{id}' is used twice.", "\"" + id + "\"");
        var enabled = !json.TryGetProperty("enabled", out var e) || e.ValueKind != JsonValueKind.False;
        var fields = json.TryGetProperty("fields", out var f) ? f : default;
        if (fields.ValueKind is not (JsonValueKind.Undefined or JsonValueKind.Object))
            throw new TemplateFormatException($"{where}: the fields of {type} must be a JSON object.", type);
        return new TemplateComponent(id, type, enabled, fields);
    }

    private static TemplateTransform ReadTransform(JsonElement json, string where)
    {
        if (json.ValueKind != JsonValueKind.Object) throw new TemplateFormatException($"{where}: \"transform\" must be an object.", "\"transform\"");
        return new TemplateTransform(
            Vector(json, "position", Vector3.Zero, where),
            Vector(json, "rotation", Vector3.Zero, where),
            Vector(json, "scale", Vector3.One, where));
    }

    private static readonly string[] RectProperties = ["anchorMin", "anchorMax", "pivot", "sizeDelta", "anchoredPosition"];

    private static TemplateRect ReadRect(JsonElement json, string where)
    {
        if (json.ValueKind != JsonValueKind.Object) throw new TemplateFormatException($"{where}: \"rect\" must be an object.", "\"rect\"");
        foreach (var property in json.EnumerateObject())
            if (!RectProperties.Contains(property.Name))
                throw new TemplateFormatException($"{where}: \"rect\" has no property \"{property.Name}\" (it takes {string.Join(", ", RectProperties)}).", "\"" + property.Name + "\"");
        var d = TemplateRect.Default;
        return new TemplateRect(
            Vector2Of(json, "anchorMin", d.AnchorMin, where),
            Vector2Of(json, "anchorMax", d.AnchorMax, where),
            Vector2Of(json, "pivot", d.Pivot, where),
            Vector2Of(json, "sizeDelta", d.SizeDelta, where),
            Vector2Of(json, "anchoredPosition", d.AnchoredPosition, where));
    }

    private static Vector2 Vector2Of(JsonElement json, string property, Vector2 fallback, string where)
    {
        if (!json.TryGetProperty(property, out var v)) return fallback;
        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == 2 && v.EnumerateArray().All(x => x.ValueKind == JsonValueKind.Number))
        {
            var x = v[0].GetSingle();
            var y = v[1].GetSingle();
            if (float.IsFinite(x) && float.IsFinite(y)) return new Vector2(x, y);
        }
        throw new TemplateFormatException($"{where}: \"{property}\" must be an array of 2 finite numbers.", "\"" + property + "\"");
    }

    private static Vector3 Vector(JsonElement json, string property, Vector3 fallback, string where)
    {
        if (!json.TryGetProperty(property, out var v)) return fallback;
        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() is 2 or 3 && v.EnumerateArray().All(x => x.ValueKind == JsonValueKind.Number))
        {
            var n = v.EnumerateArray().Select(x => x.GetSingle()).ToArray();
            return new Vector3(n[0], n[1], n.Length > 2 ? n[2] : fallback.Z);
        }
        throw new TemplateFormatException($"{where}: \"{property}\" must be an array of 2 or 3 numbers.", "\"" + property + "\"");
    }

    private static string? OptionalString(JsonElement json, string property, string where)
    {
        if (!json.TryGetProperty(property, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.String) throw new TemplateFormatException($"{where}: \"{property}\" must be a string.", "\"" + property + "\"");
        return v.GetString();
    }

    // Walks every value: each {"ref": id} must name an object or component of the tree; asset references are gathered.
    private static void CheckReferences(JsonElement json, HashSet<string> ids, List<AssetReference> assets)
    {
        switch (json.ValueKind)
        {
            case JsonValueKind.Object:
                if (json.TryGetProperty("ref", out var r) && r.ValueKind == JsonValueKind.String && !ids.Contains(r.GetString()!))
                    throw new TemplateFormatException($"The reference to '{r.GetString()}' names no object or component of the template.", "\"" + r.GetString() + "\"");
                if (json.TryGetProperty("bundle", out var b) && b.ValueKind == JsonValueKind.String
                    && json.TryGetProperty("asset", out var a) && a.ValueKind == JsonValueKind.String)
                    assets.Add(new AssetReference(b.GetString()!, a.GetString()!));
                foreach (var p in json.EnumerateObject()) CheckReferences(p.Value, ids, assets);
                break;
            case JsonValueKind.Array:
                foreach (var item in json.EnumerateArray()) CheckReferences(item, ids, assets);
                break;
        }
    }
}
