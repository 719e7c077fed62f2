namespace Deepclaw.Server.Rules;

/// <summary>The largest gifts the game can hand out at a height level, computed as the game computes them.</summary>
public static class GiftBounds
{
    /// <summary>The free gift's interval when the configuration gives none (24 hours).</summary>
    public const int DefaultTimeBetweenGifts = 86400;

    /// <summary>
    /// The free gift: a value of r × HeightLevel with r drawn in [0.9, 1.1], rounded half to even in single
    /// precision, which the player may triple once by watching an ad. Levels only grow, so the value drawn at
    /// an earlier level is below this bound too.
    /// </summary>
    public static long FreeGift(int heightLevel) => 3L * Round(1.1f * heightLevel);

    /// <summary>The pop-up gift as the game grows it: FirtGiftMultiplier × HeightLevel, then one multiplier per stage (as many as there are, up to three).</summary>
    public static long PopupGiftAt(int heightLevel, float firstGiftMultiplier, IReadOnlyList<float> multipliers, int stage)
    {
        long value = Round(firstGiftMultiplier * heightLevel);
        for (var step = 0; step < Math.Min(stage, Math.Min(3, multipliers.Count)); step++) value = Round(multipliers[step] * (float)value);
        return value;
    }

    private static long Round(float product)
    {
        var rounded = MathF.Round(product, MidpointRounding.ToEven);
        return float.IsFinite(rounded) ? (long)Math.Clamp(rounded, int.MinValue, int.MaxValue) : int.MaxValue;
    }
}
