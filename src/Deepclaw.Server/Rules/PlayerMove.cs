using Deepclaw.Services.Cloud;

namespace Deepclaw.Server.Rules;

/// <summary>
/// The move a change says it is, with its evidence (a bank's recording, a gift's signed time, a pop-up gift's
/// stage and launch). The rules judge the change by this move's rule alone. The names are the game's own.
/// </summary>
public sealed record PlayerMove(string Name, OrderedDictionary<string, object?> Evidence)
{
    public const string NewPlayer = ChangeMove.NewPlayer;
    public const string Bank = ChangeMove.Bank;
    public const string Triple = ChangeMove.Triple;
    public const string Revive = ChangeMove.Revive;
    public const string PurchaseHeight = ChangeMove.PurchaseHeight;
    public const string PurchaseSmash = ChangeMove.PurchaseSmash;
    public const string Gift = ChangeMove.Gift;
    public const string GiftClock = ChangeMove.GiftClock;
    public const string PopupGift = ChangeMove.PopupGift;
    public const string Attribution = ChangeMove.Attribution;
    public const string Milestone = ChangeMove.Milestone;
    public const string FraudFlag = ChangeMove.FraudFlag;
    public const string WriteBack = ChangeMove.WriteBack;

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
