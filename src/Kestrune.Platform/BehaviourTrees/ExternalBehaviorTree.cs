using System.Text.Json;
using Kestrune.Platform.Content;

namespace Kestrune.Platform.BehaviourTrees;

/// <summary>
/// A tree as an asset: declared variables and a recipe for its tasks, built afresh for every tree or
/// reference task that runs it. Bundles carry trees as JSON text (see <see cref="Parse"/>).
/// </summary>
public sealed class ExternalBehaviorTree : Asset
{
    private readonly Func<TreeBuildContext, TreeTask> _build;

    /// <summary>A tree built by code; <paramref name="build"/> binds task fields through the context.</summary>
    public ExternalBehaviorTree(string name, Func<TreeBuildContext, TreeTask> build, IReadOnlyList<SharedVariable>? variables = null)
    {
        ArgumentNullException.ThrowIfNull(build);
        Name = name;
        _build = build;
        Variables = variables ?? [];
    }

    /// <summary>The variables the tree declares, with their authored values.</summary>
    public IReadOnlyList<SharedVariable> Variables { get; }

    internal TreeTask Instantiate(BehaviorTree owner, IReadOnlyDictionary<string, SharedVariable>? overrides) =>
        _build(new TreeBuildContext(owner, overrides));

    /// <summary>
    /// Reads a tree from JSON: <c>{"variables":[{"name":"Range","type":"SharedFloat","value":2}],
    /// "root":{"task":"Sequence","children":[{"task":"Wait","fields":{"Seconds":{"var":"Range"}}}]}}</c>.
    /// Task names are those of <see cref="TaskTypes"/>; a field is a public settable property, given a value
    /// or, for a shared variable, <c>{"var":name}</c> to bind the tree variable of that name.
    /// </summary>
    public static ExternalBehaviorTree Parse(string name, string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 64 });
        }
        catch (JsonException e)
        {
            throw new ContentFormatException($"The behaviour tree '{name}' is not valid JSON: {e.Message}");
        }
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("root", out var rootNode))
                throw new ContentFormatException($"The behaviour tree '{name}' has no \"root\" task.");
            var variables = new List<SharedVariable>();
            if (root.TryGetProperty("variables", out var list) && list.ValueKind == JsonValueKind.Array)
                foreach (var v in list.EnumerateArray()) variables.Add(TreeJson.ReadVariable(name, v));
            var recipe = TreeJson.ReadNode(name, rootNode, variables);
            return new ExternalBehaviorTree(name, recipe.Build, variables);
        }
    }
}
