/*
 * Puts a second device between this game's transaction and the real store, so that a foreign write
 * lands after the read and before the commit. The store then makes the transaction body run again,
 * and the tests check that values merge and that events and cheat reports go out once, after a
 * commit. StartedGame supplies the running game, and Modify followed by RunUntilEnded(1) is one
 * complete change. CloudSaveSystem.Instance is static, so the fixture belongs to the ordered
 * collection.
 */
using Deepclaw.Game.CloudState;

namespace Deepclaw.Game.Tests.CloudState;

/// <summary>Two devices of one player: a change made on the other device between our read and our commit is not lost.</summary>
[Collection(CloudStateInOrder.Name)]
public sealed class CloudStateConflictTests : IDisposable
{
    /// <summary>
    /// xUnit builds the class anew for each test case, so every case starts with its own game, and
    /// Dispose ends it.
    /// </summary>
    private readonly StartedGame started = new();

    public void Dispose() => started.Dispose();

    /// <summary>
    /// The first attempt reads, meets the other device's RvCount of 7 and is thrown away; the
    /// second reads again and commits. HeightLevel goes from 50 to 110 and passes 100 in both
    /// attempts, so an event sent from within the body would appear twice.
    /// </summary>
    [Fact]
    public void AConflictingWriteMakesTheBodyRunAgainAndTheMilestoneIsSentOnce()
    {
        var device = new CloudStateSecondDevice(CloudSaveSystem.Instance!.db!, new("RvCount", 7L));
        CloudSaveSystem.Instance.db = device;

        started.Modify(("HeightLevel", 60));
        started.RunUntilEnded(1);

        Assert.True(device.Wrote);
        Assert.Equal(2, device.TransactionReads);
        var stored = started.Stored();
        Assert.Equal(7L, stored["RvCount"]);
        Assert.Equal(110L, stored["HeightLevel"]);
        Assert.Equal(7, StartedGame.Record.RvCount);
        Assert.Single(started.Events(), e => e.Name == "qz_Player_Reached_100_heightlevel");
    }

    /// <summary>
    /// With one conflict the second attempt commits and the mismatch is reported. Ten conflicts
    /// outlast the 5 attempts, so nothing is committed, and neither an event, a panel nor a stored
    /// flag may appear.
    /// </summary>
    [Theory]
    // conflicting writes by the other device; the body then runs that many times more
    [InlineData(1, 1)]
    [InlineData(10, 0)]
    public void AMismatchIsReportedOnceAfterItsCommitAndNotAtAllWhenTheCommitFails(int otherWrites, int reports)
    {
        if (reports == 0) started.Game.ExpectError("Transaction Failed.", "CloudSaveSystem: The transaction gave up after 5 attempts");
        var device = new CloudStateSecondDevice(CloudSaveSystem.Instance!.db!, new("RvCount", 7L), otherWrites);
        CloudSaveSystem.Instance.db = device;
        // Raises this device's copy above the stored values, which is the mismatch that the next
        // change has to notice.
        CloudSaveSystem.Instance.CheatAll();

        started.Modify(("TotalCurrency", 5));
        started.RunUntilEnded(1);

        Assert.Equal(reports, started.Events().Count(e => e.Name == "Hijack_TotalCurrency"));
        Assert.Equal(reports == 1, started.Game.IsActive("dataMismatch"));
        Assert.Equal(reports == 1, started.Stored()["GuardianDetected"]);
    }

    /// <summary>
    /// A stored total above this device's copy is honest; a copy above what was last stored is not.
    /// Starting from 0, the other device's 90 plus 5 gives 95. With a raised copy the change of 5
    /// is dropped, and the total stays at 0 or 90.
    /// </summary>
    [Theory]
    // the other device's accepted change (before this device's change, not during it); this device's copy raised by hand; flagged
    [InlineData(90, false, false)]
    [InlineData(0, true, true)]
    [InlineData(90, true, true)]
    public void AChangeTheOtherDeviceStoredIsNotACheatButARaisedCopyIs(int otherCoins, bool raised, bool flagged)
    {
        if (otherCoins > 0)
        {
            // Goes straight to the database and past CloudSaveSystem, so this device's copy knows
            // nothing of the 90 coins when its own change starts.
            var other = CloudSaveSystem.Instance!.db!.RunTransactionAsync(async handle =>
            {
                var reference = CloudSaveSystem.Instance.db!.Document("GameData/" + CloudSaveSystem.UserID);
                var stored = await handle.GetSnapshotAsync(reference);
                handle.Update(reference, [new("TotalCurrency", stored.GetValue<long>("TotalCurrency") + otherCoins)]);
            });
            started.Game.RunUntil(() => other.IsCompleted, StartedGame.StartUpTimeout, "the other device's change");
        }
        if (raised) CloudSaveSystem.Instance!.CheatAll();

        started.Modify(("TotalCurrency", 5));
        started.RunUntilEnded(1);

        var stored = started.Stored();
        Assert.Equal(flagged, stored["GuardianDetected"]);
        Assert.Equal((long)(flagged ? otherCoins : otherCoins + 5), stored["TotalCurrency"]);
        Assert.Equal(flagged ? 1 : 0, started.Events().Count(e => e.Name == "Hijack_TotalCurrency"));
        Assert.Equal(flagged, started.Game.IsActive("dataMismatch"));
        // The device's copy must end at the stored total, so a raised amount does not survive the
        // check.
        Assert.Equal(flagged ? otherCoins : otherCoins + 5, StartedGame.Record.TotalCurrency);
    }
}
