namespace Deepclaw.Server.Rules;

/// <summary>
/// The move a change says it is, with its evidence (a bank's recording, a gift's signed time, a pop-up gift's
/// stage and launch). The rules judge the change by this move's rule alone.
/// </summary>
public sealed record PlayerMove(string Name, OrderedDictionary<string, object?> Evidence)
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

    /// <summary>A change that names no move; every rule refuses it.</summary>
    public static readonly PlayerMove None = new("", new OrderedDictionary<string, object?>());

    public static PlayerMove Named(string name) => new(name, new OrderedDictionary<string, object?>());

    public PlayerMove With(string key, object? value)
    {
        var evidence = new OrderedDictionary<string, object?>(Evidence, StringComparer.Ordinal) { [key] = value };
        return this with { Evidence = evidence };
    }

    public string? Text(string key) => Evidence.GetValueOrDefault(key) as string;

    public long? Number(string key) => Evidence.GetValueOrDefault(key) as long?;
}
