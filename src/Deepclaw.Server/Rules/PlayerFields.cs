namespace Deepclaw.Server.Rules;

/// <summary>The fields a player's document may hold, with their kinds; any other field is refused.</summary>
public static class PlayerFields
{
    public const string TotalCurrency = "TotalCurrency";
    public const string HeightLevel = "HeightLevel";
    public const string SmashLevel = "SmashLevel";
    public const string RvCount = "RvCount";
    public const string GuardianDetected = "GuardianDetected";
    public const string ClickId = "ClickId";
    public const string AdvertisementId = "AdvertisementId";
    public const string AdNetwork = "AdNetwork";
    public const string LastGiftTime = "LastGiftTime";
    public const string Event = "Event";
    public const string IsEventOnce = "IsEventOnce";
    public const string CurrentUserVersion = "CurrentUserVersion";

    /// <summary>The ids of the last earned changes the game applied, oldest first, so a retry is a no-op.</summary>
    public const string AppliedChanges = "AppliedChanges";

    /// <summary>How many change ids the game keeps in <see cref="AppliedChanges"/>.</summary>
    public const int AppliedChangesKept = 20;

    /// <summary>Longest text a field may hold (dates, attribution ids and change ids are far shorter).</summary>
    public const int MaxTextLength = 256;

    /// <summary>Longest list a field may hold.</summary>
    public const int MaxListLength = 64;

    public static readonly IReadOnlyDictionary<string, FieldKind> Kinds = new Dictionary<string, FieldKind>(StringComparer.Ordinal)
    {
        [TotalCurrency] = FieldKind.WholeNumber,
        [HeightLevel] = FieldKind.WholeNumber,
        [SmashLevel] = FieldKind.WholeNumber,
        [RvCount] = FieldKind.WholeNumber,
        [GuardianDetected] = FieldKind.Boolean,
        [ClickId] = FieldKind.Text,
        [AdvertisementId] = FieldKind.Text,
        [AdNetwork] = FieldKind.Text,
        [LastGiftTime] = FieldKind.Text,
        [Event] = FieldKind.WholeNumberList,
        [IsEventOnce] = FieldKind.BooleanList,
        [CurrentUserVersion] = FieldKind.WholeNumber,
        [AppliedChanges] = FieldKind.TextList,
    };

    /// <summary>The attribution texts: set once, from empty to the attribution service's answer.</summary>
    public static readonly string[] Attribution = [ClickId, AdvertisementId, AdNetwork];

    /// <summary>The values the ledger keeps before and after each change.</summary>
    public static readonly string[] Watched = [TotalCurrency, HeightLevel, SmashLevel, RvCount, GuardianDetected, LastGiftTime];

    /// <summary>Whether the value is of the kind; integers must fit the game's 32-bit fields.</summary>
    public static bool Fits(FieldKind kind, object? value) => kind switch
    {
        FieldKind.WholeNumber => value is long l && l is >= int.MinValue and <= int.MaxValue,
        FieldKind.Boolean => value is bool,
        FieldKind.Text => value is string { Length: <= MaxTextLength },
        FieldKind.WholeNumberList => value is List<object?> { Count: <= MaxListLength } list && list.All(item => Fits(FieldKind.WholeNumber, item)),
        FieldKind.BooleanList => value is List<object?> { Count: <= MaxListLength } list && list.All(item => item is bool),
        FieldKind.TextList => value is List<object?> { Count: <= MaxListLength } list && list.All(item => Fits(FieldKind.Text, item)),
        _ => false,
    };
}
