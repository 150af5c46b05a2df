using Kestrune.Platform.BehaviourTrees;
using Kestrune.Platform.Content;
using Kestrune.Platform.Diagnostics;
using Parallel = Kestrune.Platform.BehaviourTrees.Parallel;

namespace Kestrune.Platform.Tests.BehaviourTrees;

/// <summary>The composites' order, the decorators, shared variables and tree assets read from JSON.</summary>
[Collection("Engine")]
public sealed class BehaviorTreeTests
{
    private static ActionTask Step(List<string> log, string name, params TreeStatus[] answers)
    {
        var i = 0;
        return new ActionTask(_ =>
        {
            log.Add(name);
            return answers[Math.Min(i++, answers.Length - 1)];
        });
    }

    [Theory]
    [InlineData(false, TreeStatus.Failure, "a,b")]
    [InlineData(true, TreeStatus.Success, "a,b")]
    public void Sequences_stop_at_a_failure_and_selectors_at_a_success(bool selector, TreeStatus expected, string ticked)
    {
        var log = new List<string>();
        Composite root = selector ? new Selector() : new Sequence();
        root.Children.Add(Step(log, "a", selector ? TreeStatus.Failure : TreeStatus.Success));
        root.Children.Add(Step(log, "b", selector ? TreeStatus.Success : TreeStatus.Failure));
        root.Children.Add(Step(log, "c", TreeStatus.Success));

        Assert.Equal(expected, new BehaviorTree(root).Tick(0.1f));
        Assert.Equal(ticked, string.Join(",", log));
    }

    [Fact]
    public void A_running_child_is_resumed_without_ticking_the_ones_before_it()
    {
        var log = new List<string>();
        var root = new Sequence();
        root.Children.Add(Step(log, "a", TreeStatus.Success));
        root.Children.Add(new Wait { Seconds = new SharedFloat { Value = 0.25f } });
        root.Children.Add(Step(log, "c", TreeStatus.Success));
        var tree = new BehaviorTree(root);

        Assert.Equal(TreeStatus.Running, tree.Tick(0.1f));
        Assert.Equal(TreeStatus.Running, tree.Tick(0.1f));
        Assert.Equal(TreeStatus.Success, tree.Tick(0.1f));
        Assert.Equal("a,c", string.Join(",", log));
        Assert.Equal(TreeStatus.Success, tree.Tick(0.1f));
        Assert.Equal("a,c", string.Join(",", log));
    }

    [Fact]
    public void Decorators_invert_repeat_and_a_parallel_fails_with_its_first_failing_child()
    {
        var log = new List<string>();
        Assert.Equal(TreeStatus.Success, new BehaviorTree(new Inverter { Child = Step(log, "x", TreeStatus.Failure) }).Tick(0));
        var repeated = new BehaviorTree(new Repeater { Count = 3, Child = Step(log, "r", TreeStatus.Success) });
        Assert.Equal(TreeStatus.Running, repeated.Tick(0));
        Assert.Equal(TreeStatus.Running, repeated.Tick(0));
        Assert.Equal(TreeStatus.Success, repeated.Tick(0));
        var parallel = new Parallel();
        parallel.Children.Add(Step(log, "p1", TreeStatus.Running, TreeStatus.Running));
        parallel.Children.Add(Step(log, "p2", TreeStatus.Running, TreeStatus.Failure));
        var tree = new BehaviorTree(parallel);
        Assert.Equal(TreeStatus.Running, tree.Tick(0));
        Assert.Equal(TreeStatus.Failure, tree.Tick(0));
        Assert.Equal(TreeStatus.Inactive, parallel.Children[0].Status);
    }

    [Fact]
    public void A_throwing_task_fails_the_tree_once_with_a_logged_error()
    {
        EngineLog.ResetCapture();
        _ = EngineLog.Capture;
        var calls = 0;
        var tree = new BehaviorTree(new ActionTask(_ => { calls++; throw new InvalidOperationException("boom"); }), "enemy");

        Assert.Equal(TreeStatus.Failure, tree.Tick(0));
        Assert.Equal(TreeStatus.Failure, tree.Tick(0));

        Assert.Equal(1, calls);
        Assert.Contains("Behaviour tree 'enemy' failed: boom", EngineLog.Capture.Lines(LogChannel.Error));
    }

