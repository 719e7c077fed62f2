/*
 * Keeps the coins of the current run, prices the two upgrades and hands both purchases and
 * earnings on to be stored. Smashed items add to the run's total, which GameOverSaveDuringCoins
 * banks and TripleAndSaveDuringCoins can then top up, so banking comes first. A purchase takes the
 * upgradeInProgress lock, checks the local balance, and goes to CloudSaveSystem as a guarded
 * change. PurchaseEnded releases the lock and shows the result.
 */
using System.Diagnostics.CodeAnalysis;
using Deepclaw.Engine.Core;
using Deepclaw.Game.Advertising;
using Deepclaw.Game.CloudState;
using Deepclaw.Game.Presentation;
using Deepclaw.Game.Recording;
using Deepclaw.Game.Presentation.Widgets;
using Deepclaw.Services.Cloud;

namespace Deepclaw.Game.Flow;

/// <summary>The run's coins (held scrambled), their banking at game over, and the two upgrade purchases.</summary>
public sealed class PointSystem : Component
{
    private const int BaseCost = 100;
    private const float CostGrowth = 1.17f;
    private const int FreeSmashLevel = 5;
    private const int FreeHeightLevel = 50;
    private const int HeightStep = 10;
    private const float CountUpSeconds = 0.5f;

    public const string PurchaseFailedText = "Can't reach the game server. The upgrade was not bought: try again in a moment.";
    /// <summary>
    /// Shown for the Rejected outcome. Refused means too few coins and opens the no-gold panel
    /// instead.
    /// </summary>
    public const string PurchaseRefusedText = "The game server did not accept the upgrade: it was not bought.";

    /// <summary>
    /// Holds the scrambled form only. Read and write the coins through ProtectedDuringCurrency,
    /// which converts both ways.
    /// </summary>
    public string? obfuscatedDuringCurrencyString;
    public bool upgradeInProgress;
    public required Rewarded rewarded;
    public required Sound sound;

    /// <summary>The upgrade buttons' feedback, played once a purchase is written.</summary>
    public UpgradeCelebration? heightCelebration;
    public UpgradeCelebration? smashCelebration;

    public static PointSystem? Instance { get => GameStatics.Current.pointSystem; private set => GameStatics.Current.pointSystem = value; }

    public int ProtectedDuringCurrency
    {
        get => ScrambledInt.Read(obfuscatedDuringCurrencyString);
        set => obfuscatedDuringCurrencyString = ScrambledInt.Write(value);
    }

    protected override void Awake()
    {
        Instance = this;
        // Writes a scrambled zero, so the string is set before the first item adds to it.
        ProtectedDuringCurrency = 0;
    }

    [SuppressMessage("Performance", "CA1822:Mark members as static", Justification = "An operation of the live point system: the menu and the purchases ask PointSystem.Instance.")]
    public (int smashCost, int heightCost) CalculatedUpgradeCosts()
    {
        var data = CloudSaveSystem.cloudSaveData!;
        return (SmashCost(data.SmashLevel), HeightCost(data.HeightLevel));
    }

    /// <summary>
    /// Levels up to 5 cost the base 100. Each level above that grows the price once and rounds up:
    /// 117 at level 6, 137 at level 7.
    /// </summary>
    public static int SmashCost(int smashLevel)
    {
        var cost = BaseCost;
        for (var i = FreeSmashLevel; i < smashLevel; i++) cost = Grow(cost);
        return cost;
    }

    /// <summary>
    /// Grows once for each step of 10 above 50, and a started step counts in full: 100 at 50, 117
    /// at 60, 137 at 70.
    /// </summary>
    public static int HeightCost(int heightLevel)
    {
        var cost = BaseCost;
        for (var h = FreeHeightLevel; h < heightLevel; h += HeightStep) cost = Grow(cost);
        return cost;
    }

    // Single precision on purpose: the price table depends on the float rounding of each step.
    private static int Grow(int cost) => (int)MathF.Ceiling((float)cost * CostGrowth);

