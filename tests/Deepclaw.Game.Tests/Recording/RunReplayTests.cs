using System.Numerics;
using Deepclaw.Game.Flow;
using Deepclaw.Game.Recording;
using Deepclaw.Game.Tests.Harness;
using Deepclaw.Hosting;

namespace Deepclaw.Game.Tests.Recording;

public sealed class RunReplayTests
{
    [Fact]
    public void ARunPlayedWithSteeringReplaysToItsOutcome()
    {
        using var game = GameHarness.NewPlayer(heightLevel: 50, smashLevel: 5, configure: s => s.Switches["AdFill"] = "off");
        game.RunToPlayableMenu();
        game.StartRun();
        game.Finger.Press(new Vector2(540, 900));
        game.RunFrames(20);
        game.Finger.MoveTo(new Vector2(700, 900));
        game.RunFrames(30);
        game.Finger.MoveTo(new Vector2(300, 900));
        game.RunFrames(30);
        game.Finger.Release();
        game.RunUntil(() => !GameManager.Instance!.RunInProgress, 60, "the run to end");

        var recorded = RunRecorder.Instance!.LastRun!;
        var read = RunRecording.FromBytes(recorded.ToBytes());
        var replay = RunReplay.Replay(read);

        Assert.True(replay.Matches, replay.FirstDifference?.ToString());
        Assert.Equal(recorded.Outcome, replay.Outcome);
        Assert.NotEmpty(replay.SecondHashes);
    }
}
