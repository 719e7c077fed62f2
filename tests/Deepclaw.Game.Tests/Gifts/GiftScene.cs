using Deepclaw.Game.Advertising;
using Deepclaw.Game.CloudState;
using Deepclaw.Game.Gifts;
using Deepclaw.Game.Tests.Harness;

namespace Deepclaw.Game.Tests.Gifts;

/// <summary>
/// The real game on a fresh data folder (the shipped configuration with some keys replaced), with the
/// time host answered by <see cref="GiftsTimeService"/>.
/// </summary>
internal sealed class GiftScene : IDisposable
{
    public static readonly DateTime Start = new(2026, 3, 1, 12, 0, 0);

    private readonly string folder;
    private bool consented;

    public GiftScene(object? config = null, Action<GiftsTimeService>? beforeStart = null)
    {
        Game = new GameHarness(config: config);
        folder = Game.DataFolder;
        Time = new GiftsTimeService(Game.World.HttpHosts, Game.Settings.TimeServiceHost, Start);
        beforeStart?.Invoke(Time);
    }

    public GameHarness Game { get; private set; }
    public GiftsTimeService Time { get; private set; }
    public static FreeGift Gift => FreeGift.Instance!;
    public static PopupGift Popup => PopupGift.Instance!;
    public static CloudSaveData Record => CloudSaveSystem.cloudSaveData!;

    /// <summary>Accepts the consent dialog of the first start.</summary>
    public GiftScene Consented()
    {
        if (consented) return this;
        // Start-up's writes hold the game under the sync overlay, which takes no taps: tap until the dialog goes.
        for (var attempt = 0; attempt < 20 && string.IsNullOrEmpty(Game.Services.Consent.GetConsentString()); attempt++)
        {
            Game.RunUntil(() => Game.IsActive("ConsentAcceptButton") && Game.World.Ui.InputModuleEnabled, what: "the consent dialog");
            Game.Tap("ConsentAcceptButton");
        }
        consented = true;
        return this;
    }

    /// <summary>Runs until the menu takes taps and the gift has polled the time service.</summary>
    public GiftScene AtMenu()
    {
        Consented();
        Game.RunToMenu();
        Game.RunUntil(() => Gift.nextGiftTime != null, what: "the gift's date");
        Game.RunFor(2.5);
        Settle();
        return this;
    }

    /// <summary>Runs until the rewarded ads of the gifts have loaded.</summary>
    public GiftScene WithAds()
    {
        Consented();
        Game.RunUntil(() => Rewarded.Instance!.CheckIfFreeGiftReady() && Rewarded.Instance.CheckIfPop1GiftReady(), what: "the rewarded ads");
        return this;
    }

    /// <summary>Runs game code as the engine does, inside a frame (its awaits come back to the frame thread).</summary>
    public void OnMainThread(Action action)
    {
        Game.World.Dispatcher.Post(action);
        Game.RunFrames(1);
    }

    /// <summary>Waits for the gift's next time request (at most one every 30 s while the panel is open) and its answer on the panel.</summary>
    public void Poll()
    {
        var seen = Time.Requests;
        Game.RunUntil(() => Time.Requests > seen, 40, "a time request");
        Game.RunFrames(3);
    }

    /// <summary>Opens the gift panel and waits for the time it shows.</summary>
    public void OpenPanel()
    {
        Game.Tap("GiftPanelButton");
        Poll();
    }

    /// <summary>Collects the gift shown and waits until it is stored.</summary>
    public void Claim()
    {
        Game.Tap("claimButton");
        Settle();
    }

    /// <summary>Plays the rewarded ad on screen to its reward and closes it.</summary>
    public void WatchAd()
    {
        Game.RunUntil(() => Game.IsActive("AdCloseButton"), what: "the rewarded ad");
        Game.RunFor(5.2);
        Game.Tap("AdCloseButton");
        Game.RunFrames(3);
    }

    /// <summary>Waits until no guarded modification is running or waiting.</summary>
    public void Settle()
    {
        // Queued modifications start one after another, a frame apart: wait for a quiet stretch.
        var quiet = 0;
        Game.RunUntil(() => (quiet = CloudSaveSystem.inTransaction ? 0 : quiet + 1) > 30, what: "the transactions");
    }

    /// <summary>Relaunches the game on the same data folder, the time service going on from its time.</summary>
    public void Restart()
    {
        Game = Game.Restart();
        Time = new GiftsTimeService(Game.World.HttpHosts, Game.Settings.TimeServiceHost, Time.Now);
    }

    public void Dispose()
    {
        Game.Dispose();
        // After a relaunch the running game does not own the data folder.
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }
}
