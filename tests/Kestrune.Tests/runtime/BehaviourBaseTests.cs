using Framework;
using Kestrune.Platform.Clocks;
using Kestrune.Platform.Objects;

namespace Kestrune.Tests.runtime;

[Collection("Engine")]
public sealed class BehaviourBaseTests
{
    private sealed class PlayerPart : BaseBehaviour
    {
        protected override string GlobalClockKey => "Player";
    }

    private sealed class Counting : Component, IDisposable
    {
        public int Disposals;

        public void Dispose() => Disposals++;
    }

    public sealed class Manager : SingletonMono<Manager>;

    [Fact]
    public void A_timeline_already_on_the_object_is_used_with_its_clock()
    {
        using var host = new BootedHost();
        var obj = new SceneObject("actor");
        obj.AddComponent<Timeline>().GlobalClockKey = "Interface";
        var part = obj.AddComponent<PlayerPart>();
        Assert.Equal("Interface", part.Time.GlobalClockKey);
        Assert.Same(part.Time, obj.GetComponent<Timeline>());

        var fresh = new SceneObject("other").AddComponent<PlayerPart>();
        Assert.Equal("Player", fresh.Time.GlobalClockKey);
        Assert.Same(fresh.Time, fresh.Time);
    }

    [Fact]
    public void DelayForSeconds_counts_only_running_time_of_the_clock()
    {
        using var host = new BootedHost();
        var part = new SceneObject("actor").AddComponent<PlayerPart>();
        var calls = new List<int>();
        var handle = part.DelayForSeconds(n => calls.Add(n), 7, 1f);
        host.Step(30);
        Framework.Service.SL.Time.Pause();
        host.Step(100);
        Framework.Service.SL.Time.Resume();
        host.Step(19);
        Assert.Empty(calls);
        host.Step(2);
        Assert.Equal([7], calls);
        Assert.True(handle.IsDone);
    }

    [Theory]
    [InlineData(2f, new[] { 9, 1, 9, 1 }, new[] { 0, 1, 1, 2 })]  // fires in the frame after more than 2 s; that frame adds nothing
    [InlineData(0f, new[] { 40 }, new[] { 0 })]
    public void AutoDispose_fires_each_time_its_delay_is_exceeded(float delay, int[] steps, int[] disposals)
    {
        using var host = new BootedHost(frameDelta: 0.25f);
        var obj = new SceneObject("shot");
        var counting = obj.AddComponent<Counting>();
        obj.AddComponent<AutoDispose>().DelayTime = delay;
        host.Step();  // the start frame: the first update comes with it
        for (var i = 0; i < steps.Length; i++)
        {
            host.Step(steps[i] - (i == 0 ? 1 : 0));
            Assert.Equal(disposals[i], counting.Disposals);
        }
    }

    [Fact]
    public void A_singleton_is_found_or_made_comes_back_after_its_scene_and_is_refused_after_quit()
    {
        using var host = new BootedHost();
        var made = Manager.Instance!;
        Assert.Equal("(singleton) " + typeof(Manager).FullName, made.SceneObject.Name);
        Assert.True(host.Harness.Log.Contains($"[Singleton] An instance of {typeof(Manager).FullName} was created."));
        Assert.Same(made, Manager.Instance);

        SceneObject.DestroyImmediate(made.SceneObject);
        Assert.False(Manager.ApplicationIsQuitting);
        var placed = new SceneObject("placed manager").AddComponent<Manager>();
        Assert.Same(placed, Manager.Instance);
        Assert.True(host.Harness.Log.Contains("[Singleton] Using instance already created: placed manager"));

        host.Harness.Engine.Quit();
        Assert.True(Manager.ApplicationIsQuitting);
        Assert.Null(Manager.Instance);
        Assert.True(host.Harness.Log.Contains($"[Singleton] Instance '{typeof(Manager).FullName}' already destroyed on application quit. Won't create again - returning null."));
    }

    [Fact]
    public void A_plain_singleton_is_one_instance()
    {
        Assert.Same(Singleton<List<int>>.Instance, Singleton<List<int>>.Instance);
    }

    [Fact]
    public void A_template_sets_the_pool_name_of_AutoReturnToPool()
    {
        using var host = new BootedHost();
        var template = Kestrune.Platform.Content.Templates.Template.Parse("fx", System.Text.Encoding.UTF8.GetBytes(
            """{"name": "Fx", "components": [{"type": "Framework.AutoReturnToPool", "fields": {"_poolName": "sparks", "DelayTime": 0.5}}]}"""));
        var copy = Kestrune.Platform.Content.Templates.TemplateInstantiator.Instantiate(template);
        var component = copy.GetComponent<AutoReturnToPool>()!;
        var poolName = typeof(AutoReturnToPool).GetField("_poolName", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!;
        Assert.Equal("sparks", poolName.GetValue(component));
        Assert.Equal(0.5f, component.DelayTime);
    }
}
