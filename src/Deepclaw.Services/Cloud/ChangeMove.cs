namespace Deepclaw.Services.Cloud;

/// <summary>
/// What a change of the player document is, in the game's own words, with the evidence that move needs
/// (a bank's recording, a gift's signed time, a pop-up gift's stage). The game server judges each change by
/// its move's rule; a store that does not judge moves keeps the name beside the change.
/// </summary>
public sealed class ChangeMove
{
    public const string NewPlayer = "new-player";
    public const string Bank = "bank";
    public const string Triple = "triple";
    public const string Revive = "revive";
    public const string PurchaseHeight = "purchase-height";
    public const string PurchaseSmash = "purchase-smash";
    public const string Gift = "gift";
    public const string GiftClock = "gift-clock";
    public const string PopupGift = "popup-gift";
    public const string Attribution = "attribution";
    public const string Milestone = "milestone";
    public const string FraudFlag = "fraud-flag";
    public const string WriteBack = "write-back";

    /// <summary>Every move the game makes.</summary>
    public static readonly IReadOnlyList<string> Names =
        [NewPlayer, Bank, Triple, Revive, PurchaseHeight, PurchaseSmash, Gift, GiftClock, PopupGift, Attribution, Milestone, FraudFlag, WriteBack];

    private readonly OrderedDictionary<string, object?> evidence = new(StringComparer.Ordinal);

    public ChangeMove(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!Names.Contains(name)) throw new ArgumentException($"\"{name}\" is not a move of the game.", nameof(name));
        Name = name;
    }

    public string Name { get; }

    /// <summary>The evidence, in the order it was given: texts, whole numbers and booleans.</summary>
    public IReadOnlyDictionary<string, object?> Evidence => evidence;

    /// <summary>Adds one piece of evidence (a null value is left out).</summary>
    public ChangeMove With(string key, object? value)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        if (key == "name") throw new ArgumentException("\"name\" is the move's own name, not evidence.", nameof(key));
        if (value != null) evidence[key] = FieldValues.Normalize(value);
        return this;
    }

    public override string ToString() => Name;
}
