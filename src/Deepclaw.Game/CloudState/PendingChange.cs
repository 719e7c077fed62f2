using Deepclaw.Services.Cloud;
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
    public PendingChange(string id, string kind, int coins, int rvCount, string? lastGiftTime,
        string? launch = null, string? run = null, int stage = 0, string? timeSignature = null, string? recording = null)
    {
        Id = id;
        Kind = kind;
        Coins = coins;
        RvCount = rvCount;
        LastGiftTime = lastGiftTime;
        Launch = launch;
        Run = run;
        Stage = stage;
        TimeSignature = timeSignature;
        Recording = recording;
    }

    public string Id { get; }
    public string Kind { get; }
    public int Coins { get; }
    public int RvCount { get; }

    /// <summary>A free gift's collection time, stored with its coins.</summary>
    public string? LastGiftTime { get; }

    /// <summary>The launch of the game the change was earned in: a pop-up gift is due after runs of the same launch.</summary>
    public string? Launch { get; }

    /// <summary>A triple's bank: the id of the banked run it triples.</summary>
    public string? Run { get; }

    /// <summary>A pop-up gift's stage: how many ads grew it.</summary>
    public int Stage { get; }

    /// <summary>The game server's signature of a free gift's collection time.</summary>
    public string? TimeSignature { get; }

    /// <summary>A bank's run as it was played (base64 of its recording), which the game server plays again.</summary>
    public string? Recording { get; }

    public static PendingChange Bank(string id, int coins, string? launch = null, string? recording = null) =>
        new(id, BankKind, coins, 0, null, launch: launch, recording: recording);

    /// <summary>The triple reward: twice the run's coins more, and one more rewarded ad taken.</summary>
    public static PendingChange Triple(string id, int coins, string? run = null) => new(id, TripleKind, coins, 1, null, run: run);

    public static PendingChange Gift(string id, int coins, string lastGiftTime, string? timeSignature = null) =>
        new(id, GiftKind, coins, 0, lastGiftTime, timeSignature: timeSignature);

    public static PendingChange PopupGift(string id, int coins, int stage = 0, string? launch = null) =>
        new(id, PopupGiftKind, coins, 0, null, launch: launch, stage: stage);

    /// <summary>The change's move with the evidence its kind needs.</summary>
    public ChangeMove Move() => Kind switch
    {
        BankKind => new ChangeMove(ChangeMove.Bank).With("launch", Launch).With("recording", Recording),
        TripleKind => new ChangeMove(ChangeMove.Triple).With("run", Run),
        GiftKind => new ChangeMove(ChangeMove.Gift).With("time", LastGiftTime).With("signature", TimeSignature),
        PopupGiftKind => new ChangeMove(ChangeMove.PopupGift).With("stage", Stage).With("launch", Launch),
        _ => new ChangeMove(Kind),
    };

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
