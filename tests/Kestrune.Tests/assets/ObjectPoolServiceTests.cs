using Framework.Service;
using Kestrune.Platform.Content.Pooling;
using Kestrune.Platform.Diagnostics;
using Kestrune.Platform.Objects;

namespace Kestrune.Tests.Assets;

public sealed class Token
{
}

[Collection("Engine")]
public sealed class ObjectPoolServiceTests : AssetTestBase
{
    private readonly ObjectPoolService _service = new();

    public ObjectPoolServiceTests() => Finish(_service.OnServiceStart());

    private static SceneObject Template(string name)
    {
        var template = new SceneObject(name);
        template.SetActive(false);
        return template;
    }

    private int Warnings => Harness.Log.Lines(LogChannel.Warning).Count;

    [Fact]
    public void A_new_pool_holds_its_initial_copies_inactive_under_its_holder()
    {
        _service.CreateSceneObjectPool("bullet", Template("Bullet"), 3, 5, PoolEmptyBehavior.Grow, PoolMaxEmptyBehavior.Fail);
        var holder = SceneObject.Find("ObjectPool")!.GetComponent<PoolManager>()!.Pools.Single().Holder;
        Assert.Equal(3, holder.Transform.ChildCount);
        Assert.All(holder.Transform.Children, c => Assert.False(c.SceneObject.ActiveInHierarchy));

        var spawned = _service.Spawn("bullet")!;
        Assert.True(spawned.ActiveInHierarchy);
        Assert.Null(spawned.Transform.Parent);
        _service.Despawn("ignored", spawned);
        Assert.Same(holder.Transform, spawned.Transform.Parent);
    }

