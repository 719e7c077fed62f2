/*
 * Runs a started game against its cloud document and reads back which milestone events left it as
 * HeightLevel grows. Each test makes its changes, lets them end, then compares the sent names as
 * one ordered list, so a missing, repeated or extra event fails it. The sums rest on a stored
 * HeightLevel of 50 at the start.
 */
using Deepclaw.Game.CloudState;

namespace Deepclaw.Game.Tests.CloudState;

/// <summary>Milestone events reach the attribution service once, and only for what was stored.</summary>
[Collection(CloudStateInOrder.Name)]
public sealed class CloudStateMilestoneTests : IDisposable
{
    private readonly StartedGame started = new();

    public void Dispose() => started.Dispose();

    private List<string> Milestones() => started.Events().Select(e => e.Name).Where(n => n.Contains("_Player_Reached_", StringComparison.Ordinal)).ToList();

    [Fact]
    public void PassingThresholdsSendsTheirEventsInOrderAndOnlyOnce()
    {
        // Amounts are added to the stored value: 50 + 160 = 210 passes 100 and 200 in one change.
        started.Modify(("HeightLevel", 160));
        started.RunUntilEnded(1);
        // At 220 both thresholds are already behind the player, so a repeated event would show up
        // here.
        started.Modify(("HeightLevel", 10));
        started.RunUntilEnded(1);

        Assert.Equal(["qz_Player_Reached_100_heightlevel", "qz_Player_Reached_200_heightlevel"], Milestones());
    }

    [Fact]
    public void AFlaggedPlayerSendsTheHijackedForm()
    {
        // The cheat shows in the record after the next change, so a small one on another field
        // comes first and must leave the player flagged.
        CloudSaveSystem.Instance!.CheatAll();
        started.Modify(("TotalCurrency", 1));
        started.RunUntilEnded(1);
        Assert.True(StartedGame.Record.GuardianDetected);

        // 50 + 60 = 110 reaches the first threshold alone.
        started.Modify(("HeightLevel", 60));
        started.RunUntilEnded(1);

        Assert.Equal(["Hijacked_qz_Player_Reached_100_heightlevel"], Milestones());
    }

    [Fact]
    public void ABodyThatFailsAfterFindingAMilestoneSendsNothing()
    {
        // A document whose flags are shorter than its thresholds fails the body at the second threshold.
        started.Game.ExpectError("Transaction Failed.", "CloudSaveSystem: Index was outside the bounds of the array.");
        var write = started.Game.Services.Database.Document("GameData/" + CloudSaveSystem.UserID)
            .SetAsync([new("IsEventOnce", new List<object?> { false })]);
        started.Game.RunUntil(() => write.IsCompleted, 60, "the document to change");

        // 210 finds the milestone at 100 with flag 0, then fails looking up flag 1 for 200.
        started.Modify(("HeightLevel", 160));
        started.RunUntilEnded(1);

        Assert.True(started.Game.Log.Contains("Transaction Failed."));
        Assert.Empty(Milestones());
        Assert.Equal(50L, started.Stored()["HeightLevel"]);
    }

    [Fact]
    public void SendAllEventsSendsBothFormsOfEveryThreshold()
    {
        CloudSaveSystem.Instance!.SendAllEvents();

        Assert.Equal(
            [
                "Hijacked_qz_Player_Reached_100_heightlevel", "qz_Player_Reached_100_heightlevel",
                "Hijacked_qz_Player_Reached_200_heightlevel", "qz_Player_Reached_200_heightlevel",
                "Hijacked_qz_Player_Reached_500_heightlevel", "qz_Player_Reached_500_heightlevel",
                "Hijacked_qz_Player_Reached_1000_heightlevel", "qz_Player_Reached_1000_heightlevel",
            ],
            Milestones());
        // Sending by hand leaves the flags alone, so the thresholds can still be earned.
        Assert.Equal((bool[])[false, false, false, false], StartedGame.Record.IsEventOnce);
    }
}
