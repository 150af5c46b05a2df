using Kestrune.Platform.BehaviourTrees;

namespace Framework;

/// <summary>Runs one skill tree per path of <see cref="skillIds"/>, each seeing its path as SkillId.</summary>
public sealed class SkillTreeRef : TreeReferenceTask
{
    private readonly SkillTreeLoader _loader = new();

    public SharedString[] skillIds { get; set; } = [];

    public override void OnReset() => ExternalBehaviors.Clear();

    public override IList<ExternalBehaviorTree>? GetExternalBehaviors()
    {
        var paths = skillIds ?? [];
        var trees = new List<ExternalBehaviorTree>(paths.Length);
        Variables = new List<SharedNamedVariable>(paths.Length);
        try
        {
            foreach (var p in paths)
            {
                if (p is null) continue;
                if (_loader.Pop(p.Value ?? "") is { } tree) trees.Add(tree);
                p.Name = p.Value ?? "";
                Variables.Add(new SharedNamedVariable
                {
                    Name = p.Name,
                    Value = new NamedVariable { Name = "SkillId", Value = new SharedString { Value = p.Value } },
                });
            }
        }
        finally
        {
            _loader.Release();
        }
        ExternalBehaviors = trees;
        return trees;
    }
}
