/*
 * Plays whole games through GameHarness and compares coins in the places they live: the device's
 * record, the total on screen, the cloud document and the change journal. A purchase is held by
 * upgradeInProgress and priced inside a cloud transaction. Coins from a run become a pending
 * change with an id, which waits in the journal, counts in the shown total and is retried until
 * the store takes or refuses it. The store keeps recent ids, so a repeated change adds nothing.
 * The game's singletons are static, hence the shared collection, and tests wait with RunUntil or
 * RunUntilSynced before they read results.
 */
using System.Globalization;
using Deepclaw.Game.CloudState;
using Deepclaw.Game.Flow;
using Deepclaw.Game.Tests.Harness;
using Deepclaw.Services.Cloud;
using Newtonsoft.Json.Linq;

namespace Deepclaw.Game.Tests.CloudState;

/// <summary>Coins are never lost, made twice or made up: purchases, earned coins and the stored total.</summary>
[Collection(CloudStateInOrder.Name)]
public sealed class CloudStateCoinsTests
{
    /// <summary>A run ends with these coins: the game banks them as it does at game over.</summary>
    private static void EndRun(GameHarness game, int coins)
    {
        // The amount has to be in place first, because the game-over save takes no argument and
        // banks what it finds here.
        PointSystem.Instance!.ProtectedDuringCurrency = coins;
        game.World.Dispatcher.Run(PointSystem.Instance.GameOverSaveDuringCoins);
    }

    /// <summary>
    /// The purchase lock must outlast the end of someone else's transaction. The first purchase
    /// waits behind the other write, and the second is asked for just after that write ends, while
    /// the first is still unsettled. With 100 coins and a price of 100 at level 50, one purchase
    /// gives 0 coins and level 60.
    /// </summary>
    [Fact]
    public void APurchaseQueuedBehindAnotherWriteLetsNoSecondPurchaseIn()
    {
        using var game = GameHarness.NewPlayer(heightLevel: 50, totalCurrency: 100);
        game.RunToPlayableMenu();
        // Counted before the other write starts, so that the wait below sees that write's end and
        // not one left over from start-up.
        var ended = game.LogCount("Transaction ended");
        // Another write holds the transaction, as a gift's or the attribution's does.
        PointSystem.Instance!.StartCoroutine(CloudSaveSystem.Instance!.SafeModify(new ChangeMove(ChangeMove.Revive), ("RvCount", 1)));
        game.RunFrames(2);
        PointSystem.Instance.BuyHeightUpgrade();
        game.RunUntil(() => game.LogCount("Transaction ended") > ended, 10, "the other write");
        PointSystem.Instance.BuyHeightUpgrade();
        game.RunUntil(() => !PointSystem.Instance.upgradeInProgress, 10, "the purchase");
        game.RunUntilSynced();

        Assert.Equal((0, 60), (GameHarness.Record.TotalCurrency, GameHarness.Record.HeightLevel));
        // The cloud document is read as well, since the device's record alone could agree with
        // itself while the store holds another total. Stored numbers come back as long, hence 0L.
        Assert.Equal(0L, game.Services.Cloud.ReadDocument("GameData/" + CloudSaveSystem.UserID)!["TotalCurrency"]);
    }

    /// <summary>
    /// Level 50 costs 100 and level 60 costs 117. From 300 coins both purchases go through: 300 -
    /// 100 - 117 = 83 at level 70. From 150 the first leaves 50, which is short of 117, so the
    /// second is refused although the device's copy, still at 150 coins and level 50, would have
    /// allowed it.
    /// </summary>
    [Theory]
    // coins at the start; after two height purchases whose second one the device's copy priced at the old level
    [InlineData(300, 300 - 100 - 117, 70, false)]
    [InlineData(150, 50, 60, true)]
    public void TheTransactionPricesAPurchaseFromTheStoredLevelAndRefusesItWhenTheStoredCoinsAreShort(int coins, int coinsAfter, int heightAfter, bool refused)
    {
        using var game = GameHarness.NewPlayer(heightLevel: 50, totalCurrency: coins);
        game.RunToPlayableMenu();
        PointSystem.Instance!.BuyHeightUpgrade();
        // A second purchase on the same stale copy, as a released lock would let in.
        PointSystem.Instance.upgradeInProgress = false;
        PointSystem.Instance.BuyHeightUpgrade();
        game.RunUntil(() => !PointSystem.Instance.upgradeInProgress, 10, "the purchases");
        game.RunUntilSynced();

        Assert.Equal((coinsAfter, heightAfter), (GameHarness.Record.TotalCurrency, GameHarness.Record.HeightLevel));
        Assert.Equal(refused, game.IsActive("notEnoughGoldPannel"));
        // Buying from a stale copy is an honest mismatch and must not mark the player as a cheat.
        Assert.False(GameHarness.Record.GuardianDetected);
    }

