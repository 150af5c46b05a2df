using Framework;
using Framework.ExtensionMethods;
using Kestrune.Platform.Objects;
using Kestrune.Platform.Testing;

namespace Kestrune.Tests.Scripting;

[Collection("Engine")]
public sealed class ScriptUtilityTests : IDisposable
{
    private readonly EngineHarness _harness = new();

    public void Dispose() => _harness.Dispose();

    // The engine's context is current on the test thread: continuations of the locks run at a frame step.
    [Fact]
    public void A_second_lock_of_a_name_waits_for_one_release()
    {
        Assert.True(LuaTaskLock.Lock("SetSpriteAsync1", 1).IsCompleted);
        Task second = LuaTaskLock.Lock("SetSpriteAsync1", 1);
        Task other = LuaTaskLock.Lock("SetSpriteAsync2", 1);
        _harness.Step(2);
        Assert.False(second.IsCompleted);
        Assert.True(other.IsCompleted);

        LuaTaskLock.ReleaseLock("SetSpriteAsync1");
        Assert.True(_harness.RunUntil(() => second.IsCompleted, 5));
    }

    [Fact]
    public void The_first_lock_fixes_the_capacity_and_limit_zero_waits_for_a_release()
    {
        Assert.True(LuaTaskLock.Lock("pair", 2).IsCompleted);
        Assert.True(LuaTaskLock.Lock("pair", 1).IsCompleted);
        Task third = LuaTaskLock.Lock("pair", 5);

        Task closed = LuaTaskLock.Lock("closed", 0);
        _harness.Step(2);
        Assert.False(third.IsCompleted);
        Assert.False(closed.IsCompleted);
        LuaTaskLock.ReleaseLock("closed");
        Assert.True(_harness.RunUntil(() => closed.IsCompleted, 5));
    }

    [Fact]
    public void Bad_limits_fault_the_task_and_unknown_releases_create_nothing()
    {
        Task negative = LuaTaskLock.Lock("negative", -1);
        Assert.IsType<ArgumentOutOfRangeException>(negative.Exception?.InnerException);
        Assert.False(LuaTaskLock.Exists("negative"));
        LuaTaskLock.ReleaseLock("never locked");
        Assert.False(LuaTaskLock.Exists("never locked"));
    }

    [Fact]
    public void Profiler_depth_never_drops_below_zero()
    {
        ClientProfiler.EndSample();
        Assert.Equal(0, ClientProfiler.SampleDepth);
        ClientProfiler.BeginSample(7, null);
        ClientProfiler.BeginSample("named");
        ClientProfiler.BeginSample(8);
        Assert.Equal(3, ClientProfiler.SampleDepth);
        Assert.Equal("", ClientProfiler.ShowName(7));
        ClientProfiler.EndSample();
        Assert.Equal(2, ClientProfiler.SampleDepth);
    }

    [Fact]
    public void IsNull_is_true_for_a_destroyed_object_whose_reference_remains()
    {
        var obj = new SceneObject("doomed");
        var component = obj.Transform;
        Assert.False(obj.IsNull());
        SceneObject.DestroyImmediate(obj);
        Assert.True(obj.IsNull());
        Assert.True(component.IsNull());
        Assert.True(((SceneObject?)null).IsNull());
    }

    [Fact]
    public void Macro_flags_are_those_of_an_Android_device_build()
    {
        Assert.True(LuaMacroDefine.ANDROID);
        Assert.True(LuaMacroDefine.SDF_TEXT);
        Assert.False(LuaMacroDefine.IOS || LuaMacroDefine.STANDALONE || LuaMacroDefine.ASYNC_MODE || LuaMacroDefine.EDITOR);
    }
}
