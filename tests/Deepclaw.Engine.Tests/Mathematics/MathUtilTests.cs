/*
 * Pins the edge cases of the engine's math helpers: tolerance, rounding, saturation, clamping and
 * angles. The tests are independent and share no state; most compare a table of inputs with exact
 * results, and the last sweeps many angles against the platform's own sine and cosine.
 */
using Deepclaw.Engine.Mathematics;

namespace Deepclaw.Engine.Tests.Mathematics;

public sealed class MathUtilTests
{
    /// <summary>
    /// The tolerance grows with the values: at 1e6 it is about 1, so a gap of 0.5 passes and 2
    /// fails. Near zero a tiny absolute floor takes over, which lets 1e-45 pass but not 1e-43.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, true)]
    [InlineData(1f, 1.0000001f, true)]
    [InlineData(1f, 1.00001f, false)]
    [InlineData(1e6f, 1e6f + 0.5f, true)]
    [InlineData(1e6f, 1e6f + 2f, false)]
    [InlineData(-3f, 3f, false)]
    [InlineData(0f, 1e-45f, true)]
    [InlineData(0f, 1e-43f, false)]
    [InlineData(0f, -0f, true)]
    public void ApproximatelyAllowsAMillionthOfTheLargerMagnitude(float a, float b, bool expected)
    {
        Assert.Equal(expected, MathUtil.Approximately(a, b));
        // The larger magnitude sets the tolerance, so swapping the arguments must not change the
        // answer.
        Assert.Equal(expected, MathUtil.Approximately(b, a));
    }

    /// <summary>
    /// Adding a half and flooring would turn 2.5 into 3. The last two rows are the floats right
    /// beside 2.5, which must go to their nearest integer and not count as halves.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0)]
    [InlineData(1.5f, 2)]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(-0.5f, 0)]
    [InlineData(-1.5f, -2)]
    [InlineData(-2.5f, -2)]
    [InlineData(2.4999998f, 2)]
    [InlineData(2.5000002f, 3)]
    public void RoundToIntSendsHalvesToTheEvenNeighbour(float value, int expected)
    {
        Assert.Equal(expected, MathUtil.RoundToInt(value));
        Assert.Equal(expected, MathUtil.RoundToInt((double)value));
    }

    /// <summary>
    /// 2147483520 is the largest float below 2^31 and must convert unchanged; beyond the limits the
    /// result sticks to the nearest one, and NaN gives int.MinValue.
    /// </summary>
    [Theory]
    [InlineData(1.2f, 2)]
    [InlineData(-1.2f, -1)]
    [InlineData(3f, 3)]
    [InlineData(-0.5f, 0)]
    [InlineData(2147483520f, 2147483520)]
    [InlineData(3e9f, int.MaxValue)]
    [InlineData(-3e9f, int.MinValue)]
    [InlineData(float.PositiveInfinity, int.MaxValue)]
    [InlineData(float.NegativeInfinity, int.MinValue)]
    [InlineData(float.NaN, int.MinValue)]
    public void CeilToIntSaturatesAtTheIntegerLimits(float value, int expected) => Assert.Equal(expected, MathUtil.CeilToInt(value));

    [Theory]
    [InlineData(5f, 0f, 10f, 5f)]
    [InlineData(-1f, 0f, 10f, 0f)]
    [InlineData(11f, 0f, 10f, 10f)]
    public void ClampKeepsTheRange(float value, float min, float max, float expected) => Assert.Equal(expected, MathUtil.Clamp(value, min, max));

    /// <summary>
    /// The step is a distance without direction: from 10 towards 0, a step of 3 gives 7.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 3f, 3f)]
    [InlineData(0f, 10f, 30f, 10f)]
    [InlineData(10f, 0f, 3f, 7f)]
    [InlineData(5f, 5f, 1f, 5f)]
    public void MoveTowardsStopsAtTheTarget(float current, float target, float step, float expected) =>
        Assert.Equal(expected, MathUtil.MoveTowards(current, target, step));

    [Theory]
    [InlineData(0f, 10f, 0.25f, 2.5f)]
    [InlineData(0f, 10f, 2f, 10f)]
    [InlineData(0f, 10f, -1f, 0f)]
    public void LerpClampsItsParameter(float a, float b, float t, float expected) => Assert.Equal(expected, MathUtil.Lerp(a, b, t));

    /// <summary>
    /// Converting to radians is not enough here, since Math.Sin(Math.PI) is about 1.2e-16 and not
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(90f, 1f, 0f)]
    [InlineData(180f, 0f, -1f)]
    [InlineData(270f, -1f, 0f)]
    [InlineData(-90f, -1f, 0f)]
    [InlineData(720f, 0f, 1f)]
    [InlineData(-450f, -1f, 0f)]
    public void Sine_and_cosine_of_whole_quarter_turns_are_exact(float degrees, float sin, float cos)
    {
        Assert.Equal(sin, MathUtil.SinDegrees(degrees));
        Assert.Equal(cos, MathUtil.CosDegrees(degrees));
    }

    [Fact]
    public void Sine_and_cosine_agree_with_the_platforms_to_the_float()
    {
        for (var degrees = -1000f; degrees <= 1000f; degrees += 0.37f)
        {
            // Computed in double, so the reference is finer than the float result it judges.
            var radians = degrees * Math.PI / 180.0;
            Assert.Equal((float)Math.Sin(radians), MathUtil.SinDegrees(degrees), 1e-6f);
            Assert.Equal((float)Math.Cos(radians), MathUtil.CosDegrees(degrees), 1e-6f);
        }
    }
}
