using Framework;
using Framework.Scripting;
using Framework.Service;
using Kestrune.Platform.BehaviourTrees;
using Kestrune.Platform.Content;
using Kestrune.Platform.Diagnostics;
using Kestrune.Platform.Objects;
using Kestrune.Platform.Testing;

namespace Kestrune.Tests.Gameplay;

/// <summary>
/// Tree files that name the game's skill tasks, run as the demo runs them: a brain hands two skill ids to the
/// shared two-skill tree, which runs each skill's tree by the id it reads; each skill tree asks the scripts to
/// use the skill for the tree's actor.
/// </summary>
[Collection("Engine")]
public sealed class SkillTreeFileTests : IDisposable
{
    private const string Brain = """
        {"variables":[{"name":"Self","type":"SharedGameObject"}],
         "root":{"task":"SkillBaseRef","fields":{"skillIds":"slash;slam"}}}
        """;

    private const string TwoSkills = """
        {"root":{"task":"Sequence","children":[
          {"task":"SkillTreeRef","fields":{"skillIds":[{"var":"SkillId1"}]}},
          {"task":"SkillTreeRef","fields":{"skillIds":[{"var":"SkillId2"}]}}]}}
        """;

    private const string Skill = """
        {"root":{"task":"UseSkill","fields":{"Actor":{"var":"Self"},"Skill":{"var":"SkillId"}}}}
        """;

    private readonly EngineHarness _harness = new();
    private readonly LuaVm _vm = new();

    public SkillTreeFileTests()
    {
        _harness.Start();
        SkillTasks.Register();
        _vm.SetGlobal("shelf", new Shelf(new Dictionary<string, ExternalBehaviorTree>
        {
            ["bt_multi_skill2"] = ExternalBehaviorTree.Parse("bt_multi_skill2", TwoSkills),
            ["slash"] = ExternalBehaviorTree.Parse("slash", Skill),
            ["slam"] = ExternalBehaviorTree.Parse("slam", Skill),
        }));
        _vm.PreloadSource("Common/ObjectPreloader", "return { PopObj = function(name, group) return shelf:Get(name) end }");
        _vm.DoString("""
            used = {}
            answer = true
            EnemyService = { UseSkill = function(actor, skill) used[#used + 1] = actor.Name .. ':' .. skill return answer end }
            """, "chunk");
        SL.Lua = new LuaVmOver(_vm);
        EngineLog.ResetCapture();
        _ = EngineLog.Capture;
    }

    public void Dispose()
    {
        SL.Lua = null;
        _vm.Dispose();
        _harness.Dispose();
    }

    private static BehaviorTree Goblin(SceneObject? self)
    {
        var tree = new BehaviorTree(ExternalBehaviorTree.Parse("brain", Brain));
        if (self is not null) VariableExt.SetSharedValue((SharedGameObject)tree.GetVariable("Self")!, self);
        return tree;
    }

    private string[] Used() => ((string?)_vm.DoString("return table.concat(used, ' ')", "chunk")[0] ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries);

    [Fact]
    public void The_brain_runs_each_skill_tree_by_its_id_and_each_uses_its_skill_for_the_trees_actor()
    {
        var tree = Goblin(new SceneObject("Goblin1"));

        Assert.Equal(TreeStatus.Success, tree.Tick(0.1f));

        Assert.Equal(["Goblin1:slash", "Goblin1:slam"], Used());
        Assert.Empty(EngineLog.Capture.Lines(LogChannel.Error));
    }

    [Theory]
    [InlineData("true", TreeStatus.Success, 2)]
    [InlineData("nil", TreeStatus.Success, 2)]
    [InlineData("false", TreeStatus.Failure, 1)]  // the first skill could not be used: the combo stops there
    public void The_scripts_answer_decides_whether_the_skill_was_used(string answer, TreeStatus expected, int calls)
    {
        _vm.DoString("answer = " + answer, "chunk");

        Assert.Equal(expected, Goblin(new SceneObject("Goblin")).Tick(0.1f));

        Assert.Equal(calls, Used().Length);
    }

    [Fact]
    public void Without_an_actor_or_one_destroyed_no_skill_is_asked_for()
    {
        var gone = new SceneObject("gone");
        SceneObject.DestroyImmediate(gone);

        Assert.Equal(TreeStatus.Failure, Goblin(null).Tick(0.1f));
        Assert.Equal(TreeStatus.Failure, Goblin(gone).Tick(0.1f));

        Assert.Empty(Used());
    }

    [Fact]
    public void Scripts_without_the_skill_function_fail_the_tree_with_one_error_naming_it()
    {
        _vm.DoString("EnemyService = nil", "chunk");

        Assert.Equal(TreeStatus.Failure, Goblin(new SceneObject("Goblin")).Tick(0.1f));

        Assert.Contains(EngineLog.Capture.Lines(LogChannel.Error), l => l.Contains("EnemyService.UseSkill"));
    }

    [Theory]
    [InlineData("""{"root":{"task":"SkillTreeRef","fields":{"skillIds":"slash"}}}""", "takes a list")]
    [InlineData("""{"root":{"task":"SkillTreeRef","fields":{"skillIds":[3]}}}""", "not a String")]
    [InlineData("""{"root":{"task":"UseSkill","fields":{"Skill":["slash"]}}}""", "not a String")]
    public void A_list_where_one_value_belongs_or_the_reverse_is_refused(string json, string message)
    {
        var error = Assert.Throws<ContentFormatException>(() => ExternalBehaviorTree.Parse("bad", json));

        Assert.Contains(message, error.Message);
    }

    [Fact]
    public void A_path_written_in_the_list_runs_its_tree()
    {
        var tree = ExternalBehaviorTree.Parse("both", """
            {"variables":[{"name":"Self","type":"SharedGameObject"}],
             "root":{"task":"SkillTreeRef","fields":{"skillIds":["slam"]}}}
            """);
        var running = new BehaviorTree(tree);
        VariableExt.SetSharedValue((SharedGameObject)running.GetVariable("Self")!, new SceneObject("Ogre"));

        Assert.Equal(TreeStatus.Success, running.Tick(0.1f));

        Assert.Equal(["Ogre:slam"], Used());
    }

    public sealed class Shelf(Dictionary<string, ExternalBehaviorTree> trees)
    {
        public ExternalBehaviorTree? Get(string name) => trees.GetValueOrDefault(name);
    }
}
