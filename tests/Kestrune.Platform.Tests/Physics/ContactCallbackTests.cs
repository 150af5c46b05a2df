using System.Numerics;
using Kestrune.Platform.Diagnostics;
using Kestrune.Platform.Objects;
using Kestrune.Platform.Physics;
using Kestrune.Platform.Testing;

namespace Kestrune.Platform.Tests.Physics;

[Collection("Engine")]
public sealed class ContactCallbackTests : IDisposable
{
    private readonly EngineHarness _h = new();

    public ContactCallbackTests() => _h.Start();

    public void Dispose() => _h.Dispose();

    [Fact]
    public void Trigger_stay_is_reported_every_fixed_step_for_each_pair_in_the_order_the_pairs_began()
    {
        var trace = new List<string>();
        var zone = PhysicsScene.Box("zone", Vector2.Zero, new Vector2(10f, 10f), trace, trigger: true);
        PhysicsScene.Actor("b", new Vector2(1f, 0f));
        _h.Step(10);
        PhysicsScene.Actor("a", new Vector2(-1f, 0f));
        trace.Clear();
        var steps = zone.GetComponent<ContactRecorder>()!;
        var before = steps.FixedSteps;
        _h.Step(30);
        var fixedSteps = steps.FixedSteps - before;

        // Each step reports stays in the order the pairs began ("b" first), then the step's enters;
        // "a" has no stay on its enter step.
        var expected = new List<string> { "zone:trigger-stay:b", "zone:trigger-enter:a" };
        for (var i = 1; i < fixedSteps; i++) expected.AddRange(["zone:trigger-stay:b", "zone:trigger-stay:a"]);
        Assert.True(fixedSteps > 20);
        Assert.Equal(expected, trace);
    }

