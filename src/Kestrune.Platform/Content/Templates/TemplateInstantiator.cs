using Kestrune.Platform.Content.Serialization;
using Kestrune.Platform.Diagnostics;
using Kestrune.Platform.Objects;

namespace Kestrune.Platform.Content.Templates;

/// <summary>
/// Builds scene objects from a template: the whole tree is assembled outside every scene, fields
/// are set (references inside the tree resolved by id, assets from loaded bundles), and only then is
/// it placed and woken, parent first, like a copy made by Instantiate.
/// </summary>
public static class TemplateInstantiator
{
    private static readonly NamedTypeLookup ComponentTypes = new(t => typeof(Component).IsAssignableFrom(t) && !t.IsAbstract);

    /// <summary>Creates the template's objects in the active scene (or under <paramref name="parent"/>) and wakes them.</summary>
    public static SceneObject Instantiate(Template template, Transform? parent = null)
    {
        var root = Build(template);
        return SceneObject.AttachAndWake(root, parent);
    }

    /// <summary>
    /// The template as a dormant object outside every scene: never woken or updated, kept across scene
    /// loads, and copied by <see cref="SceneObject.Instantiate(SceneObject, Transform?, bool)"/>. This is
    /// what a load of a template as a scene object answers.
    /// </summary>
    public static SceneObject CreateDormant(Template template) => Build(template);

    private static SceneObject Build(Template template)
    {
        if (!template.IsAlive) throw new InvalidOperationException($"The template '{template.Name}' was destroyed.");
        var context = new Context();
        var pending = new List<(Component Component, TemplateComponent Source, string Where)>();
        var root = BuildNode(template.Root, context, pending, template.Name);
        foreach (var (component, source, where) in pending)
        {
            if (source.Fields.ValueKind == System.Text.Json.JsonValueKind.Undefined) continue;
            try
            {
                FieldSerializer.For(component.GetType()).Populate(component, source.Fields, context, where);
            }
            catch (FormatException e)
            {
                EngineLog.Error($"Template '{template.Name}': {e.Message}");
            }
        }
        return root;
    }

    private static SceneObject BuildNode(TemplateNode node, Context context, List<(Component, TemplateComponent, string)> pending, string templateName)
    {
        var obj = SceneObject.CreateDetached(node.Name);
        obj.Layer = node.Layer;
        if (!node.Active) obj.SetActive(false);
        obj.Transform.LocalPosition = node.Transform.Position;
        obj.Transform.LocalEulerAngles = node.Transform.EulerAngles;
        obj.Transform.LocalScale = node.Transform.Scale;
        if (node.Rect is { } rect)
        {
            var rt = obj.AddComponent<UI.RectTransform>();
            rt.AnchorMin = rect.AnchorMin;
            rt.AnchorMax = rect.AnchorMax;
            rt.Pivot = rect.Pivot;
            rt.SizeDelta = rect.SizeDelta;
            rt.AnchoredPosition = rect.AnchoredPosition;
        }
        if (node.Id is not null) context.Objects[node.Id] = obj;

        foreach (var source in node.Components)
        {
            var type = ResolveComponentType(source.TypeName);
            if (type is null)
            {
                EngineLog.Error($"Template '{templateName}': the component type '{source.TypeName}' of '{node.Name}' does not exist; it is left out.");
                continue;
            }
            // A rect transform replaces the plain one, keeping its placement; other components are added.
            var component = obj.AddComponent(type);
            if (component is Behaviour behaviour && !source.Enabled) behaviour.Enabled = false;
            if (source.Id is not null) context.Objects[source.Id] = component;
            pending.Add((component, source, node.Name + "." + type.Name));
        }
        foreach (var child in node.Children)
        {
            var childObject = BuildNode(child, context, pending, templateName);
            obj.Transform.AttachChildRaw(childObject.Transform);
        }
        return obj;
    }

    /// <summary>A component class by full name (or simple name when unique), searched across the loaded assemblies once per name.</summary>
    public static Type? ResolveComponentType(string name) => ComponentTypes.Find(name);

    private sealed class Context : ISerializationContext
    {
        public Dictionary<string, object> Objects { get; } = new(StringComparer.Ordinal);

        public object? ResolveReference(string id, Type type)
        {
            if (!Objects.TryGetValue(id, out var target)) return null;
            if (type.IsInstanceOfType(target)) return target;
            // A field of a component type may name an object: it gets that object's component.
            if (target is SceneObject obj && typeof(Component).IsAssignableFrom(type)) return obj.GetComponent(type);
            if (target is Component c && type == typeof(SceneObject)) return c.SceneObject;
            return null;
        }

        public object? ResolveAsset(AssetReference reference, Type type)
        {
            var bundle = Bundle.GetLoaded(reference.Bundle);
            if (bundle is null)
            {
                EngineLog.Warning($"The bundle '{reference.Bundle}' is not loaded, so '{reference}' stays empty.");
                return null;
            }
            var asset = bundle.LoadAsset(reference.Asset, type);
            if (asset is null) EngineLog.Warning($"The bundle '{bundle.FullName}' has no {type.Name} '{reference.Asset}', so '{reference}' stays empty.");
            return asset;
        }
    }
}
