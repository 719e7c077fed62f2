namespace Deepclaw.EndToEnd.Tests;

/// <summary>
/// The player's moves as script lines. A change of the player's data puts the synchronisation overlay up a
/// frame or two after the tap, and it takes every tap until the server has answered, so each move waits for it.
/// </summary>
public static class GameScripts
{
    private const string Synced = "frames 3\nuntil inactive bufferCanvas 60\n";

    /// <summary>From the start to the menu, ready for taps.</summary>
    public const string ToMenu = "until active mainMenuScreen 60\nwait 1\n";

    public const string AcceptConsent = "tap ConsentAcceptButton\n" + Synced;

    /// <summary>The run under way played to game over with no steering; a revive offer, when a bomb brings one, is declined.</summary>
    public const string RunToGameOver = "until active gameOverScreen or active button_DeclineRevive 60\ntap button_DeclineRevive\nuntil active gameOverScreen 60\n";

    /// <summary>
    /// A run played to its end with no steering, in real time (the server pays no run that took less time than it
    /// plays); the coins are banked at game over.
    /// </summary>
    public const string PlayRun = "realtime on\ntap StartButton\n" + RunToGameOver + "realtime off\n" + Synced;

    /// <summary>At game over: watch the rewarded ad to its end, which triples the run's coins, and go back to the menu.</summary>
    public const string TripleAndBack = "until active button_Triple 5\ntap button_Triple\nuntil text HouseAdCountdown = Reward earned 20\ntap AdCloseButton\n"
        + "until active button_BackToMenu 20\n" + Synced + "tap button_BackToMenu\n" + ToMenu;

    /// <summary>
    /// At game over: decline the triple and go back to the menu; a run that paid nothing is offered no triple,
    /// only the way back (the run's seed is the server's, so what it pays is not known beforehand).
    /// </summary>
    public const string DeclineAndBack = "until active button_DeclineTriple or active button_BackToMenu 20\ntap button_DeclineTriple\ntap button_BackToMenu\n" + Synced + ToMenu;

    public const string BuyBothUpgrades = "tap HeightUpgradeButton\n" + Synced + "tap SmashUpgradeButton\n" + Synced;

    /// <summary>The pop-up gift that opens at the second return to the menu: collected as it is, without its ads.</summary>
    public const string CollectPopupGift = "until active PopupGift.claimButton 10\ntap PopupGift.claimButton\nuntil active noThanksButton 10\ntap noThanksButton\n"
        + Synced + "until inactive black 10\n";

    /// <summary>Opens the free gift and collects it (the gift must be due by the server's clock).</summary>
    public const string CollectGift = "tap GiftPanelButton\nuntil active claimButton 10\ntap claimButton\n" + Synced + "tap CloseGiftPanelButton\nframes 2\n";
}
