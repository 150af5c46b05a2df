using Kestrune.Platform.Objects;
using Kestrune.Platform.Testing;

namespace Kestrune.Platform.Tests.Content;

[Serializable]
public sealed class CueEntry
{
    public string Label = "";
    public SceneObject? Target;
}

[Serializable]
public sealed class CueSheet
{
    public List<CueEntry> Entries = [];
    public CueEntry Main = new();
}

public sealed class Cues : Behaviour
{
    public CueSheet Sheet = new();
}

/// <summary>A copy's serialisable data is its own, and the objects it names are the copy's.</summary>
[Collection("Engine")]
public sealed class CloneDataTests : IDisposable
{
    private readonly EngineHarness _h = new();

    public CloneDataTests() => _h.Start();

    public void Dispose() => _h.Dispose();

    [Fact]
    public void A_copy_owns_its_nested_data_and_its_references_point_into_the_copy()
    {
        var root = new SceneObject("Root");
        var child = new SceneObject("Child");
        child.Transform.SetParent(root.Transform, false);
        var outside = new SceneObject("Outside");
        var cues = root.AddComponent<Cues>();
        cues.Sheet.Main = new CueEntry { Label = "main", Target = child };
        cues.Sheet.Entries.Add(new CueEntry { Label = "inside", Target = child });
        cues.Sheet.Entries.Add(new CueEntry { Label = "outside", Target = outside });

        var copy = SceneObject.Instantiate(root).GetComponent<Cues>()!;
        var copiedChild = copy.Transform.GetChild(0).SceneObject;

        Assert.NotSame(cues.Sheet, copy.Sheet);
        Assert.NotSame(cues.Sheet.Entries, copy.Sheet.Entries);
        Assert.Same(copiedChild, copy.Sheet.Main.Target);
        Assert.Same(copiedChild, copy.Sheet.Entries[0].Target);
        Assert.Same(outside, copy.Sheet.Entries[1].Target);
        Assert.Same(child, cues.Sheet.Entries[0].Target);
        copy.Sheet.Entries[0].Label = "changed";
        Assert.Equal("inside", cues.Sheet.Entries[0].Label);
    }
}