    /// <summary>
    /// Coins spent and coins left must add up to the start, however purchases and other writes
    /// interleave. The 40 rounds of 0.9 s give 36 s of game time in which writes keep ending
    /// between purchases.
    /// </summary>
    [Fact]
    public void RapidPurchasesBesideOtherWritesConserveCoinsExactly()
    {
        const int start = 1000;
        using var game = GameHarness.NewPlayer(heightLevel: 50, totalCurrency: start);
        game.RunToPlayableMenu();
        CloudSaveSystem.Instance!.TestRapid();
        // Writes that are not purchases keep ending in between, as gifts and attribution do.
        for (var i = 0; i < 40; i++)
        {
            PointSystem.Instance!.StartCoroutine(CloudSaveSystem.Instance.SafeModify(new ChangeMove(ChangeMove.Revive), ("RvCount", 1)));
            game.RunFor(0.9);
        }
        game.RunFor(2);
        game.RunUntilSynced();

        var record = GameHarness.Record;
        var spent = 0;
        // Rebuilds the spending from the levels reached, one price per step of 10. From 50 to 110
        // that is six purchases, priced at levels 50, 60, 70, 80, 90 and 100.
        for (var level = 50; level < record.HeightLevel; level += 10) spent += PointSystem.HeightCost(level);
        Assert.Equal(start, record.TotalCurrency + spent);
        // What is left must be less than the next price. This shows that the buying stopped for
        // want of coins and not because the lock stuck, which the sum above would not reveal.
        Assert.InRange(record.TotalCurrency, 0, PointSystem.HeightCost(record.HeightLevel) - 1);
        Assert.Equal(110, record.HeightLevel);
    }

    /// <summary>
    /// 2,000,000,000 + 500,000,000 is 2,500,000,000, beyond the int limit of 2,147,483,647. The
    /// total has to stop at the limit and not wrap to a negative number, both in the store and in
    /// the device's int field.
    /// </summary>
    [Fact]
    public void TheStoredTotalStopsAtTheLargest32BitValue()
    {
        using var started = new StartedGame();
        started.Modify(("TotalCurrency", 2000000000));
        started.RunUntilEnded(1);
        started.Modify(("TotalCurrency", 500000000));
        started.RunUntilEnded(1);

        Assert.Equal((long)int.MaxValue, started.Stored()["TotalCurrency"]);
        Assert.Equal(int.MaxValue, StartedGame.Record.TotalCurrency);
    }

