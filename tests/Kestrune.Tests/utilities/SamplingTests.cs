using Framework.Utilities;
using Kestrune.Platform.Loop;
using Kestrune.Platform.Mathematics;
using Kestrune.Platform.Testing;

namespace Kestrune.Tests.Utilities;

/// <summary>The samplers over the engine's generator, scripted or seeded.</summary>
[Collection("Engine")]
public sealed class SamplingTests
{
    private static EngineHarness Harness(params float[] draws)
    {
        var next = 0;
        return new EngineHarness(options: new EngineOptions { Random = new EngineRandom(() => draws[next++ % draws.Length]) });
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.2f, 0)]
    [InlineData(0.21f, 1)]
    [InlineData(0.5f, 1)]
    [InlineData(0.51f, -1)]
    [InlineData(1f, -1)]
    public void Distribution1D_returns_the_first_index_whose_running_sum_reaches_the_draw(float draw, int expected)
    {
        using var harness = Harness(draw);

        Assert.Equal(expected, Sampling.Distribution1D([0.2f, 0.3f]).Sample());
    }

    [Fact]
    public void Distribution1D_reads_the_callers_weights_at_each_draw()
    {
        using var harness = Harness(0.9f);
        float[] weights = [0.5f, 0.2f];
        var sampler = Sampling.Distribution1D(weights);

        Assert.Equal(-1, sampler.Sample());
        weights[1] = 0.5f;
        Assert.Equal(1, sampler.Sample());
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.99999994f)]
    public void Weights_summing_to_1_never_answer_minus_1(float draw)
    {
        using var harness = Harness(draw);

        // The float sums of these fall just short of 1 (0.99999934 and 0.99999988).
        Assert.Equal(99, Sampling.Distribution1D(Enumerable.Repeat(0.01f, 100).ToArray()).Sample());
        Assert.Equal(11, Sampling.Evenly1D(12).Sample());
    }

    [Theory]
    [InlineData(1, 1f, 0)]
    [InlineData(1, 0f, 0)]
    [InlineData(4, 0.3f, 1)]
    [InlineData(0, 0.5f, -1)]
    [InlineData(-3, 0.5f, -1)]
    public void Evenly1D_draws_an_index_below_its_number(int number, float draw, int expected)
    {
        using var harness = Harness(draw);

        Assert.Equal(expected, Sampling.Evenly1D(number).Sample());
    }

    [Fact]
    public void An_empty_distribution_always_answers_minus_1_and_a_missing_one_fails_at_the_draw()
    {
        using var harness = Harness(0f);

        Assert.Equal(-1, Sampling.Distribution1D([]).Sample());
        var missing = Sampling.Distribution1D(null!);
        Assert.Throws<InvalidOperationException>(() => missing.Sample());
        var noList = Sampling.RandomizeList<string>(null!);
        Assert.Throws<InvalidOperationException>(() => noList.Sample());
    }

    [Fact]
    public void RandomizeList_of_a_range_answers_a_new_shuffled_array_of_it()
    {
        using var harness = new EngineHarness(options: new EngineOptions { Random = new EngineRandom(7) });
        var sampler = Sampling.RandomizeList(5, 3);

        var first = sampler.Sample();
        Assert.Equal([5, 6, 7], first.Order());
        Assert.NotSame(first, sampler.Sample());
        Assert.Empty(Sampling.RandomizeList(0, 0).Sample());
    }

    [Fact]
    public void A_negative_count_fails_at_the_draw_not_at_the_factory()
    {
        using var harness = Harness(0f);
        var sampler = Sampling.RandomizeList(0, -1);

        Assert.Throws<ArgumentOutOfRangeException>(() => sampler.Sample());
    }

    [Fact]
    public void RandomizeList_shuffles_the_callers_array_in_place()
    {
        using var harness = new EngineHarness(options: new EngineOptions { Random = new EngineRandom(3) });
        string[] list = ["a", "b", "c", "d"];

        var shuffled = Sampling.RandomizeList(list).Sample();

        Assert.Same(list, shuffled);
        Assert.Equal(["a", "b", "c", "d"], shuffled.Order());
    }

    [Fact]
    public void Every_order_of_a_shuffle_is_equally_likely()
    {
        // 60,000 shuffles of three items: each of the six orders 10,000 times, give or take. Drawing
        // from the whole array at each position would give 8,889 and 11,111 (chi-square near 740).
        using var harness = new EngineHarness(options: new EngineOptions { Random = new EngineRandom(20261227) });
        const int Draws = 60_000;
        var counts = new Dictionary<string, int>();
        var sampler = Sampling.RandomizeList(new[] { 'a', 'b', 'c' });
        for (var i = 0; i < Draws; i++)
        {
            var order = new string(sampler.Sample());
            counts[order] = counts.GetValueOrDefault(order) + 1;
        }

        Assert.Equal(6, counts.Count);
        const double Expected = Draws / 6.0;
        var chiSquare = counts.Values.Sum(c => (c - Expected) * (c - Expected) / Expected);
        // The 0.1% critical value of chi-square with five degrees of freedom.
        Assert.True(chiSquare < 20.52, $"chi-square {chiSquare:F1} over {string.Join(", ", counts)}");
    }

    [Fact]
    public void MinMaxRange_draws_within_its_bounds_and_clamps()
    {
        using var harness = Harness(0f, 1f, 0.25f);
        var range = new MinMaxRange(2f, 6f);

        Assert.Equal([2f, 6f, 3f], new[] { range.randomValue, range.randomValue, range.randomValue });
        Assert.Equal([2f, 4f, 6f], new[] { range.Clamp(-1f), range.Clamp(4f), range.Clamp(9f) });
    }

    [Fact]
    public void MinMaxRange_is_read_from_a_template_field()
    {
        using var json = System.Text.Json.JsonDocument.Parse("{\"Min\": 1.5, \"Max\": 3}");

        var range = (MinMaxRange)Kestrune.Platform.Content.Serialization.FieldSerializer.ReadValue(json.RootElement, typeof(MinMaxRange))!;

        Assert.Equal((1.5f, 3f), (range.Min, range.Max));
    }
}
