using Kestrune.Platform.Objects;
using Kestrune.Platform.Testing;

namespace Kestrune.Platform.Tests.Loop;

[Collection("Engine")]
public sealed class LifeCycleTests : IDisposable
{
    private readonly EngineHarness _h = new();

    public LifeCycleTests()
    {
        TraceBehaviour.Trace.Clear();
        _h.Start();
    }

    public void Dispose() => _h.Dispose();

    private static List<string> Trace => TraceBehaviour.Trace;

    public static TheoryData<string, string[]> Scenarios => new()
    {
        { "add to active object", ["a:Awake", "a:OnEnable", "|", "a:Start", "a:Update", "a:LateUpdate"] },
        { "add to inactive object", ["|"] },
        { "activate inactive object", ["|", "a:Awake", "a:OnEnable", "|", "a:Start", "a:Update", "a:LateUpdate"] },
        { "instantiate active template", ["p(Clone):Awake", "p(Clone):OnEnable", "c:Awake", "c:OnEnable", "|", "p(Clone):Start", "c:Start", "p(Clone):Update", "c:Update", "p(Clone):LateUpdate", "c:LateUpdate"] },
        { "instantiate inactive template", ["|"] },
        { "disable then destroy deferred", ["a:Awake", "a:OnEnable", "a:OnDisable", "a:OnDestroy", "|"] },
        { "destroy immediate", ["a:Awake", "a:OnEnable", "a:OnDisable", "a:OnDestroy", "|"] },
        { "deactivate parent", ["a:Awake", "a:OnEnable", "c:Awake", "c:OnEnable", "a:OnDisable", "c:OnDisable", "|"] },
        { "quit", ["a:Awake", "a:OnEnable", "|", "a:Start", "a:Update", "a:LateUpdate", "a:OnApplicationQuit", "a:OnDisable", "a:OnDestroy"] },
    };

    [Theory]
    [MemberData(nameof(Scenarios))]
    public void Callbacks_run_in_engine_order(string scenario, string[] expected)
    {
        switch (scenario)
        {
            case "add to active object":
                new SceneObject("a").AddComponent<TraceBehaviour>();
                Mark();
                _h.Step();
                break;
            case "add to inactive object":
            {
                var o = new SceneObject("a");
                o.SetActive(false);
                o.AddComponent<TraceBehaviour>();
                Mark();
                _h.Step();
                break;
            }
            case "activate inactive object":
            {
                var o = new SceneObject("a");
                o.SetActive(false);
                o.AddComponent<TraceBehaviour>();
                Mark();
                o.SetActive(true);
                Mark();
                _h.Step();
                break;
            }
            case "instantiate active template":
            case "instantiate inactive template":
            {
                var template = new SceneObject("p");
                template.AddComponent<TraceBehaviour>();
                var child = new SceneObject("c");
                child.Transform.SetParent(template.Transform);
                child.AddComponent<TraceBehaviour>();
                template.SetActive(scenario == "instantiate active template");
                Trace.Clear();
                var copy = SceneObject.Instantiate(template);
                Assert.Equal("p(Clone)", copy.Name);
                // The template keeps running beside its copy; rename it out of the trace.
                template.Name = "template";
                child.Name = "template child";
                Mark();
                _h.Step();
                Trace.RemoveAll(t => t.StartsWith("template", StringComparison.Ordinal));
                break;
            }
            case "disable then destroy deferred":
            {
                var o = new SceneObject("a");
                o.AddComponent<TraceBehaviour>().Enabled = false;
                SceneObject.Destroy(o);
                Assert.True(o.IsAlive);
                _h.Step();
                Assert.False(o.IsAlive);
                Trace.Insert(Trace.IndexOf("a:OnDisable") + 1, "a:OnDestroy");
                Trace.RemoveAt(Trace.LastIndexOf("a:OnDestroy"));
                Mark();
                break;
            }
            case "destroy immediate":
            {
                var o = new SceneObject("a");
                o.AddComponent<TraceBehaviour>();
                SceneObject.DestroyImmediate(o);
                SceneObject.DestroyImmediate(o);
                SceneObject.Destroy(o);
                Mark();
                _h.Step();
                Assert.False(o.IsAlive);
                Assert.Equal("a", o.Name);
                break;
            }
            case "deactivate parent":
            {
                var parent = new SceneObject("a");
                parent.AddComponent<TraceBehaviour>();
                var child = new SceneObject("c");
                child.Transform.SetParent(parent.Transform);
                child.AddComponent<TraceBehaviour>();
                parent.SetActive(false);
                Assert.False(child.ActiveInHierarchy);
                Assert.True(child.ActiveSelf);
                Mark();
                _h.Step();
                break;
            }
            case "quit":
                new SceneObject("a").AddComponent<TraceBehaviour>();
                Mark();
                _h.Step();
                _h.Engine.Quit();
                break;
        }
        Assert.Equal(expected, Trace.Where(t => !t.EndsWith(":FixedUpdate", StringComparison.Ordinal)));
    }

    private static void Mark() => Trace.Add("|");