    [Theory]
    [InlineData(PoolEmptyBehavior.Grow, PoolMaxEmptyBehavior.Fail, 2, false)]
    [InlineData(PoolEmptyBehavior.Grow, PoolMaxEmptyBehavior.ReuseOldest, 2, true)]
    [InlineData(PoolEmptyBehavior.Fail, PoolMaxEmptyBehavior.Fail, 1, false)]
    [InlineData(PoolEmptyBehavior.ReuseOldest, PoolMaxEmptyBehavior.Fail, 1, true)]
    public void An_empty_pool_grows_fails_or_reuses_its_oldest_copy(PoolEmptyBehavior empty, PoolMaxEmptyBehavior atMax, int distinctBeforeLimit, bool thirdIsOldest)
    {
        _service.CreateSceneObjectPool("fx", Template("Fx"), 1, 2, empty, atMax);
        var first = _service.Spawn("fx");
        var second = _service.Spawn("fx");
        var third = _service.Spawn("fx");
        Assert.Equal(distinctBeforeLimit, new[] { first, second }.Where(o => o is not null).Distinct().Count());
        if (thirdIsOldest) Assert.Same(first, third);
        else Assert.Null(third);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_second_pool_name_on_a_template_is_refused_before_it_is_recorded(bool grouped)
    {
        var template = Template("Spark");
        _service.CreateSceneObjectPool("spark", template, 1, 2, PoolEmptyBehavior.Grow, PoolMaxEmptyBehavior.Fail);

        Assert.Throws<InvalidOperationException>(() =>
        {
            if (grouped) _service.CreateSceneObjectPool("other", "fx", template, 1, 2, PoolEmptyBehavior.Grow, PoolMaxEmptyBehavior.Fail);
            else _service.CreateSceneObjectPool("other", template, 1, 2, PoolEmptyBehavior.Grow, PoolMaxEmptyBehavior.Fail);
        });

        Assert.Null(_service.Spawn("other"));
        _service.DestroySceneObjectPool("other");
        _service.DestroySceneObjectPoolGroup("fx");
        Assert.NotNull(_service.Spawn("spark"));
    }

    [Fact]
    public void Named_and_grouped_pools_follow_their_rules()
    {
        var warnings = Warnings;
        _service.CreateSceneObjectPool("a", "g", Template("A"), 1, 1, PoolEmptyBehavior.Grow, PoolMaxEmptyBehavior.Fail);
        _service.CreateSceneObjectPool("a", "g", Template("A2"), 1, 1, PoolEmptyBehavior.Grow, PoolMaxEmptyBehavior.Fail);
        Assert.Equal(warnings, Warnings);
        _service.CreateSceneObjectPool("a", Template("A3"), 1, 1, PoolEmptyBehavior.Grow, PoolMaxEmptyBehavior.Fail);
        Assert.True(Harness.Log.Contains("SceneObjectPool of a(A3) is Created already"));

        _service.CreateSceneObjectPool("b", "g", Template("B"), 1, 1, PoolEmptyBehavior.Grow, PoolMaxEmptyBehavior.Fail);
        var a = _service.Spawn("a")!;
        var b = _service.Spawn("b")!;
        _service.DestroySceneObjectPool("a");
        _service.DespawnPoolGroup("g");
        Assert.False(b.ActiveInHierarchy);

        Assert.Null(_service.Spawn("nothing"));
        Assert.True(Harness.Log.Contains("ObjectPool Spawn no template: nothing"));
        _service.DestroySceneObjectPoolGroup("g");
        Assert.Null(_service.Spawn("b"));
        Harness.Step();
        Assert.False(a.IsAlive);
    }

    [Fact]
    public void One_template_backs_one_pool()
    {
        var template = Template("T");
        _service.CreateSceneObjectPool("one", template, 0, 1, PoolEmptyBehavior.Grow, PoolMaxEmptyBehavior.Fail);
        Assert.Throws<InvalidOperationException>(() =>
            _service.CreateSceneObjectPool("two", template, 0, 1, PoolEmptyBehavior.Grow, PoolMaxEmptyBehavior.Fail));
    }

    [Fact]
    public void Typed_pools_hand_out_stored_objects_then_grow_to_their_limit()
    {
        Assert.False(_service.CreatePool<Token>(2, 1));
        Assert.True(_service.CreatePool<Token>(9, 9));
        var first = _service.Spawn<Token>();
        var second = _service.Spawn<Token>();
        Assert.NotNull(first);
        Assert.NotNull(second);
        Assert.Null(_service.Spawn<Token>());
        Assert.True(Harness.Log.Contains("No object available & cannot grow pool: Kestrune.Tests.Assets.Token"));

        var pool = new ObjectPool<Token>(0, 1);
        var made = pool.Get()!;
        Assert.Null(pool.Get());
        pool.Release(made);
        Assert.Same(made, pool.Get());
    }

    [Fact]
    public void A_second_release_is_refused_wherever_the_object_sits()
    {
        var pool = new ObjectPool<Token>(0, 5);
        var a = pool.Get()!;
        var b = pool.Get()!;
        pool.Release(a);
        pool.Release(b);
        pool.Release(a);   // not on top, still refused
        Assert.Single(Harness.Log.Lines(LogChannel.Error), "Internal error. Trying to destroy object that is already released to pool.");
        Assert.Equal(2, pool.AvailableCount);
    }

    [Fact]
    public void A_simple_pool_reuses_its_copies_and_destroys_foreign_ones()
    {
        var owner = new SceneObject("Owner");
        var pool = owner.AddComponent<SimpleObjectPool>();
        pool._poolTemplate = Template("Shell");
        var shell = pool.GetObject();
        Assert.True(shell.ActiveSelf);
        pool.ReturnObject(shell);
        Assert.False(shell.ActiveSelf);
        Assert.Same(shell, pool.GetObject());

        var stranger = new SceneObject("Stranger");
        pool.ReturnObject(stranger);
        Assert.True(Harness.Log.Contains("Stranger was returned to a pool it wasn't spawned from! Destroying."));
        Harness.Step();
        Assert.False(stranger.IsAlive);
    }
}
