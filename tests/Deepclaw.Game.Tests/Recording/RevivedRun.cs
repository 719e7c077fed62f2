using Deepclaw.Game.Flow;
using Deepclaw.Game.Recording;
using Deepclaw.Game.Tests.Harness;

namespace Deepclaw.Game.Tests.Recording;

/// <summary>
/// One run recorded once for the replay tests: steered against the right wall until a bomb hits, revived by the
/// ad, hit again at the wall and the second offer declined.
/// </summary>
public sealed class RevivedRun
{
    public RevivedRun()
    {
        using var game = GameHarness.NewPlayer(heightLevel: 200, smashLevel: 50);
        game.RunToPlayableMenu();
        game.StartRun();
        game.World.Input.SteerKeys = 1;
        game.RunUntil(() => game.IsActive("button_Revive"), 60, "a bomb at the wall");
        game.World.Input.SteerKeys = 0;
        game.WatchAd("button_Revive");
        game.RunUntil(() => game.IsActive("button_Revive") || !GameManager.Instance!.RunInProgress, 60, "the second bomb");
        game.TapWhenReady("button_DeclineRevive");
        Recording = RunRecorder.Instance!.LastRun!;
        Hashes = RunRecorder.Instance.LastRunHashes;
    }

    public RunRecording Recording { get; }

    /// <summary>The state hashes the playing game took once a second.</summary>
    public IReadOnlyList<ulong> Hashes { get; }
}
