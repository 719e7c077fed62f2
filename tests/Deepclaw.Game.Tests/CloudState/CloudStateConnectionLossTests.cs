/*
 * Cuts off either the network or just the database in a running game and checks what the player
 * sees. A lost network brings up an overlay that counts down to the next try, and a run under it
 * comes back on its pause panel with time stopped. A failing database is milder: coins wait on the
 * device and the game goes on. DataSyncBuffer.synchronizing tells whether an overlay is up, and it
 * is static like the game's singletons, so these tests share the ordered collection.
 */
using System.Text.RegularExpressions;
using Deepclaw.Game.CloudState;
using Deepclaw.Game.Flow;
using Deepclaw.Game.Tests.Harness;
using Deepclaw.Services.Cloud;

namespace Deepclaw.Game.Tests.CloudState;

/// <summary>The game server goes away after start-up: the overlay says so, and a run comes back paused.</summary>
[Collection(CloudStateInOrder.Name)]
public sealed class CloudStateConnectionLossTests
{
    /// <summary>
    /// Runs once from the menu and once within a run. Both must show the countdown, but only the
    /// run may come back stopped; the menu has to return with time running.
    /// </summary>
    [Theory]
    [InlineData(false, "Can't reach the game server.")]
    [InlineData(true, "Can't reach the game server. Your run is paused.")]
    public void TheOverlaySaysWhatIsWrongAndWhenItTriesAgainAndARunComesBackOnItsPausePanel(bool inRun, string problem)
    {
        using var game = GameHarness.NewPlayer(heightLevel: 300);
        game.RunToPlayableMenu();
        if (inRun) game.StartRun();
        var claw = PlayerEngine.Instance!;

        game.Services.Outside.NetworkDown = true;
        game.RunUntil(() => DataSyncBuffer.synchronizing, 10, "the overlay");
        var said = new HashSet<string>();
        // 420 frames, or 7 s at 60 frames a second, span more than one countdown from 3. The text
        // is collected on every frame because a single look would catch just one of its states.
        for (var frame = 0; frame < 7 * 60; frame++)
        {
            Assert.True(game.IsActive("connectionMessage"));
            said.Add(game.Text("connectionMessage"));
            game.RunFrames(1);
        }
        // It counts down to each try (a failed try is over at once here, so "now" may pass unseen).
        Assert.Superset(new HashSet<string> { $"{problem}\nTrying again in 3 s", $"{problem}\nTrying again in 2 s", $"{problem}\nTrying again in 1 s" }, said);
        // The check above asks that the three counts appear; this one asks that nothing else does,
        // such as "in 0 s" or the wrong problem text.
        Assert.All(said, text => Assert.Matches("^" + Regex.Escape(problem) + "\nTrying again (in [123] s|now\\.)$", text));
        // Remembered so that the claw can be shown not to have moved a second after the overlay
        // goes.
        var y = claw.Transform.Position.Y;

        game.Services.Outside.NetworkDown = false;
        game.RunUntil(() => !DataSyncBuffer.synchronizing, 10, "the overlay to go");
        Assert.False(game.IsActive("connectionMessage"));
        Assert.Equal(inRun, game.IsActive("inGameSettings"));
        Assert.Equal(inRun ? 0f : 1f, game.World.Time.TimeScale);
        if (!inRun) return;
        game.RunFor(1);
        Assert.Equal(y, claw.Transform.Position.Y);
        Assert.True(game.CanTap("BackToGameButton"));
    }

    /// <summary>
    /// Two overlays overlap here. The change's overlay saved a running time scale, and simply
    /// putting that back at the end would set the run going without the player. The run must end
    /// paused all the same.
    /// </summary>
    [Fact]
    public void ARunUnderTheOverlayOfAChangeBeingStoredAlsoComesBackPaused()
    {
        using var game = GameHarness.NewPlayer(heightLevel: 300);
        game.RunToPlayableMenu();
        game.StartRun();
        game.Services.Outside.NetworkDown = true;
        // A change starts just as the server goes: its overlay is up first and saved the running time scale.
        game.World.Dispatcher.Run(() => PointSystem.Instance!.StartCoroutine(CloudSaveSystem.Instance!.SafeModify(new ChangeMove(ChangeMove.Revive), ("RvCount", 1))));
        game.RunUntil(() => game.IsActive("connectionMessage"), 10, "the connection to be missed");

        game.Services.Outside.NetworkDown = false;
        game.RunUntilSynced();

        Assert.True(game.IsActive("inGameSettings"));
        Assert.Equal(0f, game.World.Time.TimeScale);
    }

