using Deepclaw.Engine.Core;
using Deepclaw.Game.Advertising;
using Deepclaw.Game.CloudState;
using Deepclaw.Game.Presentation;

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
    public string? obfuscatedDuringCurrencyString;
    public bool upgradeInProgress;

    public static PointSystem? Instance { get => GameStatics.Current.pointSystem; private set => GameStatics.Current.pointSystem = value; }

    public int ProtectedDuringCurrency
    {
        get => ScrambledInt.Read(obfuscatedDuringCurrencyString);
        set => obfuscatedDuringCurrencyString = ScrambledInt.Write(value);
    }

    protected override void Awake()
    {
        Instance = this;
        ProtectedDuringCurrency = 0;
    }

    public (int smashCost, int heightCost) CalculatedUpgradeCosts()
    {
        var data = CloudSaveSystem.cloudSaveData!;
        var smashCost = BaseCost;
        for (var i = FreeSmashLevel; i < data.SmashLevel; i++) smashCost = Grow(smashCost);
        var heightCost = BaseCost;
        for (var h = FreeHeightLevel; h < data.HeightLevel; h += HeightStep) heightCost = Grow(heightCost);
        return (smashCost, heightCost);
    }

    // Single precision on purpose: the price table depends on the float rounding of each step.
    private static int Grow(int cost) => (int)MathF.Ceiling((float)cost * CostGrowth);

    public void BuyHeightUpgrade()
    {
        if (upgradeInProgress) return;
        upgradeInProgress = true;
        if (GuardianAngel.PenaltyApplies() && Rewarded.Instance!.CheckIfUpgradePenaltyReady()) Rewarded.Instance!.PlayUpgradePenaltyAd();
        var cost = CalculatedUpgradeCosts().heightCost;
        if (CloudSaveSystem.cloudSaveData!.TotalCurrency < cost)
        {
            GameManager.Instance!.NoGoldPannel();
            upgradeInProgress = false;
            return;
        }
        World.Log.Info("SAFE MODIFY CALLED");
        StartCoroutine(CloudSaveSystem.Instance!.SafeModify(("TotalCurrency", -cost), ("HeightLevel", HeightStep)));
        Sound.Instance!.PlayClickSound();
    }

    public void BuySmashUpgrade()
    {
        if (upgradeInProgress) return;
        upgradeInProgress = true;
        var cost = CalculatedUpgradeCosts().smashCost;
        if (CloudSaveSystem.cloudSaveData!.TotalCurrency < cost)
        {
            GameManager.Instance!.NoGoldPannel();
            upgradeInProgress = false;
            return;
        }
        StartCoroutine(CloudSaveSystem.Instance!.SafeModify(("TotalCurrency", -cost), ("SmashLevel", 1)));
        Sound.Instance!.PlayClickSound();
    }

    public void Item_Collected_Calculate_During_Points(int collected_Item_Value)
    {
        ProtectedDuringCurrency += collected_Item_Value;
        var total = ProtectedDuringCurrency;
        StartCoroutine(TextManager.Instance!.IncreaseValueRoutineWithStartValue(total, CountUpSeconds, total - collected_Item_Value));
    }

    public void GameOverSaveDuringCoins()
    {
        World.Log.Info("Game Over Save During Coins called");
        StartCoroutine(CloudSaveSystem.Instance!.SafeModify(("TotalCurrency", ProtectedDuringCurrency)));
    }

    public void TripleAndSaveDuringCoins()
    {
        World.Log.Info("Triple And Save During Coins called");
        StartCoroutine(CloudSaveSystem.Instance!.SafeModify(("RvCount", 1), ("TotalCurrency", ProtectedDuringCurrency * 2)));
        ProtectedDuringCurrency *= 3;
    }
}