    /// <summary>
    /// Follows one banked run through an outage. While the store is down the coins show on screen
    /// but stay out of the record; once it is back they enter the record a single time and leave
    /// the journal.
    /// </summary>
    [Fact]
    public void CoinsEarnedWhileTheStoreIsDownArePendingAndStoredOnceWhenItIsBack()
    {
        using var game = GameHarness.NewPlayer(totalCurrency: 10).ExpectError("Transaction Failed.", "CloudSaveSystem: The cloud database is unavailable.");
        game.RunToPlayableMenu();
        game.Services.Cloud.Faults.DatabaseDown = true;
        EndRun(game, 40);
        game.RunFor(8);

        // The screen adds the pending coins to the stored ones, 10 + 40, while the record checked
        // below stays at 10 until a commit succeeds.
        Assert.Equal("50", game.Text("totalCurrency"));
        Assert.True(game.IsActive("syncingMark"));
        Assert.True(game.IsActive("storeMessage"));
        Assert.Equal(EarnedChanges.UnreachableText, game.Text("storeMessage"));
        Assert.Equal(10, GameHarness.Record.TotalCurrency);

        game.Services.Cloud.Faults.DatabaseDown = false;
        game.RunUntil(() => !game.IsActive("syncingMark"), 60, "the coins to be stored");
        game.RunUntilSynced();
        // Longer than the longest pause between tries, 30 s, so a retry left running by mistake
        // would have time to add the 40 again and give 90.
        game.RunFor(40);

        Assert.Equal(50, GameHarness.Record.TotalCurrency);
        Assert.Equal("50", game.Text("totalCurrency"));
        Assert.False(game.IsActive("storeMessage"));
        Assert.Empty(JArray.Parse(File.ReadAllText(Path.Combine(game.DataFolder, ChangeJournal.FileName))));
    }

