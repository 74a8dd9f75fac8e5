/*
 * Compares SeededRandom with the framework's seeded Random draw for draw, then checks that its
 * State string can be carried to another instance. Both generators must consume draws in step: one
 * extra draw on either side would shift the comparisons after it.
 */
namespace Engine.Tests.Platform;

public sealed class SeededRandomTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(0)]
    [InlineData(-7)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void A_seed_gives_the_sequence_the_seeded_framework_source_gives(int seed)
    {
        var ours = new SeededRandom(seed);
        var framework = new Random(seed);
        for (var i = 0; i < 2000; i++)
        {
            Assert.Equal(framework.Next(1, 100), ours.Range(1, 100));
            Assert.Equal(framework.Next(int.MinValue, int.MaxValue), ours.Range(int.MinValue, int.MaxValue));
            // The draw runs from 0 to int.MaxValue - 1, so t covers 0 to 1 with both ends
            // included: 0 maps to -0.2f and the top draw to 0.2f.
            var t = framework.Next(0, int.MaxValue) / (double)(int.MaxValue - 1);
            Assert.Equal((float)(-0.2f + (Math.Min(t, 1.0) * (0.2f - -0.2f))), ours.Range(-0.2f, 0.2f));
        }
    }

    [Fact]
    public void A_restored_state_goes_on_with_the_same_draws_and_a_bad_one_changes_nothing()
    {
        var first = new SeededRandom(42);
        for (var i = 0; i < 100; i++)
        {
            first.Range(0, 10);
        }
        var state = first.State;
        var expected = Enumerable.Range(0, 200).Select(_ => first.Range(1, 100)).ToList();

        var second = new SeededRandom(9) { State = state };
        Assert.Equal(expected, Enumerable.Range(0, 200).Select(_ => second.Range(1, 100)).ToList());
        Assert.Equal(first.State, second.State);

        var before = second.State;
        // The last entry swaps only the first value for 99 and keeps the rest of a valid state.
        foreach (var bad in new[] { "", "K2:1", "K1:1,2", state.Replace(",", ",x", StringComparison.Ordinal), "K1:99," + state[(state.IndexOf(',') + 1)..] })
        {
            Assert.Throws<FormatException>(() => second.State = bad);
            Assert.Equal(before, second.State);
        }
    }
}