    public void BuyHeightUpgrade()
    {
        if (upgradeInProgress) return;
        upgradeInProgress = true;
        // Runs before the balance is checked, so the ad does not depend on whether the player can
        // pay.
        if (GuardianAngel.PenaltyApplies() && rewarded.CheckIfUpgradePenaltyReady()) rewarded.PlayUpgradePenaltyAd();
        var cost = CalculatedUpgradeCosts().heightCost;
        // A quick check on the local data that spares a transaction; a balance equal to the cost
        // is enough. The cost found here goes no further, since the purchase carries the pricing
        // method instead.
        if (CloudSaveSystem.cloudSaveData!.TotalCurrency < cost)
        {
            GameManager.Instance!.NoGoldPannel();
            upgradeInProgress = false;
            return;
        }
        World.Log.Info("SAFE MODIFY CALLED");
        Purchase(new UpgradePurchase("HeightLevel", HeightStep, HeightCost, ChangeMove.PurchaseHeight), heightCelebration);
    }

    public void BuySmashUpgrade()
    {
        if (upgradeInProgress) return;
        upgradeInProgress = true;
        var cost = CalculatedUpgradeCosts().smashCost;
        if (CloudSaveSystem.cloudSaveData!.TotalCurrency < cost)
        {
            GameManager.Instance!.NoGoldPannel();
            // No change is started on this path, so PurchaseEnded will not run and the lock must
            // be released here.
            upgradeInProgress = false;
            return;
        }
        Purchase(new UpgradePurchase("SmashLevel", 1, SmashCost, ChangeMove.PurchaseSmash), smashCelebration);
    }

    /// <summary>
    /// The purchase holds the lock until its own write has ended; the transaction prices it from the stored
    /// level and refuses it when the stored balance is short, so it carries no modifications of its own. A
    /// purchase that fails is not made.
    /// </summary>
    private void Purchase(UpgradePurchase purchase, UpgradeCelebration? celebration)
    {
        // Ended is what frees the lock after a purchase has started, so it is set before the
        // change is handed over.
        var change = new GuardedChange(new ChangeMove(purchase.Move), [], purchase: purchase) { Ended = ended => PurchaseEnded(ended, celebration) };
        StartCoroutine(CloudSaveSystem.Instance!.SafeModify(change));
        sound.PlayClickSound();
    }

    private void PurchaseEnded(GuardedChange change, UpgradeCelebration? celebration)
    {
        // Released first and for every outcome, so a failed purchase can be tried again. An
        // outcome not listed below shows nothing.
        upgradeInProgress = false;
        if (change.Outcome == ChangeOutcome.Committed) celebration?.Play();
        else if (change.Outcome == ChangeOutcome.Refused) GameManager.Instance?.NoGoldPannel();
        else if (change.Outcome == ChangeOutcome.Failed) TextManager.Instance?.ShowStoreMessage(PurchaseFailedText);
        else if (change.Outcome == ChangeOutcome.Rejected) TextManager.Instance?.ShowStoreMessage(PurchaseRefusedText);
    }

    public void Item_Collected_Calculate_During_Points(int collected_Item_Value)
    {
        ProtectedDuringCurrency += collected_Item_Value;
        var total = ProtectedDuringCurrency;
        // The total is already final; only the label counts up. With 120 coins and an item of 50
        // it runs from 120 to 170.
        StartCoroutine(TextManager.Instance!.IncreaseValueRoutineWithStartValue(total, CountUpSeconds, total - collected_Item_Value));
    }

    public void GameOverSaveDuringCoins()
    {
        World.Log.Info("Game Over Save During Coins called");
        // A replay's world has no store: its run is only played.
        if (EarnedChanges.Instance is not { } earned) return;
        // The run as it was played goes with its coins: the game server pays what its replay pays.
        var recording = RunRecorder.Instance?.LastRun is { } run ? Convert.ToBase64String(run.ToBytes()) : null;
        // Without a recorded run the coins are still banked, with a null recording.
        earned.Earn(PendingChange.Bank(earned.NewId(), ProtectedDuringCurrency, earned.Launch, recording));
    }

    public void TripleAndSaveDuringCoins()
    {
        World.Log.Info("Triple And Save During Coins called");
        var coins = ProtectedDuringCurrency;
        var earned = EarnedChanges.Instance!;
        // The run's coins were banked once already, so only twice their number is added, tied to
        // that bank by its id. For 150 coins this earns 300 and the run's total becomes 450.
        earned.Earn(PendingChange.Triple(earned.NewId(), Saturating((long)coins * 2), earned.LastBankId));
        ProtectedDuringCurrency = Saturating((long)coins * 3);
    }

    /// <summary>
    /// The products are computed as long and held to the int range here, so a huge total stops at
    /// 2147483647 instead of wrapping to a negative number.
    /// </summary>
    private static int Saturating(long value) => (int)Math.Clamp(value, int.MinValue, int.MaxValue);
}
