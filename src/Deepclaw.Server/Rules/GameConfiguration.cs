using System.Globalization;

namespace Deepclaw.Server.Rules;

/// <summary>The configuration document ("Data/All Data") as the rules read it: a new player's defaults and the gift settings.</summary>
public sealed class GameConfiguration(long version, OrderedDictionary<string, object?> fields)
{
    public static readonly GameConfiguration Missing = new(0, new OrderedDictionary<string, object?>());

    public long Version { get; } = version;

    public OrderedDictionary<string, object?> Fields { get; } = fields;

    /// <summary>Seconds between two free gifts ("TimeBetweenGifts").</summary>
    public int TimeBetweenGifts => Fields.TryGetValue("TimeBetweenGifts", out var value) && value is long seconds
        ? (int)Math.Clamp(seconds, 0, int.MaxValue) : GiftBounds.DefaultTimeBetweenGifts;

    /// <summary>The pop-up gift's coins per height level ("FirtGiftMultiplier").</summary>
    public float FirstGiftMultiplier => Fields.TryGetValue("FirtGiftMultiplier", out var value) ? AsFloat(value) ?? 0f : 0f;

    /// <summary>The pop-up gift's stage factors ("FreeGift_Multipliers").</summary>
    public IReadOnlyList<float> GiftMultipliers => Fields.TryGetValue("FreeGift_Multipliers", out var value) && value is List<object?> list
        ? list.Select(item => AsFloat(item) ?? 0f).ToList() : [];

    /// <summary>Returns to the menu between two pop-up gifts ("popUpGiftGamesCount").</summary>
    public int PopupGiftGamesCount => Fields.TryGetValue("popUpGiftGamesCount", out var value) && value is long count
        ? (int)Math.Clamp(count, 0, int.MaxValue) : 0;

    public bool TryGetDefault(string key, out object? value) => Fields.TryGetValue(key, out value);

    private static float? AsFloat(object? value) => value switch
    {
        long l => l,
        double d => (float)d,
        string s when float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var parsed) => parsed,
        _ => null,
    };
}