    /// <summary>
    /// Resuming must skip a change that is already being tried. Otherwise two loops would work on
    /// the same id side by side.
    /// </summary>
    [Fact]
    public void AWaitingChangeResumedAgainIsAppliedOnce()
    {
        using var game = GameHarness.NewPlayer(totalCurrency: 10).ExpectError("Transaction Failed.", "CloudSaveSystem: The cloud database is unavailable.");
        game.RunToPlayableMenu();
        game.Services.Cloud.Faults.DatabaseDown = true;
        EndRun(game, 40);
        game.RunFor(2);
        // The id is taken while the change is still pending, because it is gone from the list once
        // stored and the log checks below need it.
        var id = Assert.Single(EarnedChanges.Instance!.Pending).Id;

        // A second load of the record resumes what waits, this change among it, while its first try still runs.
        game.World.Dispatcher.Run(EarnedChanges.Instance.ResumePending);
        game.Services.Cloud.Faults.DatabaseDown = false;
        game.RunUntil(() => !EarnedChanges.Instance!.HasPending, 60, "the coins to be stored");
        game.RunUntilSynced();
        game.RunFor(5);

        Assert.Equal(50, GameHarness.Record.TotalCurrency);
        // The total alone could be right by luck, as the store ignores an id it already holds. The
        // log shows whether the change was also started and stored just once.
        Assert.Equal(1, game.Log.Entries.Count(e => e.Text.StartsWith($"Earned change {id} stored", StringComparison.Ordinal)));
        Assert.Equal(1, game.Log.Entries.Count(e => e.Text.StartsWith($"Earning change {id}", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Two restarts on one data folder: the first must store what the journal kept, and the second
    /// must find nothing left to add.
    /// </summary>
    [Fact]
    public void CoinsStillWaitingWhenTheGameEndsAreStoredAtTheNextLaunchOnce()
    {
        // Not a using variable, because Restart returns a new game that is assigned to it. The
        // finally block therefore disposes whichever game is current and deletes the folder that
        // the games shared.
        var game = GameHarness.NewPlayer(totalCurrency: 10).ExpectError("Transaction Failed.", "CloudSaveSystem: The cloud database is unavailable.");
        var folder = game.DataFolder;
        try
        {
            game.RunToPlayableMenu();
            game.Services.Cloud.Faults.DatabaseDown = true;
            EndRun(game, 40);
            // Tripling 7 coins adds the two extra shares, 14, and raises RvCount by one. The 7
            // themselves are not banked here, so the expected total is 10 + 40 + 14 = 64.
            PointSystem.Instance!.ProtectedDuringCurrency = 7;
            game.World.Dispatcher.Run(PointSystem.Instance.TripleAndSaveDuringCoins);
            game.RunFor(2);

            game = game.Restart();
            game.RunToPlayableMenu();
            game.RunUntilSynced();
            Assert.Equal(10 + 40 + 14, GameHarness.Record.TotalCurrency);
            Assert.Equal(1, GameHarness.Record.RvCount);

            // A change stored at the last launch but left in the journal would be tried again
            // here. The unchanged total shows that it was not counted twice.
            game = game.Restart();
            game.RunToPlayableMenu();
            game.RunUntilSynced();
            Assert.Equal(10 + 40 + 14, GameHarness.Record.TotalCurrency);
        }
        finally
        {
            game.Dispose();
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Covers a game that dies between the commit and the journal's update. The journal is written
    /// back by hand with the id the store already holds, and the next launch must settle it without
    /// adding 40 again.
    /// </summary>
    [Fact]
    public void AJournaledChangeTheStoreAlreadyHoldsIsNotAddedAgain()
    {
        var game = GameHarness.NewPlayer(totalCurrency: 10);
        var folder = game.DataFolder;
        try
        {
            game.RunToPlayableMenu();
            EndRun(game, 40);
            game.RunUntilSynced();
            // The change is stored once it leaves the journal; that is waited for, not a second of game time.
            game.RunUntil(() => !EarnedChanges.Instance!.HasPending, 30, "the banked coins to be stored");
            var stored = game.Services.Cloud.ReadDocument("GameData/" + CloudSaveSystem.UserID)!;
            // A single banked run leaves exactly one applied id, and that id is what ties the
            // forged journal entry below to the stored change.
            var id = Assert.IsType<string>(Assert.Single((List<object?>)stored[CloudSaveSystem.AppliedChangesKey]!));

            // The game ended after the commit but before it crossed the change off: the journal still holds it.
            File.WriteAllText(Path.Combine(folder, ChangeJournal.FileName),
                new JArray(new JObject { ["Id"] = id, ["Kind"] = PendingChange.BankKind, ["Coins"] = 40, ["RvCount"] = 0, ["LastGiftTime"] = null }).ToString());
            game = game.Restart();
            game.RunToPlayableMenu();
            game.RunUntilSynced();
            game.RunUntil(() => !EarnedChanges.Instance!.HasPending, 30, "the journaled change to be settled");

            // The total would be 90 if the id were not looked up before adding.
            Assert.Equal(50, GameHarness.Record.TotalCurrency);
            Assert.Empty(JArray.Parse(File.ReadAllText(Path.Combine(folder, ChangeJournal.FileName))));
        }
        finally
        {
            game.Dispose();
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// The list of applied ids must not grow without end in the player's document. Of 25 changes
    /// only the last ids stay, yet the coins of those whose ids were dropped still count.
    /// </summary>
    [Fact]
    public void AnEarnedChangeIdIsRecordedAndOnlyTheLastTwentyAreKept()
    {
        using var game = GameHarness.NewPlayer(totalCurrency: 0);
        game.RunToPlayableMenu();
        for (var i = 1; i <= 25; i++)
        {
            EndRun(game, i);
        }
        game.RunUntil(() => EarnedChanges.Instance!.Pending.Count == 0, 60, "the banked coins");
        game.RunUntilSynced();

        var ids = (List<object?>)game.Services.Cloud.ReadDocument("GameData/" + CloudSaveSystem.UserID)![CloudSaveSystem.AppliedChangesKey]!;
        Assert.Equal(CloudSaveSystem.AppliedChangesKept, ids.Count);
        // Runs of 1, 2, up to 25 coins add up to 25 * 26 / 2 = 325.
        Assert.Equal(25 * 26 / 2, GameHarness.Record.TotalCurrency);
    }

    /// <summary>
    /// A refusal by rule is final, unlike an outage: the change leaves the journal, its coins leave
    /// the shown total and no retry follows. Otherwise it would block later changes for good.
    /// </summary>
    [Fact]
    public void AnEarnedChangeTheStoreRefusesByItsRulesIsDroppedAndNotTriedAgain()
    {
        using var game = GameHarness.NewPlayer(totalCurrency: 10).ExpectError("Transaction Failed.", "CloudSaveSystem: " + RefusingStore.Refusal);
        game.RunToPlayableMenu();
        // The install's attribution is written once consent is given; only the earned change is to meet the rule.
        game.RunUntil(() => CloudSaveSystem.cloudSaveData!.AdNetwork?.Contains("organic", StringComparison.Ordinal) == true, 30, "the install's attribution");
        game.RunUntilSynced();
        // The refusing store wraps the real one and goes in only after the start-up writes have
        // settled, so its count covers the earned change alone.
        var store = new RefusingStore(CloudSaveSystem.Instance!.db!);
        CloudSaveSystem.Instance.db = store;
        EndRun(game, 40);
        game.RunUntil(() => store.Refused > 0, 10, "the refusal");
        game.RunFrames(2);
        Assert.Equal(EarnedChanges.RefusedText, game.Text("storeMessage"));
        // A retry would come within 30 s at the latest, so 40 s is enough for the refusal count
        // below to expose one.
        game.RunFor(40);

        Assert.Equal(1, store.Refused);
        Assert.Equal((10, "10"), (GameHarness.Record.TotalCurrency, game.Text("totalCurrency")));
        Assert.False(game.IsActive("syncingMark"));
        Assert.Empty(JArray.Parse(File.ReadAllText(Path.Combine(game.DataFolder, ChangeJournal.FileName))));

        // A later change the rules allow is stored as usual.
        store.Refusing = false;
        EndRun(game, 5);
        game.RunUntil(() => EarnedChanges.Instance!.Pending.Count == 0, 30, "the allowed change");
        game.RunUntilSynced();
        Assert.Equal(15, GameHarness.Record.TotalCurrency);
    }

    /// <summary>
    /// The refusal takes the same path as in the test above, but the reason given by the store
    /// picks the message: an outdated game gets OutdatedText in place of RefusedText.
    /// </summary>
    [Fact]
    public void ARunRefusedAsPlayedByAnOutdatedGameAsksForAnUpdate()
    {
        using var game = GameHarness.NewPlayer(totalCurrency: 10).ExpectError("Transaction Failed.", "CloudSaveSystem: " + RefusingStore.Refusal);
        game.RunToPlayableMenu();
        game.RunUntil(() => CloudSaveSystem.cloudSaveData!.AdNetwork?.Contains("organic", StringComparison.Ordinal) == true, 30, "the install's attribution");
        game.RunUntilSynced();
        var store = new RefusingStore(CloudSaveSystem.Instance!.db!)
        {
            Reason = "The run was played by an older version of the game (simulation 1; the server plays 2): update the game.",
        };
        CloudSaveSystem.Instance.db = store;
        EndRun(game, 40);
        game.RunUntil(() => store.Refused > 0, 10, "the refusal");
        game.RunFrames(2);

        Assert.Equal(EarnedChanges.OutdatedText, game.Text("storeMessage"));
        Assert.Equal(10, GameHarness.Record.TotalCurrency);
    }

    /// <summary>
    /// A purchase is not kept for later as earned coins are. When the store cannot be reached it
    /// fails at once, says so and leaves coins and level alone.
    /// </summary>
    [Fact]
    public void APurchaseThatCannotReachTheStoreIsNotMadeAndSaysSo()
    {
        using var game = GameHarness.NewPlayer(heightLevel: 50, totalCurrency: 300).ExpectError("Transaction Failed.", "CloudSaveSystem: The cloud database is unavailable.");
        game.RunToPlayableMenu();
        game.Services.Cloud.Faults.DatabaseDown = true;
        game.Tap("HeightUpgradeButton");
        game.RunUntil(() => !PointSystem.Instance!.upgradeInProgress, 10, "the purchase");

        Assert.True(game.IsActive("storeMessage"));
        Assert.Equal(PointSystem.PurchaseFailedText, game.Text("storeMessage"));
        game.Services.Cloud.Faults.DatabaseDown = false;
        // Time with the store back, in which a purchase wrongly kept waiting would go through and
        // show as 200 coins and level 60.
        game.RunFor(5);
        game.RunUntilSynced();
        Assert.Equal((300, 50), (GameHarness.Record.TotalCurrency, GameHarness.Record.HeightLevel));
        Assert.Equal("300", game.Text("totalCurrency"));
    }

    /// <summary>
    /// A refusal by rule needs its own message. The player holds 300 coins against a price of 100,
    /// so the panel for too few coins would be misleading.
    /// </summary>
    [Fact]
    public void APurchaseTheStoreRefusesByItsRulesIsNotMadeAndSaysSo()
    {
        using var game = GameHarness.NewPlayer(heightLevel: 50, totalCurrency: 300).ExpectError("Transaction Failed.", "CloudSaveSystem: " + RefusingStore.Refusal);
        game.RunToPlayableMenu();
        game.RunUntil(() => CloudSaveSystem.cloudSaveData!.AdNetwork?.Contains("organic", StringComparison.Ordinal) == true, 30, "the install's attribution");
        game.RunUntilSynced();
        CloudSaveSystem.Instance!.db = new RefusingStore(CloudSaveSystem.Instance.db!);
        game.Tap("HeightUpgradeButton");
        game.RunUntil(() => !PointSystem.Instance!.upgradeInProgress, 10, "the purchase");

        Assert.True(game.IsActive("storeMessage"));
        Assert.Equal(PointSystem.PurchaseRefusedText, game.Text("storeMessage"));
        Assert.False(game.IsActive("notEnoughGoldPannel"));
        Assert.Equal((300, 50), (GameHarness.Record.TotalCurrency, GameHarness.Record.HeightLevel));
    }

    /// <summary>
    /// Changes must reach the store in the order they were earned. At 4 s the store is back but the
    /// older change pauses until 7 s, which is the gap where the newer one could overtake it.
    /// </summary>
    [Fact]
    public void CoinsEarnedWhileOlderOnesWaitAreStoredAfterThem()
    {
        using var game = GameHarness.NewPlayer(totalCurrency: 10).ExpectError("Transaction Failed.", "CloudSaveSystem: The cloud database is unavailable.");
        game.RunToPlayableMenu();
        game.Services.Cloud.Faults.DatabaseDown = true;
        EndRun(game, 40);
        // Three failed tries (at 0, 1 and 3 s): the next is due at 7 s.
        game.RunFor(4);
        game.Services.Cloud.Faults.DatabaseDown = false;
        PointSystem.Instance!.ProtectedDuringCurrency = 7;
        game.World.Dispatcher.Run(PointSystem.Instance.TripleAndSaveDuringCoins);
        // Copied to a list at once, because the pending list empties as the changes are stored.
        // The store's list of applied ids must then show the same order.
        var earned = EarnedChanges.Instance!.Pending.Select(e => (object?)e.Id).ToList();
        game.RunUntil(() => !EarnedChanges.Instance!.HasPending, 30, "the earned coins");
        game.RunUntilSynced();

        Assert.Equal(2, earned.Count);
        Assert.Equal(earned, game.Services.Cloud.ReadDocument("GameData/" + CloudSaveSystem.UserID)![CloudSaveSystem.AppliedChangesKey]);
        Assert.Equal(10 + 40 + 14, GameHarness.Record.TotalCurrency);
    }

    /// <summary>
    /// Counts tries against the schedule. In 45 s they fall at 0, 1, 3, 7, 15 and 31 s, with the
    /// next due at 61 s; in 100 s those at 61 and 91 s join them, with the next due at 121 s.
    /// </summary>
    [Theory]
    // seconds the store is down; tries in that time (after 0, 1, 3, 7, 15, 31, 61, 91 s: the pause doubles up to 30 s)
    [InlineData(45, 6)]
    [InlineData(100, 8)]
    public void EarnedCoinsTheStoreCannotTakeAreTriedAgainAfterPausesThatDoubleUpToHalfAMinute(double seconds, int tries)
    {
        using var game = GameHarness.NewPlayer(totalCurrency: 10).ExpectError("Transaction Failed.", "CloudSaveSystem: The cloud database is unavailable.");
        game.RunToPlayableMenu();
        game.Services.Cloud.Faults.DatabaseDown = true;
        EndRun(game, 40);
        game.RunFor(seconds);

        // Each failed try of the change says when the next one comes (other writes fail meanwhile too).
        Assert.Equal(tries, game.Log.Entries.Count(e => e.Text.Contains(" not stored yet; next try in ", StringComparison.Ordinal)));
        Assert.True(EarnedChanges.Instance!.StoreUnreachable);
    }
}
