/*
 * Checks the seeded random generator: its pinned output, repeatability, evenness and draw count.
 * Each test builds its own generator from a fixed seed, so a run gives the same outcome every
 * time.
 */
using Deepclaw.Engine.Mathematics;

namespace Deepclaw.Engine.Tests.Mathematics;

public sealed class PortableRandomTests
{
    /// <summary>
    /// A 64-bit seed's stream is pinned: recorded runs replay from their seed on every machine and runtime, so the
    /// numbers a seed gives must never change (a change here is a new simulation version).
    /// </summary>
    [Fact]
    public void A_seed_always_gives_the_same_numbers()
    {
        var random = new EngineRandom(0x0123456789ABCDEFUL);

        // All six draws come from one stream, so their order and ranges belong to the pinned
        // result; an extra draw would shift those after it.
        var drawn = new[] { random.Range(0, 100), random.Range(0, 100), random.Range(-2, 2), random.Range(0, 4) };
        var floats = new[] { random.Range(-1.7f, 1.7f), random.Range(1f, 2f) };

        Assert.Equal(Pinned.Integers, drawn);
        // Comparing bits catches a difference in the last place that a tolerance would hide.
        Assert.Equal(Pinned.FloatBits, floats.Select(BitConverter.SingleToUInt32Bits));
    }

    [Fact]
    public void Streams_of_two_seeds_differ_and_one_seed_repeats()
    {
        static int[] Draw(ulong seed)
        {
            var random = new EngineRandom(seed);
            return [.. Enumerable.Range(0, 32).Select(_ => random.Range(0, 1000))];
        }

        Assert.Equal(Draw(42), Draw(42));
        Assert.NotEqual(Draw(42), Draw(43));
    }

    [Theory]
    [InlineData(0, 100)]
    [InlineData(-2, 2)]
    [InlineData(0, 3)]
    public void Integers_fill_their_range_evenly(int min, int maxExclusive)
    {
        var random = new EngineRandom(9UL);
        var counts = new int[maxExclusive - min];
        const int Draws = 60_000;
        for (var i = 0; i < Draws; i++) counts[random.Range(min, maxExclusive) - min]++;

        var expected = (double)Draws / counts.Length;
        // With 100 slots each expects 600 hits and may have 510 to 690. A value outside the range
        // would fail earlier, as an index out of bounds.
        Assert.All(counts, count => Assert.InRange(count, expected * 0.85, expected * 1.15));
    }

    [Fact]
    public void Each_draw_is_counted()
    {
        var random = new EngineRandom(1UL);
        random.Range(0, 10);
        random.Range(0f, 1f);
        random.NextSeed();

        // An integer, a float and a new seed each count as one draw.
        Assert.Equal(3, random.Draws);
    }

    private static class Pinned
    {
        public static readonly int[] Integers = [63, 2, -1, 0];
        public static readonly uint[] FloatBits = [1067553087u, 1067228406u];
    }
}
