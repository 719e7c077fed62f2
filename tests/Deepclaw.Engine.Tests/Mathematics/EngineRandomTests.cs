/*
 * Checks the bounds, spread and repeatability of EngineRandom. The bounds are tested with a rigged
 * source that returns only its extremes, the rest with seeded generators.
 */
using Deepclaw.Engine.Mathematics;

namespace Deepclaw.Engine.Tests.Mathematics;

public sealed class EngineRandomTests
{
    /// <summary>A source that always gives its smallest or its largest value.</summary>
    private sealed class Extreme(bool largest) : Random
    {
        /// <summary>
        /// Only the integer draws are rigged. The float rows expect exact ends, so the float Range
        /// has to draw through one of these overloads too.
        /// </summary>
        public override int Next(int maxValue) => largest ? maxValue - 1 : 0;

        public override int Next(int minValue, int maxValue) => largest ? maxValue - 1 : minValue;
    }

    /// <summary>
    /// In the 3 to 3 rows the largest source would answer 2 if asked, so Range has to handle an
    /// empty range itself and return min.
    /// </summary>
    [Theory]
    [InlineData(false, 0, 10, 0)]
    [InlineData(true, 0, 10, 9)]
    [InlineData(true, -5, -2, -3)]
    [InlineData(true, 3, 3, 3)]
    [InlineData(false, 3, 3, 3)]
    public void IntegerRangesExcludeTheirUpperBound(bool largest, int min, int max, int expected) =>
        Assert.Equal(expected, new EngineRandom(new Extreme(largest)).Range(min, max));

    [Theory]
    [InlineData(false, 0f, 1f, 0f)]
    [InlineData(true, 0f, 1f, 1f)]
    [InlineData(false, -2.5f, 7.25f, -2.5f)]
    [InlineData(true, -2.5f, 7.25f, 7.25f)]
    [InlineData(true, 4f, 4f, 4f)]
    public void FloatRangesIncludeBothEnds(bool largest, float min, float max, float expected) =>
        Assert.Equal(expected, new EngineRandom(new Extreme(largest)).Range(min, max));

    [Fact]
    public void DrawsStayInTheirRangesAndReachEveryInteger()
    {
        var random = new EngineRandom(7);
        var seen = new HashSet<int>();
        // With four possible values, 2000 draws leave practically no chance of missing one, and
        // the fixed seed makes each run the same.
        for (var i = 0; i < 2000; i++)
        {
            var n = random.Range(2, 6);
            Assert.InRange(n, 2, 5);
            seen.Add(n);
            Assert.InRange(random.Range(-1f, 1f), -1f, 1f);
        }

        Assert.Equal([2, 3, 4, 5], seen.Order());
    }

    [Fact]
    public void TheSameSeedGivesTheSameDraws()
    {
        var a = new EngineRandom(42);
        // Starts from another seed, so the sequences can agree only if Reseed replaces the state
        // completely.
        var b = new EngineRandom(1);
        b.Reseed(42);

        Assert.Equal(Enumerable.Range(0, 20).Select(_ => a.Range(0, 1000)), Enumerable.Range(0, 20).Select(_ => b.Range(0, 1000)));
    }
}
