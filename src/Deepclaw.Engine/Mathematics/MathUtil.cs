namespace Deepclaw.Engine.Mathematics;

/// <summary>The small numeric helpers the game relies on, with their exact rounding rules.</summary>
public static class MathUtil
{
    public static float Clamp(float value, float min, float max) => value < min ? min : value > max ? max : value;

    public static int Clamp(int value, int min, int max) => value < min ? min : value > max ? max : value;

    public static float Clamp01(float value) => Clamp(value, 0f, 1f);

    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);

    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;

    public static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;

    /// <summary>Equal within max(1e-6 of the larger magnitude, 8 x the smallest positive float).</summary>
    public static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8);

    /// <summary>Nearest integer, halves to the even neighbour.</summary>
    public static int RoundToInt(float value) => (int)MathF.Round(value, MidpointRounding.ToEven);

    public static int RoundToInt(double value) => (int)Math.Round(value, MidpointRounding.ToEven);

    /// <summary>Smallest integer not below the value, saturating at the 32-bit limits (NaN gives int.MinValue).</summary>
    public static int CeilToInt(float value)
    {
        if (float.IsNaN(value)) return int.MinValue;
        var ceiling = Math.Ceiling((double)value);
        if (ceiling >= int.MaxValue) return int.MaxValue;
        if (ceiling <= int.MinValue) return int.MinValue;
        return (int)ceiling;
    }

    public static float Repeat(float t, float length) => Clamp(t - MathF.Floor(t / length) * length, 0f, length);

    public static float PingPong(float t, float length)
    {
        var repeated = Repeat(t, length * 2f);
        return length - MathF.Abs(repeated - length);
    }

    /// <summary>
    /// Sine of an angle in degrees, from a polynomial of our own: the platform's sine may differ in the last
    /// bit between operating systems, and a run that steers by it must come out the same everywhere.
    /// </summary>
    public static float SinDegrees(float degrees)
    {
        var (sin, cos, quadrant) = QuarterTurn(degrees);
        return (float)(quadrant switch { 0 => sin, 1 => cos, 2 => -sin, _ => -cos });
    }

    /// <summary>Cosine of an angle in degrees, from the same polynomial as <see cref="SinDegrees"/>.</summary>
    public static float CosDegrees(float degrees)
    {
        var (sin, cos, quadrant) = QuarterTurn(degrees);
        return (float)(quadrant switch { 0 => cos, 1 => -sin, 2 => -cos, _ => sin });
    }

    /// <summary>The angle split into whole quarter turns and a rest within an eighth of a turn, whose sine and cosine the series give to double precision.</summary>
    private static (double Sin, double Cos, long Quadrant) QuarterTurn(float degrees)
    {
        var turns = degrees / 90.0;
        var whole = Math.Round(turns, MidpointRounding.ToEven);
        var r = (turns - whole) * (Math.PI / 2);
        var r2 = r * r;
        // Taylor series to the 17th power: below 1e-17 for |r| <= pi/4.
        var sin = r * (1 - r2 / 6 * (1 - r2 / 20 * (1 - r2 / 42 * (1 - r2 / 72 * (1 - r2 / 110 * (1 - r2 / 156 * (1 - r2 / 210 * (1 - r2 / 272))))))));
        var cos = 1 - r2 / 2 * (1 - r2 / 12 * (1 - r2 / 30 * (1 - r2 / 56 * (1 - r2 / 90 * (1 - r2 / 132 * (1 - r2 / 182 * (1 - r2 / 240)))))));
        return (sin, cos, (long)whole & 3);
    }
}
