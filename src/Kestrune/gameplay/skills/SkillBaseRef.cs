using System.Globalization;
using Kestrune.Platform.BehaviourTrees;

namespace Framework;

/// <summary>
/// Runs the shared multi-skill tree for as many skills as <see cref="skillIds"/> lists (";" between them), handing
/// the tree the identifiers as SkillId1, SkillId2, ….
/// </summary>
public sealed class SkillBaseRef : TreeReferenceTask
{
    private readonly SkillTreeLoader _loader = new();

    public SharedString skillIds { get; set; } = new();

    public override void OnReset() => ExternalBehaviors.Clear();

    public override IList<ExternalBehaviorTree>? GetExternalBehaviors()
    {
        var ids = (skillIds.Value ?? "").Split(';');
        var name = "bt_multi_skill" + ids.Length.ToString(CultureInfo.InvariantCulture);
        var trees = new List<ExternalBehaviorTree>(1);
        try
        {
            if (_loader.Pop(name) is { } tree) trees.Add(tree);
        }
        finally
        {
            _loader.Release();
        }
        Variables = new List<SharedNamedVariable>(ids.Length);
        for (var k = 0; k < ids.Length; k++)
        {
            var s = new SharedString { Value = ids[k], Name = "SkillId" + (k + 1).ToString(CultureInfo.InvariantCulture) };
            Variables.Add(new SharedNamedVariable
            {
                Name = s.Name,
                Value = new NamedVariable { Name = s.Name, Value = new SharedString { Value = ids[k] } },
            });
            Owner?.SetVariable(s.Name, s);
        }
        ExternalBehaviors = trees;
        return trees;
    }
}
