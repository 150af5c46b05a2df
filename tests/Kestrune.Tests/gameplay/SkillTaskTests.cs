using Framework;
using Framework.Scripting;
using Framework.Service;
using Kestrune.Platform.BehaviourTrees;
using Kestrune.Platform.Diagnostics;

namespace Kestrune.Tests.Gameplay;

/// <summary>The skill tasks fetch their trees from the scripts' object preloader and hand them the skill identifiers.</summary>
[Collection("Engine")]
public sealed class SkillTaskTests : IDisposable
{
    private readonly LuaVm _vm = new();
    private readonly List<string> _built = [];

    public SkillTaskTests()
    {
        _vm.PreloadSource("Common/ObjectPreloader", """
            local M = { asked = {} }
            function M.PopObj(name, group)
              M.asked[#M.asked + 1] = name .. "@" .. group
              return trees:Get(name)
            end
            return M
            """);
        _vm.SetGlobal("trees", new TreeShelf(_built));
        SL.Lua = new LuaVmOver(_vm);
    }

    public void Dispose()
    {
        SL.Lua = null;
        _vm.Dispose();
    }

    [Theory]
    [InlineData("a;b", "bt_multi_skill2", new[] { "a", "b" })]
    [InlineData("a;;b", "bt_multi_skill3", new[] { "a", "", "b" })]
    [InlineData("", "bt_multi_skill1", new[] { "" })]
    public void The_multi_skill_tree_is_chosen_by_the_number_of_ids_and_reads_them_as_SkillId_variables(string ids, string treeName, string[] expected)
    {
        var task = new SkillBaseRef { skillIds = new SharedString { Value = ids } };
        var tree = new BehaviorTree(task);
        EngineLog.ResetCapture();
        _ = EngineLog.Capture;

        Assert.True(TreeStatus.Success == tree.Tick(0), string.Join("\n", EngineLog.Capture.Lines(LogChannel.Error)));

        Assert.Equal([treeName], _built);
        Assert.Equal(treeName + "@battle", _vm.DoString("return package.loaded['Common/ObjectPreloader'].asked[1]", "chunk")[0]);
        for (var k = 0; k < expected.Length; k++)
        {
            var name = "SkillId" + (k + 1);
            Assert.Equal(expected[k], ((SharedString)tree.GetVariable(name)!).Value);
            Assert.Equal(name, task.Variables[k].Name);
            Assert.Equal(expected[k], ((SharedString)task.Variables[k].Value!.Value!).Value);
        }
        Assert.Equal(expected.Length, task.Variables.Count);
        Assert.Single(task.ExternalBehaviors);
        task.OnReset();
        Assert.Empty(task.ExternalBehaviors);
    }

    [Fact]
    public void A_tree_reference_runs_one_tree_per_path_and_names_each_path_after_its_value()
    {
        var paths = new[] { new SharedString { Value = "bt_slash" }, new SharedString { Value = "bt_dash" } };
        var task = new SkillTreeRef { skillIds = paths };

        Assert.Equal(TreeStatus.Success, new BehaviorTree(task).Tick(0));

        Assert.Equal(["bt_slash", "bt_dash"], _built);
        Assert.Equal(["bt_slash", "bt_dash"], paths.Select(p => p.Name));
        Assert.All(task.Variables, v => Assert.Equal("SkillId", v.Value!.Name));
        Assert.Equal(["bt_slash", "bt_dash"], task.Variables.Select(v => ((SharedString)v.Value!.Value!).Value));
    }

    [Fact]
    public void The_reference_tasks_let_the_pop_function_go_after_each_request()
    {
        var tree = new BehaviorTree(new Sequence
        {
            Children =
            {
                new SkillBaseRef { skillIds = new SharedString { Value = "a;b" } },
                new SkillTreeRef { skillIds = [new SharedString { Value = "a" }] },
            },
        }, "enemy") { RestartWhenComplete = true };
        var held = _vm.References.HeldFunctionCount;

        for (var cycle = 0; cycle < 5; cycle++) Assert.Equal(TreeStatus.Success, tree.Tick(0));

        Assert.Equal(10, _built.Count);
        Assert.Equal(held, _vm.References.HeldFunctionCount);
    }

    [Fact]
    public void A_preloader_without_a_pop_function_fails_every_request_and_runs_its_chunk_once()
    {
        EngineLog.ResetCapture();
        _ = EngineLog.Capture;
        _vm.DoString("package.loaded['Common/ObjectPreloader'] = { PopObj = 5 } chunks = 0 " +
                     "local real = require require = function(n) chunks = chunks + 1 return real(n) end", "chunk");
        var tree = new BehaviorTree(new SkillBaseRef { skillIds = new SharedString { Value = "a" } }, "enemy") { RestartWhenComplete = true };

        Assert.Equal(TreeStatus.Failure, tree.Tick(0));
        Assert.Equal(TreeStatus.Failure, tree.Tick(0));

        Assert.Equal(2, EngineLog.Capture.Lines(LogChannel.Error).Count(l => l.Contains("PopObj is not a Lua function")));
        Assert.Equal(1L, _vm.DoString("return chunks", "chunk")[0]);
        Assert.Empty(_built);
    }

    [Fact]
    public void Scripts_set_typed_variables_through_the_extension_setters()
    {
        _vm.SetGlobal("f", new SharedFloat());
        _vm.SetGlobal("s", new SharedString());
        _vm.DoString("CS.Framework.VariableExt.SetSharedValue(f, 2.5) CS.Framework.VariableExt.SetSharedValue(s, 'hi')", "chunk");

        Assert.Equal(2.5f, ((SharedFloat)_vm.GetInPath<object>("f")!).Value);
        Assert.Equal("hi", ((SharedString)_vm.GetInPath<object>("s")!).Value);
    }

    public sealed class TreeShelf(List<string> built)
    {
        public ExternalBehaviorTree Get(string name) => new(name, _ =>
        {
            built.Add(name);
            return new ActionTask(_ => TreeStatus.Success);
        });
    }
}
