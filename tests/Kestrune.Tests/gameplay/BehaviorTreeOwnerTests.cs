using Framework;
using Kestrune.Platform.BehaviourTrees;
using Kestrune.Platform.Objects;
using Kestrune.Tests.runtime;

namespace Kestrune.Tests.Gameplay;

[Collection("Engine")]
public sealed class BehaviorTreeOwnerTests : IDisposable
{
    private readonly BootedHost _host = new(frameDelta: 0.1f);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_copy_of_an_object_with_a_running_tree_runs_a_tree_of_its_own_on_its_own_clock()
    {
        var finished = 0;
        var asset = new ExternalBehaviorTree("patrol", _ => new Sequence
        {
            Children = { new Wait { Seconds = new SharedFloat { Value = 1f } }, new ActionTask(_ => { finished++; return TreeStatus.Success; }) },
        });
        var goblin = new SceneObject("goblin");
        var owner = goblin.AddComponent<BehaviorTreeOwner>();
        owner.ExternalBehavior = asset;
        var copy = SceneObject.Instantiate(goblin).GetComponent<BehaviorTreeOwner>()!;

        _host.Step(7);
        Assert.NotSame(owner.Tree, copy.Tree);
        Assert.Same(asset, copy.ExternalBehavior);
        // A tree shared by both would be ticked twice a frame and be done waiting its second by now.
        Assert.Equal(0, finished);
        _host.Step(5);
        Assert.Equal(2, finished);
    }
}
