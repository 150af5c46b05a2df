using Framework.Scripting;

namespace Kestrune.Tests.Scripting;

public sealed class ObjectRegistryTests
{
    [Fact]
    public void The_arrays_shrink_once_a_burst_of_objects_is_collected()
    {
        var registry = new ObjectRegistry();
        var handles = Enumerable.Range(0, 20_000).Select(_ => Registered(registry, new object())).ToList();
        Assert.True(registry.Capacity >= 20_000);

        foreach (int handle in handles.OrderBy(h => (h * 7919) % 20_011)) registry.RemoveUserData(handle);

        Assert.Equal(0, registry.Count);
        Assert.Equal(256, registry.Capacity);
    }

    [Fact]
    public void Freed_handles_are_reused_lowest_first_and_never_given_twice()
    {
        var registry = new ObjectRegistry();
        var objects = Enumerable.Range(0, 1000).Select(_ => new object()).ToArray();
        int[] handles = objects.Select(o => Registered(registry, o)).ToArray();
        for (int i = 0; i < handles.Length; i += 2) registry.RemoveUserData(handles[i]);

        var again = Enumerable.Range(0, 1000).Select(_ => new object()).ToArray();
        int[] reused = again.Select(o => Registered(registry, o)).ToArray();

        Assert.Equal(handles.Where((_, i) => i % 2 == 0).Order(), reused.Take(500).Order());
        Assert.Equal(1500, reused.Concat(handles.Where((_, i) => i % 2 == 1)).Distinct().Count());
        for (int i = 0; i < again.Length; i++) Assert.Same(again[i], registry.Get(reused[i]));
        for (int i = 1; i < handles.Length; i += 2) Assert.Same(objects[i], registry.Get(handles[i]));
    }

    private static int Registered(ObjectRegistry registry, object o)
    {
        int handle = registry.Add(o, shared: true);
        registry.AddUserData(handle);
        return handle;
    }
}
