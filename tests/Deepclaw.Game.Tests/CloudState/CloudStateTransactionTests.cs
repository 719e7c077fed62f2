using Deepclaw.Game.CloudState;
using Deepclaw.Game.Flow;
using Deepclaw.Services.Cloud;

namespace Deepclaw.Game.Tests.CloudState;

/// <summary>Guarded modifications in the real game; a new player starts with the shipped defaults (height 50, thresholds 100, 200, 500, 1000).</summary>
[Collection(CloudStateInOrder.Name)]
public sealed class CloudStateTransactionTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so each one begins with its own game,
    /// started to the menu on a fresh data folder.
    /// </summary>
    private readonly StartedGame started = new();

    public void Dispose() => started.Dispose();

    [Fact]
    public void AmountsAreAddedTextsQuotedAndTheVersionStamped()
    {
        // Numbers are differences, not new values: 0 + 1000 - 150 leaves 850, and SmashLevel
        // reaches 6 by adding 1 to its 5. A key the document lacks is dropped without failing the
        // keys beside it.
        started.Modify(("TotalCurrency", 1000), ("LastGiftTime", "abc"), ("NotInTheDocument", 5));
        started.RunUntilEnded(1);
        started.Modify(("TotalCurrency", -150), ("SmashLevel", 1));
        started.RunUntilEnded(1);

        var stored = started.Stored();
        Assert.Equal(850L, stored["TotalCurrency"]);
        Assert.Equal(6L, stored["SmashLevel"]);
        Assert.Equal("\"abc\"", stored["LastGiftTime"]);
        Assert.False(stored.ContainsKey("NotInTheDocument"));
        // Two changes have ended and the version is still 1, so it is not raised by one per
        // change.
        Assert.Equal(1L, stored["CurrentUserVersion"]);
        Assert.Equal(850, StartedGame.Record.TotalCurrency);
        // The record takes the written text through its JSON form once more; the gift code strips both layers.
        Assert.Equal("\"\\\"abc\\\"\"", StartedGame.Record.LastGiftTime);
        Assert.False(CloudSaveSystem.inTransaction);
        Assert.False(DataSyncBuffer.synchronizing);
    }

    public static TheoryData<string, object, bool> Sent => new()
    {
        { "TotalCurrency", 0, false },
        { "TotalCurrency", 1, true },
        { "RvCount", 0f, false },
        { "GuardianDetected", false, false },
        { "GuardianDetected", true, true },
        // The store keeps a text in its JSON form: writing it changes the stored text.
        { "ClickId", "", true },
        { "NotInTheDocument", 0, true },
    };

    [Theory]
    [MemberData(nameof(Sent))]
    public void AChangeThatChangesNothingIsNotSent(string key, object value, bool sent)
    {
        var before = started.Stored();
        var marked = started.Game.LogCount("Transaction Marked");
        GuardedChange? ended = null;
        var overlay = false;
        var change = new GuardedChange(new ChangeMove(ChangeMove.WriteBack), [("SmashLevel", 0), (key, value)]) { Ended = c => ended = c };
        started.Game.World.Dispatcher.Run(() => PointSystem.Instance!.StartCoroutine(CloudSaveSystem.Instance!.SafeModify(change)));
        started.Game.RunUntil(() =>
        {
            overlay |= DataSyncBuffer.synchronizing;
            return ended != null;
        }, what: "the change to end");

        Assert.Equal(sent ? ChangeOutcome.Committed : ChangeOutcome.Unchanged, ended!.Outcome);
        Assert.Equal(sent, started.Game.LogCount("Transaction Marked") > marked);
        Assert.Equal(sent, overlay);
        if (!sent) Assert.Equal(before, started.Stored());
        Assert.False(CloudSaveSystem.inTransaction);
    }

    [Fact]
    public void AnEarnedChangeOfNoCoinsIsStillSentForItsId()
    {
        GuardedChange? ended = null;
        var change = new GuardedChange(new ChangeMove(ChangeMove.Bank), [("TotalCurrency", 0)], changeId: "0123456789abcdef0123456789abcdef") { Ended = c => ended = c };
        started.Game.World.Dispatcher.Run(() => PointSystem.Instance!.StartCoroutine(CloudSaveSystem.Instance!.SafeModify(change)));
        started.Game.RunUntil(() => ended != null, what: "the change to end");

        Assert.Equal(ChangeOutcome.Committed, ended!.Outcome);
        Assert.Contains((object?)"0123456789abcdef0123456789abcdef", (IEnumerable<object?>)started.Stored()[CloudSaveSystem.AppliedChangesKey]!);
    }

    /// <summary>
    /// From height 50, a step of 10 gives 60 and passes nothing. A step of 50 gives exactly 100,
    /// and reaching a threshold counts as passing it. A step of 460 gives 510 and marks 100, 200
    /// and 500 in one change, but not 1000.
    /// </summary>
    public static TheoryData<int, bool[]> Milestones => new()
    {
        { 10, (bool[])[false, false, false, false] },
        { 50, (bool[])[true, false, false, false] },
        { 460, (bool[])[true, true, true, false] },
    };

    [Theory]
    [MemberData(nameof(Milestones))]
    public void PassingAThresholdMarksItOnce(int step, bool[] reported)
    {
        started.Modify(("HeightLevel", step));
        started.RunUntilEnded(1);

        Assert.Equal(reported, StartedGame.Record.IsEventOnce);
        // The document holds the flags as a list of plain objects, so the expected booleans are
        // boxed into the same shape before comparing.
        Assert.Equal(reported.Cast<object?>().ToList(), started.Stored()["IsEventOnce"]);
        Assert.Equal(50 + step, StartedGame.Record.HeightLevel);
    }

    [Fact]
    public void AChangeWithoutTheHeightLevelReportsNoMilestone()
    {
        started.Modify(("HeightLevel", 460));
        started.RunUntilEnded(1);

        // The height already stands at 510 here; a change to another key must neither clear the
        // three flags set before nor add the fourth.
        started.Modify(("TotalCurrency", 5));
        started.RunUntilEnded(1);

        Assert.Equal((bool[])[true, true, true, false], StartedGame.Record.IsEventOnce);
    }

    [Fact]
    public void ADeviceValueTheServerDoesNotHaveIsReportedAndFlagsThePlayer()
    {
        started.Modify(("TotalCurrency", 1000));
        started.RunUntilEnded(1);

        // CheatAll alters the device's copy alone, so the next guarded change finds 1000999 on the
        // device against 1000 on the server.
        CloudSaveSystem.Instance!.CheatAll();
        PointSystem.Instance!.BuyHeightUpgrade();
        started.RunUntilEnded(1);

        var stored = started.Stored();
        Assert.Equal(1000L, stored["TotalCurrency"]);
        // The purchase that uncovered the mismatch is not carried out: the height stays at 50 and
        // the server's currency replaces the device's.
        Assert.Equal(50L, stored["HeightLevel"]);
        Assert.Equal(true, stored["GuardianDetected"]);
        Assert.Equal(1000, StartedGame.Record.TotalCurrency);
        Assert.True(StartedGame.Record.GuardianDetected);
        Assert.Contains(("Hijack_TotalCurrency", "1000999"), started.Events());
        // Height is equal on both sides, so it gets no event of its own.
        Assert.DoesNotContain(started.Events(), e => e.Name == "Hijack_HeightLevel");
        Assert.True(started.Game.IsActive("dataMismatch"));
        Assert.True(GuardianAngel.PenaltyApplies());
        Assert.False(PointSystem.Instance.upgradeInProgress);
    }

    [Fact]
    public void TwoChangesStartedInOneFrameRunOneAfterTheOther()
    {
        started.Modify(("TotalCurrency", 100));
        // No frame runs between the two calls. The second change has to build on the result of the
        // first, 100 + 50 = 150, and must not take the first one's write for a mismatch.
        started.Modify(("TotalCurrency", 50), ("RvCount", 1));
        started.RunUntilEnded(2);

        Assert.Equal(150L, started.Stored()["TotalCurrency"]);
        Assert.Equal(150, StartedGame.Record.TotalCurrency);
        Assert.Equal(1, StartedGame.Record.RvCount);
        Assert.False(StartedGame.Record.GuardianDetected);
    }

    [Fact]
    public void WhileTheProbeFailsTheGameWaitsFrozenAndRunsTheChangeOnceItAnswers()
    {
        started.Game.Services.Outside.NetworkDown = true;
        started.Modify(("TotalCurrency", 70));
        // Six seconds without an answer neither fail nor drop the change: both flags stay up, game
        // time stands still and nothing is stored.
        started.Game.RunFor(6);

        Assert.True(CloudSaveSystem.inTransaction);
        Assert.True(DataSyncBuffer.synchronizing);
        Assert.Equal(0f, started.Game.World.Time.TimeScale);
        Assert.Equal(0L, started.Stored()["TotalCurrency"]);

        started.Game.Services.Outside.NetworkDown = false;
        started.RunUntilEnded(1);

        Assert.Equal(70L, started.Stored()["TotalCurrency"]);
        // The overlay can outlast the end of the transaction, so its going is awaited separately
        // before the time scale is checked.
        started.Game.RunUntil(() => !DataSyncBuffer.synchronizing, 10, "the overlay to go");
        Assert.Equal(1f, started.Game.World.Time.TimeScale);
    }

    [Fact]
    public void AFailedTransactionKeepsTheBankedCoins()
    {
        started.Game.ExpectError("Transaction Failed.", "CloudSaveSystem: The cloud database is unavailable.");
        started.Modify(("TotalCurrency", 400));
        started.RunUntilEnded(1);

        // The fault covers the second change alone. Had the -300 been taken off the device's copy
        // before the commit, the record would show 100 instead of 400.
        started.Game.Services.Cloud.Faults.DatabaseDown = true;
        started.Modify(("TotalCurrency", -300));
        started.RunUntilEnded(1);
        started.Game.Services.Cloud.Faults.DatabaseDown = false;

        Assert.True(started.Game.Log.Contains("Transaction Failed."));
        Assert.Equal(400, StartedGame.Record.TotalCurrency);
        Assert.Equal(400L, started.Stored()["TotalCurrency"]);
        // A failure has to lower both flags just as a success does.
        Assert.False(CloudSaveSystem.inTransaction);
        Assert.False(DataSyncBuffer.synchronizing);
    }

    [Fact]
    public void AChangeWhoseCommitWasNotHeardOfIsReadBackBeforeTheNextSoThePlayerIsNotFlagged()
    {
        started.Game.ExpectError("Transaction Failed.", "CloudSaveSystem: " + UncertainStore.Loss);
        // The store is wrapped only after start-up, so the first transaction it sees, and whose
        // answer it loses, is the change below.
        CloudSaveSystem.Instance!.db = new UncertainStore(CloudSaveSystem.Instance.db!);
        started.Modify(("TotalCurrency", 100));
        started.RunUntilEnded(1);
        // Stored, but the device's copy does not know it.
        Assert.Equal((100L, 0), (started.Stored()["TotalCurrency"], StartedGame.Record.TotalCurrency));

        // The device still says 0 while the server says 100, a difference that would otherwise
        // flag the player. Reading the document back first makes this 100 + 5 = 105 on both sides.
        started.Modify(("TotalCurrency", 5));
        started.RunUntilEnded(1);

        Assert.Equal((105L, 105), (started.Stored()["TotalCurrency"], StartedGame.Record.TotalCurrency));
        Assert.False(StartedGame.Record.GuardianDetected);
        Assert.DoesNotContain(started.Events(), e => e.Name.StartsWith("Hijack_", StringComparison.Ordinal));
    }

    [Fact]
    public void AfterAnUnheardCommitTheStoredRecordIsReadBackWholeOnceAndNoChangeIsTriedWithoutIt()
    {
        const string NotReadBack = "the stored record could not be read back";
        started.Game.ExpectError("Transaction Failed.", "CloudSaveSystem: " + UncertainStore.Loss, NotReadBack, "The cloud database is unavailable.");
        var store = new UncertainStore(CloudSaveSystem.Instance!.db!);
        CloudSaveSystem.Instance.db = store;
        var faults = started.Game.Services.Cloud.Faults;
        int Logged(string text) => started.Game.Log.Entries.Count(e => e.Text.Contains(text, StringComparison.Ordinal));
        // Past milestones: the stored flags now differ from the device's.
        started.Modify(("HeightLevel", 160));
        started.RunUntilEnded(1);

        faults.DatabaseDown = true;
        started.Modify(("TotalCurrency", 5));
        started.RunUntilEnded(1);
        // Unread, the device's copy may be behind: the change is not even tried on it.
        Assert.Equal((1, 1), (Logged(NotReadBack), started.Game.LogCount("Transaction Failed.")));

        faults.DatabaseDown = false;
        store.LoseNextAnswer();
        started.Modify(("TotalCurrency", 5));
        started.RunUntilEnded(1);
        // The device holds the record as read back, before this change's unheard commit.
        var stored = started.Stored();
        var flags = ((IEnumerable<object?>)stored["IsEventOnce"]!).Cast<bool>().ToList();
        Assert.Contains(true, flags);
        Assert.Equal(flags, StartedGame.Record.IsEventOnce!);
        Assert.Equal((5L, 0, 210), (stored["TotalCurrency"], StartedGame.Record.TotalCurrency, StartedGame.Record.HeightLevel));

        started.Modify(("TotalCurrency", 5));
        started.RunUntilEnded(1);
        Assert.Equal((10L, 10), (started.Stored()["TotalCurrency"], StartedGame.Record.TotalCurrency));
        // Read back and heard, the device's copy is sure again: the next change is tried without a read.
        faults.DatabaseDown = true;
        started.Modify(("TotalCurrency", 5));
        started.RunUntilEnded(1);
        Assert.Equal(1, Logged(NotReadBack));
    }

    [Fact]
    public void AKeyGivenTwiceFailsTheWholeChange()
    {
        // The duplicate is an error rather than a sum or a last-one-wins, so the stored value
        // stays 0, neither 5 nor 10.
        started.Game.ExpectError("Transaction Failed.", "CloudSaveSystem: The modification of \"TotalCurrency\" is given twice.");
        started.Modify(("TotalCurrency", 5), ("TotalCurrency", 5));
        started.RunUntilEnded(1);

        Assert.True(started.Game.Log.Contains("Transaction Failed."));
        Assert.Equal(0L, started.Stored()["TotalCurrency"]);
    }
}
