using Deepclaw.Engine.Json;
using Deepclaw.Services.Cloud;

namespace Deepclaw.Game.CloudState;

/// <summary>
/// The device's copy of the player document. It is never edited in place by the game: a new record
/// replaces it after every successful change.
/// </summary>
public sealed class CloudSaveData
{
    public int TotalCurrency { get; set; }
    public int HeightLevel { get; set; }
    public int SmashLevel { get; set; }
    public int RvCount { get; set; }
    public bool GuardianDetected { get; set; }
    public string? ClickId { get; set; }
    public string? AdvertisementId { get; set; }
    public string? AdNetwork { get; set; }
    public string? LastGiftTime { get; set; }
    public int[]? Event { get; set; }
    public bool[]? IsEventOnce { get; set; }
    public int CurrentUserVersion { get; set; }

    public CloudSaveData()
    {
    }

    /// <summary>
    /// From a stored document (the player's, or the configuration's defaults for a new player). The version
    /// is the running one, never the stored one. A missing required key or a value of another kind throws.
    /// </summary>
    public CloudSaveData(DocumentSnapshot snapshot, bool initializeIsEventOnce, int applicationVersion)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        TotalCurrency = snapshot.GetValue<int>(nameof(TotalCurrency));
        HeightLevel = snapshot.GetValue<int>(nameof(HeightLevel));
        SmashLevel = snapshot.GetValue<int>(nameof(SmashLevel));
        RvCount = snapshot.GetValue<int>(nameof(RvCount));
        GuardianDetected = snapshot.GetValue<bool>(nameof(GuardianDetected));
        ClickId = OptionalText(snapshot, nameof(ClickId));
        AdvertisementId = OptionalText(snapshot, nameof(AdvertisementId));
        AdNetwork = OptionalText(snapshot, nameof(AdNetwork));
        LastGiftTime = snapshot.GetValue<string>(nameof(LastGiftTime));
        Event = snapshot.GetValue<List<object?>>(nameof(Event)).Select(e => WholeNumber(e, snapshot)).ToArray();
        IsEventOnce = initializeIsEventOnce
            ? new bool[Event.Length]
            : snapshot.GetValue<List<object?>>(nameof(IsEventOnce)).Select(e => e is bool b ? b : throw new InvalidCastException(
                $"\"{nameof(IsEventOnce)}\" of {snapshot.Reference.Path} holds an element that is not a boolean.")).ToArray();
        CurrentUserVersion = applicationVersion;
    }

    /// <summary>From the fields a transaction has just written; every one of the twelve keys must be there.</summary>
    public static CloudSaveData FromDictionary(IReadOnlyDictionary<string, object?> fields)
    {
        ArgumentNullException.ThrowIfNull(fields);
        return new CloudSaveData
        {
            TotalCurrency = CloudSaveSystem.CastToInt(Field(fields, nameof(TotalCurrency))),
            HeightLevel = CloudSaveSystem.CastToInt(Field(fields, nameof(HeightLevel))),
            SmashLevel = CloudSaveSystem.CastToInt(Field(fields, nameof(SmashLevel))),
            RvCount = CloudSaveSystem.CastToInt(Field(fields, nameof(RvCount))),
            GuardianDetected = CloudSaveSystem.CastToBool(Field(fields, nameof(GuardianDetected))),
            ClickId = CloudSaveSystem.CastToString(Field(fields, nameof(ClickId))),
            AdvertisementId = CloudSaveSystem.CastToString(Field(fields, nameof(AdvertisementId))),
            AdNetwork = CloudSaveSystem.CastToString(Field(fields, nameof(AdNetwork))),
            LastGiftTime = CloudSaveSystem.CastToString(Field(fields, nameof(LastGiftTime))),
            Event = CloudSaveSystem.CastToIntArray(Field(fields, nameof(Event))),
            IsEventOnce = CloudSaveSystem.CastToBoolArray(Field(fields, nameof(IsEventOnce))),
            CurrentUserVersion = CloudSaveSystem.CastToInt(Field(fields, nameof(CurrentUserVersion))),
        };
    }

    /// <summary>The twelve fields in document order, as the player document stores them; absent texts and lists are empty.</summary>
    public OrderedDictionary<string, object?> ToDictionary(int applicationVersion) => new(StringComparer.Ordinal)
    {
        [nameof(TotalCurrency)] = TotalCurrency,
        [nameof(HeightLevel)] = HeightLevel,
        [nameof(SmashLevel)] = SmashLevel,
        [nameof(RvCount)] = RvCount,
        [nameof(GuardianDetected)] = GuardianDetected,
        [nameof(ClickId)] = ClickId ?? "",
        [nameof(AdvertisementId)] = AdvertisementId ?? "",
        [nameof(AdNetwork)] = AdNetwork ?? "",
        [nameof(LastGiftTime)] = LastGiftTime ?? "",
        [nameof(Event)] = Event ?? [],
        [nameof(IsEventOnce)] = IsEventOnce ?? [],
        [nameof(CurrentUserVersion)] = applicationVersion,
    };

    /// <summary>A threshold is a stored integer; a boolean, a text, null or a fraction is not read as one.</summary>
    private static int WholeNumber(object? element, DocumentSnapshot snapshot) => element is long value and >= int.MinValue and <= int.MaxValue
        ? (int)value
        : throw new InvalidCastException($"\"{nameof(Event)}\" of {snapshot.Reference.Path} holds an element that is not a whole number: {JsonText.Of(element)}.");

    private static string OptionalText(DocumentSnapshot snapshot, string field) =>
        snapshot.ContainsField(field) ? snapshot.GetValue<string>(field) : "";

    private static object? Field(IReadOnlyDictionary<string, object?> fields, string key) =>
        fields.TryGetValue(key, out var value) ? value : throw new KeyNotFoundException($"The written fields have no \"{key}\".");
}
