using Deepclaw.Services.Cloud;

namespace Deepclaw.Game.CloudState;

/// <summary>
/// One change of the player document through <see cref="CloudSaveSystem.SafeModify(GuardedChange)"/>: the
/// modifications (integers and floating values are added, texts and booleans replace), and what is known
/// about it once the routine has ended.
/// </summary>
public sealed class GuardedChange
{
    public GuardedChange(ChangeMove move, IReadOnlyList<(string Key, object? Value)> mods, string? changeId = null, UpgradePurchase? purchase = null)
    {
        Move = move ?? throw new ArgumentNullException(nameof(move));
        Mods = mods ?? throw new ArgumentNullException(nameof(mods));
        ChangeId = changeId;
        Purchase = purchase;
    }

    /// <summary>What the change is, with its evidence: the store judges it by this move's rule.</summary>
    public ChangeMove Move { get; }

    public IReadOnlyList<(string Key, object? Value)> Mods { get; }

    /// <summary>An earned change's id: the same transaction records it in the player document, so a retry applies it at most once.</summary>
    public string? ChangeId { get; }

    /// <summary>For an upgrade purchase: the price and the level step come from the stored document, not from <see cref="Mods"/>.</summary>
    public UpgradePurchase? Purchase { get; }

    /// <summary>Null while the modification is under way.</summary>
    public ChangeOutcome? Outcome { get; internal set; }

    /// <summary>The store's own words for a refusal, when it gave them.</summary>
    public string? RefusalReason { get; internal set; }

    /// <summary>It failed because the disk holding the store has no space left.</summary>
    public bool DiskFull { get; internal set; }

    /// <summary>The price a purchase was charged (or refused at).</summary>
    public int Price { get; internal set; }

    /// <summary>
    /// Tried behind the game: no overlay (the coins already show, marked as syncing) and a server that cannot be
    /// reached ends the try at once, so nothing the player presses waits for it.
    /// </summary>
    public bool InBackground { get; init; }

    /// <summary>Called on the main thread when the routine ends, after the transaction flag and the overlay are released.</summary>
    public Action<GuardedChange>? Ended { get; init; }

    // What the body found in its last run: it may run more than once, and only the committed run counts.
    internal ChangeOutcome BodyOutcome { get; set; }

    internal List<string> Milestones { get; } = [];

    internal List<(string Key, string ServerText, string DeviceText)> Mismatches { get; } = [];

    /// <summary>The version of the player document the body read, and whether it wrote over it.</summary>
    internal long ReadVersion { get; set; }

    internal bool Wrote { get; set; }

    internal void StartAttempt()
    {
        BodyOutcome = ChangeOutcome.Failed;
        Wrote = false;
        Milestones.Clear();
        Mismatches.Clear();
    }
}