    /// <summary>
    /// Plays two runs during one outage. The first finds out that the store fails; the second must
    /// reach its way on within 5 s and with no overlay, although its coins cannot be stored yet.
    /// </summary>
    [Fact]
    public void CoinsEarnedWhileTheStoreFailsWaitOnTheDeviceWithoutHoldingTheWayOnFromGameOver()
    {
        using var game = GameHarness.NewPlayer(heightLevel: 0, totalCurrency: 10).ExpectError("Transaction Failed.", "CloudSaveSystem: The cloud database is unavailable.");
        game.RunToPlayableMenu();
        game.Services.Cloud.Faults.DatabaseDown = true;
        PlayToGameOver(game, 40);
        game.RunUntil(() => game.Log.Contains(" not stored yet; next try in "), 10, "the first try to fail");
        game.TapWhenReady(WayOn(game));

        // From now on the store is known to fail: the next run's coins are tried behind the game.
        PlayToGameOver(game, 25);
        // Gathered over all the frames of the wait, since an overlay that came and went would be
        // missed by one check at the end.
        var overlaid = false;
        game.RunUntil(() =>
        {
            overlaid |= DataSyncBuffer.synchronizing;
            return game.CanTap(WayOn(game));
        }, 5, "the way on from game over");
        Assert.False(overlaid);
        game.Tap(WayOn(game));
        Assert.True(game.IsActive("mainMenuScreen"));
        Assert.False(DataSyncBuffer.synchronizing);
        // 10 stored coins plus the pending 40 and 25. The record reaches the same 75 only after
        // the store is back.
        Assert.Equal("75", game.Text("totalCurrency"));
        Assert.True(game.IsActive("syncingMark"));

        game.Services.Cloud.Faults.DatabaseDown = false;
        game.RunUntil(() => !EarnedChanges.Instance!.HasPending, 60, "the coins to be stored");
        Assert.Equal(75, GameHarness.Record.TotalCurrency);
    }

    /// <summary>
    /// Here the probe's answer gives the warning before any coins are earned, so even the first try
    /// must run without an overlay. In the test above, the first failed try had to teach the game
    /// that.
    /// </summary>
    [Fact]
    public void ARunsCoinsGoBehindTheGameFromTheFirstTryWhenTheServerSaysItIsInTrouble()
    {
        using var game = GameHarness.NewPlayer(heightLevel: 0, totalCurrency: 10).ExpectError("Transaction Failed.", "CloudSaveSystem: The cloud database is unavailable.");
        game.RunToPlayableMenu();
        game.Services.Cloud.Faults.DatabaseDown = true;
        // The probe still answers, with the status of a server whose database is down.
        game.World.HttpHosts.Map(new Uri(game.Settings.ProbeUrl).Host, _ => new HttpResponseMessage(System.Net.HttpStatusCode.ServiceUnavailable));
        game.RunUntil(() => SystemMaster.instance!.ServerReportsTrouble, 10, "a check to hear the trouble");

        PlayToGameOver(game, 40);
        var overlaid = false;
        game.RunUntil(() =>
        {
            overlaid |= DataSyncBuffer.synchronizing;
            // Both are needed: the button may be ready before the first try has failed, and
            // stopping then would leave part of that try unwatched for an overlay.
            return game.CanTap(WayOn(game)) && game.Log.Contains(" not stored yet; next try in ");
        }, 5, "the first try to fail and the way on");

        Assert.False(overlaid);
        // A server that answers with an error is still reachable, so the state stays Online and
        // the lost-connection overlay has no cause to appear.
        Assert.Equal(ConnectionState.Online, SystemMaster.connectionState);
    }

    /// <summary>
    /// Starts from the main menu and ends the run at once with the given coins, going through the
    /// game's own GameOver so that its panels and banking follow.
    /// </summary>
    private static void PlayToGameOver(GameHarness game, int coins)
    {
        game.StartRun();
        PointSystem.Instance!.ProtectedDuringCurrency = coins;
        game.World.Dispatcher.Run(GameManager.Instance!.GameOver);
    }

    /// <summary>"No thanks" when the triple is offered, else "Menu".</summary>
    private static string WayOn(GameHarness game) => game.IsActive("button_Triple") ? "button_DeclineTriple" : "button_BackToMenu";
}
