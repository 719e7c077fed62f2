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
}
