using Newtonsoft.Json;

namespace Deepclaw.Game.CloudState;

/// <summary>
/// Coins the player has earned that are not yet known to be stored: kept in the change journal until the
/// guarded modification that adds them has committed. The id travels with every try.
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

    public static PendingChange Bank(int coins) => New(BankKind, coins);

    /// <summary>The triple reward: twice the run's coins more, and one more rewarded ad taken.</summary>
    public static PendingChange Triple(int coins) => New(TripleKind, coins, rvCount: 1);

    public static PendingChange Gift(int coins, string lastGiftTime) => New(GiftKind, coins, lastGiftTime: lastGiftTime);

    public static PendingChange PopupGift(int coins) => New(PopupGiftKind, coins);

    /// <summary>The modification list, in the order the game has always sent it.</summary>
    public (string Key, object? Value)[] Mods()
    {
        var mods = new List<(string, object?)>();
        if (LastGiftTime != null) mods.Add((nameof(CloudSaveData.LastGiftTime), LastGiftTime));
        if (RvCount != 0) mods.Add((nameof(CloudSaveData.RvCount), RvCount));
        mods.Add((nameof(CloudSaveData.TotalCurrency), Coins));
        return mods.ToArray();
    }

    private static PendingChange New(string kind, int coins, int rvCount = 0, string? lastGiftTime = null) =>
        new(Guid.NewGuid().ToString("N"), kind, coins, rvCount, lastGiftTime);
}
