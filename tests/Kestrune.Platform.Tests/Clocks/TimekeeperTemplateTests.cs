using System.Text;
using Kestrune.Platform.Clocks;
using Kestrune.Platform.Content.Templates;
using Kestrune.Platform.Objects;
using Kestrune.Platform.Testing;

namespace Kestrune.Platform.Tests.Clocks;

[Collection("Engine")]
public sealed class TimekeeperTemplateTests : IDisposable
{
    private const float Frame = 0.02f;

    private readonly EngineHarness _h = new(frameDelta: Frame);

    public TimekeeperTemplateTests() => _h.Start();

    public void Dispose() => _h.Dispose();

    private static Template KeeperTemplate(string clocks) => Template.Parse("time_keeper", Encoding.UTF8.GetBytes(
        $$$"""{"name": "time_keeper", "components": [{"type": "Kestrune.Platform.Clocks.Timekeeper", "fields": {"clocks": [{{{clocks}}}]}}]}"""));

    [Fact]
    public void A_copy_of_the_template_builds_its_own_clocks_with_their_parents_and_advances_them()
    {
        var dormant = TemplateInstantiator.CreateDormant(KeeperTemplate(
            """{"key": "Root"}, {"key": "Interface", "localTimeScale": 0.5}, {"key": "Player", "parent": "Root", "paused": true}"""));

        var copy = SceneObject.Instantiate(dormant).GetComponent<Timekeeper>()!;

        Assert.Empty(dormant.GetComponent<Timekeeper>()!.Clocks.Clocks);
        Assert.Same(copy, Timekeeper.Current);
        Assert.Equal(["Root", "Interface", "Player"], copy.Clocks.Clocks.Select(c => c.Key));
        Assert.Same(copy.Clocks.Clock("Root"), copy.Clocks.Clock("Player").Parent);
        Assert.True(copy.Clocks.Clock("Player").Paused);
        Assert.Equal(0.5f, copy.Clocks.Clock("Interface").LocalTimeScale);

        _h.Step(11);  // the first frame has no elapsed time behind it
        Assert.Equal(10 * Frame, copy.Clocks.Clock("Root").Time, 4);
        Assert.Equal(5 * Frame, copy.Clocks.Clock("Interface").Time, 4);
        Assert.Equal(0f, copy.Clocks.Clock("Player").Time);
    }

    [Fact]
    public void Two_copies_do_not_share_clocks()
    {
        var dormant = TemplateInstantiator.CreateDormant(KeeperTemplate("""{"key": "Root"}"""));
        var first = SceneObject.Instantiate(dormant).GetComponent<Timekeeper>()!;
        var second = SceneObject.Instantiate(dormant).GetComponent<Timekeeper>()!;

        first.Clocks.Clock("Root").Paused = true;

        Assert.NotSame(first.Clocks, second.Clocks);
        Assert.False(second.Clocks.Clock("Root").Paused);
    }

    [Fact]
    public void A_parent_that_is_not_listed_before_its_child_is_an_error_at_wake_up()
    {
        var dormant = TemplateInstantiator.CreateDormant(KeeperTemplate("""{"key": "Player", "parent": "Root"}, {"key": "Root"}"""));

        var copy = SceneObject.Instantiate(dormant).GetComponent<Timekeeper>()!;

        Assert.True(_h.Log.Contains("Global clock 'Player' names the parent 'Root', which is not listed before it."));
        Assert.False(copy.Clocks.HasClock("Root"));
    }
}