    [Fact]
    public void A_tree_asset_binds_task_fields_to_its_variables_and_a_reference_task_overrides_them()
    {
        var asset = ExternalBehaviorTree.Parse("wait_tree", """
            {"variables":[{"name":"Delay","type":"SharedFloat","value":0.5}],
             "root":{"task":"Sequence","children":[{"task":"Wait","fields":{"Seconds":{"var":"Delay"}}}]}}
            """);
        var tree = new BehaviorTree(asset);
        Assert.Equal(TreeStatus.Running, tree.Tick(0.3f));
        ((SharedFloat)tree.GetVariable("Delay")!).Value = 0.1f;
        Assert.Equal(TreeStatus.Success, tree.Tick(0.0f));

        var reference = new Reference(asset);
        reference.Variables.Add(new SharedNamedVariable { Value = new NamedVariable { Name = "Delay", Value = new SharedFloat { Value = 2f } } });
        var outer = new BehaviorTree(reference);
        Assert.Equal(TreeStatus.Running, outer.Tick(1f));
        Assert.Equal(TreeStatus.Success, outer.Tick(1f));
        Assert.Equal(1, reference.Requests);
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("{}")]
    [InlineData("""{"root":{"task":"Explode"}}""")]
    [InlineData("""{"root":{"task":"Wait","children":[]}}""")]
    [InlineData("""{"root":{"task":"Wait","fields":{"Owner":1}}}""")]
    [InlineData("""{"root":{"task":"Wait","fields":{"Seconds":"soon"}}}""")]
    [InlineData("""{"variables":[{"name":"x","type":"System.IO.File"}],"root":{"task":"Wait"}}""")]
    [InlineData("""{"variables":[{"name":"Delay","type":"SharedString","value":"soon"}],"root":{"task":"Wait","fields":{"Seconds":{"var":"Delay"}}}}""")]
    public void Broken_tree_files_are_refused_with_a_clear_error(string json)
    {
        var error = Assert.Throws<ContentFormatException>(() => ExternalBehaviorTree.Parse("bad", json));
        Assert.Contains("'bad'", error.Message);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_cycle_of_tree_references_fails_the_tree_with_one_error_instead_of_overflowing_the_stack(int cycleLength)
    {
        EngineLog.ResetCapture();
        _ = EngineLog.Capture;
        var trees = new ExternalBehaviorTree[cycleLength];
        for (var i = 0; i < cycleLength; i++)
        {
            var next = (i + 1) % cycleLength;
            trees[i] = new ExternalBehaviorTree("loop" + i, _ => new LateReference(() => trees[next]));
        }
        var tree = new BehaviorTree(trees[0]);

        Assert.Equal(TreeStatus.Failure, tree.Tick(0));
        Assert.Equal(TreeStatus.Failure, tree.Tick(0));

        var error = Assert.Single(EngineLog.Capture.Lines(LogChannel.Error));
        Assert.Contains("Behaviour tree 'loop0' failed", error);
        Assert.Contains("deep", error);
    }

    [Fact]
    public void A_long_chain_of_distinct_tree_references_still_runs_to_its_last_tree()
    {
        var ran = false;
        var last = new ExternalBehaviorTree("leaf", _ => new ActionTask(_ => { ran = true; return TreeStatus.Success; }));
        var chain = last;
        for (var i = 0; i < 20; i++)
        {
            var inner = chain;
            chain = new ExternalBehaviorTree("link" + i, _ => new Reference(inner));
        }

        Assert.Equal(TreeStatus.Success, new BehaviorTree(chain).Tick(0));
        Assert.True(ran);
    }

    [Theory]
    [InlineData("Sequence", "start")]
    [InlineData("Sequence", "update")]
    [InlineData("Sequence", "end")]
    [InlineData("Selector", "update")]
    [InlineData("Selector", "end")]
    [InlineData("Parallel", "update")]
    [InlineData("Parallel", "end")]
    [InlineData("Inverter", "update")]
    [InlineData("Repeater", "end")]
    public void A_task_throwing_in_any_callback_under_any_parent_fails_the_tick_and_the_tree_starts_over_from_its_first_task(string parent, string where)
    {
        EngineLog.ResetCapture();
        _ = EngineLog.Capture;
        var log = new List<string>();
        TreeTask thrower = new Thrower(where, log);
        TreeTask parentTask = parent switch
        {
            "Sequence" => new Sequence { Children = { Step(log, "first", TreeStatus.Success), thrower } },
            "Selector" => new Selector { Children = { Step(log, "first", TreeStatus.Failure), thrower } },
            "Parallel" => new Parallel { Children = { Step(log, "first", TreeStatus.Running), thrower } },
            "Inverter" => new Inverter { Child = thrower },
            _ => new Repeater { Count = 1, Child = thrower },
        };
        var tree = new BehaviorTree(new Sequence { Children = { Step(log, "root first", TreeStatus.Success), parentTask } }, "fragile") { RestartWhenComplete = true };

        for (var i = 0; i < 3; i++) Assert.Equal(TreeStatus.Failure, tree.Tick(0));

        Assert.Equal(3, log.Count(l => l == "root first"));
        Assert.Equal(3, log.Count(l => l == "thrower start"));
        Assert.Equal(3, EngineLog.Capture.Lines(LogChannel.Error).Count(l => l.StartsWith("Behaviour tree 'fragile' failed:", StringComparison.Ordinal)));
    }

    private sealed class Thrower(string where, List<string> log) : TreeTask
    {
        public override void OnStart()
        {
            log.Add("thrower start");
            if (where == "start") throw new InvalidOperationException("start boom");
        }

        public override TreeStatus OnUpdate()
        {
            if (where is "update" or "end") throw new InvalidOperationException("update boom");
            return TreeStatus.Success;
        }

        public override void OnEnd()
        {
            if (where == "end") throw new InvalidOperationException("end boom");
        }
    }

    private sealed class LateReference(Func<ExternalBehaviorTree> tree) : TreeReferenceTask
    {
        public override IList<ExternalBehaviorTree>? GetExternalBehaviors() => [tree()];
    }

    private sealed class Reference(ExternalBehaviorTree tree) : TreeReferenceTask
    {
        public int Requests { get; private set; }

        public override IList<ExternalBehaviorTree>? GetExternalBehaviors()
        {
            Requests++;
            return [tree];
        }
    }
}
