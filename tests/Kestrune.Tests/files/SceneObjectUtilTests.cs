using Framework;
using Kestrune.Platform.Diagnostics;
using Kestrune.Platform.Objects;
using Kestrune.Platform.Testing;

namespace Kestrune.Tests.Files;

[Collection("Engine")]
public sealed class SceneObjectUtilTests : IDisposable
{
    private readonly EngineHarness _harness = new();

    public SceneObjectUtilTests() => _harness.Start();

    public void Dispose() => _harness.Dispose();

    [Fact]
    public void Child_and_peer_find_objects_by_relative_path()
    {
        var root = new SceneObject("root");
        var a = Under(root, "a");
        var b = Under(a, "b");
        var c = Under(root, "c");

        Assert.Same(b, Util.Child(root, "a/b"));
        Assert.Same(b, Util.Child(root.Transform, "a/b"));
        Assert.Null(Util.Child(root, "a/x"));
        Assert.Same(c, Util.Peer(a, "c"));
        Assert.Same(b, Util.Peer(c.Transform, "a/b"));
        Assert.Null(Util.Peer(root, "a"));
    }

    [Fact]
    public void Clear_child_destroys_every_child_at_the_end_of_the_frame()
    {
        var root = new SceneObject("root");
        var children = new[] { Under(root, "a"), Under(root, "b"), Under(root, "c") };
        Util.ClearChild(root.Transform);
        Util.ClearChild(null);
        _harness.Step();

        Assert.All(children, child => Assert.False(child.IsAlive));
        Assert.True(root.IsAlive);
        Assert.Equal(0, root.Transform.ChildCount);
    }

    [Fact]
    public void Clear_memory_without_a_lua_vm_only_collects()
    {
        Util.ClearMemory();
        Assert.Empty(_harness.Log.Lines(LogChannel.Error));
        Assert.Empty(_harness.Log.Lines(LogChannel.Warning));
    }

    private static SceneObject Under(SceneObject parent, string name)
    {
        var child = new SceneObject(name);
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        return child;
    }
}