    [Fact]
    public void Leaving_a_trigger_or_disabling_a_collider_inside_it_reports_one_exit()
    {
        var trace = new List<string>();
        PhysicsScene.Box("zone", Vector2.Zero, new Vector2(2f, 2f), trace, trigger: true);
        var walker = PhysicsScene.Actor("walker", Vector2.Zero);
        var sitter = PhysicsScene.Actor("sitter", new Vector2(0.5f, 0f));
        _h.Step(5);

        walker.Transform.Position = new Vector3(20f, 0f, 0f);
        sitter.GetComponent<CircleCollider2D>()!.Enabled = false;
        _h.Step(10);

        Assert.Single(trace, "zone:trigger-exit:walker");
        Assert.Single(trace, "zone:trigger-exit:sitter");
        Assert.Single(trace, "zone:trigger-enter:walker");
        Assert.Equal(trace.Count - 1, trace.FindLastIndex(l => l.Contains("exit")));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Contact_normals_point_toward_each_receiver_whether_the_body_moves_by_velocity_or_by_its_transform(bool byTransform)
    {
        var trace = new List<string>();
        var wall = PhysicsScene.Box("wall", new Vector2(-3f, 0f), new Vector2(1f, 10f), trace);
        var element = PhysicsScene.Actor("element", Vector2.Zero, trace: trace);
        var mover = element.SceneObject.AddComponent<LeftMover>();
        mover.ByTransform = byTransform;
        _h.Step(120);

        Assert.Contains("wall:collision-enter:element", trace);
        Assert.Contains("element:collision-enter:wall", trace);
        var wallNormals = wall.GetComponent<ContactRecorder>()!.Normals;
        var elementNormals = element.GetComponent<ContactRecorder>()!.Normals;
        Assert.NotEmpty(wallNormals);
        Assert.All(wallNormals, n => Assert.Equal(-1f, n.X, 3));
        Assert.All(elementNormals, n => Assert.Equal(1f, n.X, 3));
        // The solver keeps the element out of the wall: its left edge stops at the wall's right face.
        Assert.True(element.Transform.Position.X >= -2.1f, $"element at {element.Transform.Position.X}");
    }

    [Fact]
    public void Two_actors_moved_into_each_other_through_their_transforms_each_receive_one_enter()
    {
        var trace = new List<string>();
        var left = PhysicsScene.Actor("left", new Vector2(-2f, 0f), trace: trace);
        var right = PhysicsScene.Actor("right", new Vector2(2f, 0f), trace: trace);
        for (var i = 0; i < 60; i++)
        {
            left.Transform.Position += new Vector3(0.05f, 0f, 0f);
            right.Transform.Position -= new Vector3(0.05f, 0f, 0f);
            _h.Step();
        }

        Assert.Single(trace, "left:collision-enter:right");
        Assert.Single(trace, "right:collision-enter:left");
    }

    [Fact]
    public void Kinematic_bodies_touch_dynamic_ones_but_not_static_colliders()
    {
        var trace = new List<string>();
        PhysicsScene.Box("wall", Vector2.Zero, Vector2.One, trace);
        var ghost = new SceneObject("ghost");
        ghost.AddComponent<Rigidbody2D>().BodyType = RigidbodyType2D.Kinematic;
        ghost.AddComponent<CircleCollider2D>();
        PhysicsScene.Actor("actor", new Vector2(0.2f, 3f)).Transform.Position = new Vector3(0.2f, 0.9f, 0f);
        _h.Step(10);

        Assert.DoesNotContain(trace, l => l.Contains("ghost"));
        Assert.Contains("wall:collision-enter:actor", trace);
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_the_other_behaviours_and_later_steps_go_on()
    {
        var trace = new List<string>();
        var zone = PhysicsScene.Box("zone", Vector2.Zero, new Vector2(4f, 4f), trace, trigger: true);
        zone.SceneObject.AddComponent<Thrower>();
        var late = zone.SceneObject.AddComponent<ContactRecorder>();
        late.Trace = trace;
        PhysicsScene.Actor("actor", Vector2.Zero);
        _h.Step(20);

        Assert.Contains(EngineLog.Capture.Entries, e => e.Channel == LogChannel.Error && e.Message.Contains("stay exploded"));
        // Both recorders, before and after the thrower, hear every stay.
        var stays = trace.Count(l => l == "zone:trigger-stay:actor");
        Assert.True(stays > 10 && stays % 2 == 0, $"{stays} stays");
    }

    [Fact]
    public void A_callback_that_destroys_the_other_object_ends_the_contact_without_a_crash()
    {
        var trace = new List<string>();
        var zone = PhysicsScene.Box("zone", Vector2.Zero, new Vector2(4f, 4f), trace, trigger: true);
        zone.SceneObject.AddComponent<Destroyer>();
        PhysicsScene.Actor("victim1", Vector2.Zero);
        PhysicsScene.Actor("victim2", new Vector2(0.5f, 0f));
        _h.Step(10);

        Assert.Contains("zone:trigger-enter:victim1", trace);
        Assert.Contains("zone:trigger-exit:victim1", trace);
        Assert.Contains("zone:trigger-exit:victim2", trace);
        Assert.DoesNotContain(EngineLog.Capture.Entries, e => e.Channel == LogChannel.Error);
    }

    [Fact]
    public void A_listener_added_while_a_contact_lasts_hears_its_stays_and_one_removed_hears_no_more()
    {
        var zone = PhysicsScene.Box("zone", Vector2.Zero, new Vector2(4f, 4f), trigger: true);
        PhysicsScene.Actor("actor", Vector2.Zero);
        _h.Step(5);

        var recorder = zone.SceneObject.AddComponent<ContactRecorder>();
        _h.Step(5);
        var heard = recorder.Trace.Count;
        SceneObject.DestroyImmediate(recorder);
        _h.Step(5);

        Assert.True(heard >= 3, $"{heard} stays");
        Assert.All(recorder.Trace, line => Assert.Equal("zone:trigger-stay:actor", line));
        Assert.Equal(heard, recorder.Trace.Count);
    }

    private sealed class LeftMover : Behaviour
    {
        public bool ByTransform { get; set; }

        protected internal override void Update()
        {
            if (ByTransform) Transform.Position += new Vector3(-3f * Engine.Time.DeltaTime, 0f, 0f);
            else GetComponent<Rigidbody2D>()!.Velocity = new Vector2(-3f, 0f);
        }
    }

    private sealed class Thrower : Behaviour
    {
        protected internal override void OnTriggerStay2D(Collider2D other) => throw new InvalidOperationException("stay exploded");
    }

    private sealed class Destroyer : Behaviour
    {
        protected internal override void OnTriggerEnter2D(Collider2D other) => SceneObject.DestroyImmediate(other.SceneObject);
    }
}
