using Kestrune.Platform.Clocks;

namespace Kestrune.Platform.Tests.Clocks;

public sealed class ClockSetTests
{
    private const float Frame = 0.02f;

    private static (ClockSet Set, GlobalClock Root, GlobalClock Player, GlobalClock Interface) GameClocks()
    {
        var set = new ClockSet();
        var root = set.Add("Root");
        var player = set.Add("Player");
        player.Parent = root;
        var ui = set.Add("Interface");
        return (set, root, player, ui);
    }

    private static void Run(ClockSet set, int frames, float delta = Frame)
    {
        for (var i = 0; i < frames; i++) set.Advance(delta, delta);
    }

    [Fact]
    public void Scales_multiply_down_the_parents_and_a_paused_parent_stops_its_children_only()
    {
        var (set, root, player, ui) = GameClocks();
        root.LocalTimeScale = 0.5f;
        player.LocalTimeScale = 0.5f;
        Run(set, 50);
        Assert.Equal(0.25f, player.TimeScale);
        Assert.Equal(0.25, player.ExactTime, 5);
        Assert.Equal(1.0, player.ExactUnscaledTime, 5);

        root.Paused = true;
        Run(set, 50);
        Assert.Equal(0f, player.TimeScale);
        Assert.True(player.PausedInHierarchy);
        Assert.False(player.Paused);
        Assert.Equal(0.5f, root.LocalTimeScale);
        Assert.Equal(0.25, player.ExactTime, 5);
        Assert.Equal(2.0, player.ExactUnscaledTime, 5);
        Assert.Equal(2.0, ui.ExactTime, 5);
        Assert.Equal(0f, player.DeltaTime);
        Assert.Equal(Frame, player.UnscaledDeltaTime);
    }

    [Fact]
    public void Unknown_keys_duplicates_and_cycles_are_refused()
    {
        var (set, root, player, _) = GameClocks();
        var unknown = Assert.Throws<KeyNotFoundException>(() => set.Clock("Boss"));
        Assert.Equal("Unknown global clock 'Boss'.", unknown.Message);
        Assert.False(set.HasClock("root"));
        Assert.Throws<ArgumentException>(() => set.Add("Root"));
        Assert.Throws<ArgumentException>(() => set.Add(""));
        Assert.Throws<ArgumentException>(() => root.Parent = player);
        Assert.Throws<ArgumentException>(() => root.Parent = root);
        Assert.Throws<ArgumentException>(() => root.Parent = new ClockSet().Add("Root"));
        Assert.Null(root.Parent);
        Assert.Same(player, set.Clock("Player"));
    }

    [Theory]
    [InlineData(0f, 1f, 0.5f, 0.5f, false)]   // linear: half the time, half the way
    [InlineData(0f, 1f, 1.0f, 0.0f, false)]
    [InlineData(0.5f, 1f, 0.5f, 0.5f, true)]  // steady: 1 s per unit over a change of 0.5 takes 0.5 s
    [InlineData(0.5f, 4f, 1.0f, 0.75f, true)]  // steady: 4 s per unit over a change of 0.5 takes 2 s; 1 s is half way
    public void LerpTimeScale_moves_over_unscaled_time(float target, float duration, float after, float expected, bool steady)
    {
        var (set, root, _, _) = GameClocks();
        root.Paused = true;  // easing runs on unscaled time, so a pause does not hold it up
        root.LerpTimeScale(target, duration, steady);
        Run(set, (int)MathF.Round(after / Frame));
        Assert.Equal(expected, root.LocalTimeScale, 4);
    }

    [Fact]
    public void LerpTimeScale_with_no_duration_or_no_change_applies_at_once()
    {
        var (_, root, player, _) = GameClocks();
        root.LerpTimeScale(0.3f, 0f);
        Assert.Equal(0.3f, root.LocalTimeScale);
        Assert.False(root.IsEasing);

        player.LerpTimeScale(1f, 5f, steady: true);
        Assert.False(player.IsEasing);
        Assert.Equal(1f, player.LocalTimeScale);
    }

    [Fact]
    public void LerpTimeScale_refuses_bad_arguments_and_changes_nothing()
    {
        var (_, root, _, _) = GameClocks();
        Assert.Throws<ArgumentOutOfRangeException>(() => root.LerpTimeScale(0.5f, -0.1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => root.LerpTimeScale(0.5f, float.NaN));
        Assert.Throws<ArgumentOutOfRangeException>(() => root.LerpTimeScale(float.NaN, 1f));
        Assert.Equal(1f, root.LocalTimeScale);
        Assert.False(root.IsEasing);
    }

    [Fact]
    public void Setting_the_scale_cancels_an_ease_and_a_new_ease_starts_from_the_current_scale()
    {
        var (set, root, _, _) = GameClocks();
        root.LerpTimeScale(0f, 1f);
        Run(set, 25);
        root.LocalTimeScale = 0.8f;
        Run(set, 25);
        Assert.Equal(0.8f, root.LocalTimeScale);

        root.LerpTimeScale(0f, 1f);
        Run(set, 25);
        Assert.Equal(0.4f, root.LocalTimeScale, 4);
        Run(set, 100);
        Assert.Equal(0f, root.LocalTimeScale);
        Assert.False(root.IsEasing);
    }
}
