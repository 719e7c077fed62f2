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

    /// <summary>
    /// The pop-up gift: FirtGiftMultiplier × HeightLevel, then grown by up to three ads, each multiplying by
    /// the next of FreeGift_Multipliers and rounding; the player may collect at any stage, so the bound is the
    /// largest stage.
    /// </summary>
    public static long PopupGift(int heightLevel, float firstGiftMultiplier, IReadOnlyList<float> multipliers)
    {
        long value = Round(firstGiftMultiplier * heightLevel);
        var largest = value;
        for (var stage = 0; stage < Math.Min(3, multipliers.Count); stage++)
        {
            value = Round(multipliers[stage] * (float)value);
            largest = Math.Max(largest, value);
        }
        return largest;
    }

    private static long Round(float product)
    {
        var rounded = MathF.Round(product, MidpointRounding.ToEven);
        return float.IsFinite(rounded) ? (long)Math.Clamp(rounded, int.MinValue, int.MaxValue) : int.MaxValue;
    }
}
