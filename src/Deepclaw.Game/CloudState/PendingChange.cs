using Newtonsoft.Json;

namespace Deepclaw.Game.CloudState;

/// <summary>
/// Coins the player has earned that are not yet known to be stored: kept in the change journal until the
/// guarded modification that adds them has committed. The id (from <see cref="EarnedChanges.NewId"/>) travels with every try.
/// </summary>
public sealed class PendingChange
{
    public const string BankKind = "bank";
    public const string TripleKind = "triple";
    public const string GiftKind = "gift";
    public const string PopupGiftKind = "popup-gift";

    [JsonConstructor]
    public PendingChange(string id, string kind, int coins, int rvCount, string? lastGiftTime)
    {
        Id = id;
        Kind = kind;
        Coins = coins;
        RvCount = rvCount;
        LastGiftTime = lastGiftTime;
    }

    public string Id { get; }
    public string Kind { get; }
    public int Coins { get; }
    public int RvCount { get; }

    /// <summary>A free gift's collection time, stored with its coins.</summary>
    public string? LastGiftTime { get; }

    public static PendingChange Bank(string id, int coins) => new(id, BankKind, coins, 0, null);

    /// <summary>The triple reward: twice the run's coins more, and one more rewarded ad taken.</summary>
    public static PendingChange Triple(string id, int coins) => new(id, TripleKind, coins, 1, null);

    public static PendingChange Gift(string id, int coins, string lastGiftTime) => new(id, GiftKind, coins, 0, lastGiftTime);

    public static PendingChange PopupGift(string id, int coins) => new(id, PopupGiftKind, coins, 0, null);

    /// <summary>The modification list, in the order the game has always sent it.</summary>
    public (string Key, object? Value)[] Mods()
    {
        var mods = new List<(string, object?)>();
        if (LastGiftTime != null) mods.Add((nameof(CloudSaveData.LastGiftTime), LastGiftTime));
        if (RvCount != 0) mods.Add((nameof(CloudSaveData.RvCount), RvCount));
        mods.Add((nameof(CloudSaveData.TotalCurrency), Coins));
        return mods.ToArray();
    }
}