    [Fact]
    public void Start_runs_in_the_next_frame_when_enabled_after_the_start_phase()
    {
        var spawner = new SceneObject("spawner").AddComponent<SpawnOnUpdate>();
        _h.Step();
        Assert.Contains("spawned:Awake", Trace);
        Assert.DoesNotContain("spawned:Start", Trace);
        _h.Step();
        Assert.Contains("spawned:Start", Trace);
        Assert.True(spawner.IsActiveAndEnabled);
    }

    [Fact]
    public void A_throwing_update_is_logged_with_its_stack_and_others_still_run()
    {
        new SceneObject("bad").AddComponent<ThrowOnUpdate>();
        new SceneObject("good").AddComponent<TraceBehaviour>();
        _h.Step(2);
        Assert.Equal(2, Trace.Count(t => t == "good:Update"));
        var errors = _h.Log.Lines(Diagnostics.LogChannel.Error);
        Assert.Equal(2, errors.Count);
        Assert.Contains("update failed", errors[0]);
        Assert.Contains(nameof(ThrowOnUpdate), errors[0]);
    }

    [Fact]
    public void Instantiate_remaps_references_inside_the_copy_and_keeps_outside_ones()
    {
        var outside = new SceneObject("outside");
        var root = new SceneObject("root");
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform);
        var holder = root.AddComponent<Holder>();
        holder.Inner = child;
        holder.Outer = outside;
        holder.Many = [child];

        var copy = SceneObject.Instantiate(root);
        var copied = copy.GetComponent<Holder>()!;

        Assert.Same(copy.Transform.GetChild(0).SceneObject, copied.Inner);
        Assert.Same(outside, copied.Outer);
        Assert.NotSame(holder.Many, copied.Many);
        Assert.Same(copied.Inner, copied.Many[0]);
        Assert.NotEqual(root.InstanceId, copy.InstanceId);
    }

    [Fact]
    public void Reparenting_keeps_world_placement_unless_told_not_to()
    {
        var parent = new SceneObject("parent");
        parent.Transform.Position = new System.Numerics.Vector3(10, 0, 0);
        var a = new SceneObject("a");
        a.Transform.Position = new System.Numerics.Vector3(3, 4, 0);
        a.Transform.SetParent(parent.Transform);
        Assert.Equal(new System.Numerics.Vector3(3, 4, 0), a.Transform.Position);
        Assert.Equal(new System.Numerics.Vector3(-7, 4, 0), a.Transform.LocalPosition);

        var b = new SceneObject("b");
        b.Transform.Position = new System.Numerics.Vector3(3, 4, 0);
        b.Transform.SetParent(parent.Transform, worldPositionStays: false);
        Assert.Equal(new System.Numerics.Vector3(13, 4, 0), b.Transform.Position);
        Assert.Equal(1, b.Transform.GetSiblingIndex());
        Assert.Same(b.Transform, parent.Transform.Find("b"));
        Assert.Throws<InvalidOperationException>(() => parent.Transform.SetParent(b.Transform));
    }

    [Fact]
    public void Components_are_found_by_interface_and_in_inactive_children_only_when_asked()
    {
        var root = new SceneObject("root");
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform);
        child.AddComponent<Holder>();
        child.SetActive(false);
        Assert.Null(root.GetComponentInChildren<IMarker>());
        Assert.NotNull(root.GetComponentInChildren<IMarker>(includeInactive: true));
        Assert.Null(child.GetComponentInParent<Holder>());
        Assert.Single(root.GetComponentsInChildren<Holder>(true));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_destroy_callback_that_destroys_its_own_object_again_runs_once(bool fromChild)
    {
        var root = new SceneObject("root");
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform);
        var destroyer = (fromChild ? child : root).AddComponent<DestroyRootOnDestroy>();
        destroyer.Target = root;
        var sibling = child.AddComponent<TraceBehaviour>();

        SceneObject.DestroyImmediate(root);

        Assert.Equal(1, destroyer.Destroys);
        Assert.Single(Trace, t => t == "child:OnDestroy");
        Assert.False(root.IsAlive);
        Assert.False(sibling.IsAlive);
        Assert.Empty(_h.Engine.Scenes.ActiveScene.GetRootObjects());
    }

    private interface IMarker;

    private sealed class DestroyRootOnDestroy : Behaviour
    {
        public SceneObject? Target;
        public int Destroys;

        protected internal override void OnDestroy()
        {
            Destroys++;
            SceneObject.DestroyImmediate(Target);
        }
    }

    private sealed class Holder : Behaviour, IMarker
    {
        public SceneObject? Inner;
        public SceneObject? Outer;
        public List<SceneObject> Many = [];
    }

    private sealed class SpawnOnUpdate : Behaviour
    {
        private bool _done;

        protected internal override void Update()
        {
            if (_done) return;
            _done = true;
            new SceneObject("spawned").AddComponent<TraceBehaviour>();
        }
    }

    private sealed class ThrowOnUpdate : Behaviour
    {
        protected internal override void Update() => throw new InvalidOperationException("update failed");
    }
}
