using System.Numerics;
using Deepclaw.Game.CloudState;
using Deepclaw.Game.Flow;
using Deepclaw.Game.Recording;
using Deepclaw.Game.Tests.Harness;

namespace Deepclaw.Game.Tests;

/// <summary>
/// Two games in one process, each on a thread of its own and stepping frame for frame beside the other, play
/// exactly as each plays alone: every single component, flag and random stream is its own world's.
/// </summary>
public sealed class WorldsSideBySideTests
{
    private sealed record Played(string Recording, string Hashes, int Banked, int RunsInDataFolder);

    [Fact]
    public async Task Two_games_on_two_threads_each_play_as_if_alone()
    {
        var alone = new[] { Play(seed: 1, heightLevel: 50, lockstep: null), Play(seed: 2, heightLevel: 80, lockstep: null) };

        using var lockstep = new Barrier(2);
        var side = new[]
        {
            Task.Factory.StartNew(() => Play(1, 50, lockstep), TaskCreationOptions.LongRunning),
            Task.Factory.StartNew(() => Play(2, 80, lockstep), TaskCreationOptions.LongRunning),
        };
        var together = await Task.WhenAll(side);

        Assert.NotEqual(alone[0].Recording, alone[1].Recording);
        Assert.Equal(alone, together);
    }

    /// <summary>Start-up, a steered run to its game over and the bank; with a lockstep, every frame of the run waits for the other world's.</summary>
    private static Played Play(int seed, int heightLevel, Barrier? lockstep)
    {
        try
        {
            using var game = GameHarness.NewPlayer(heightLevel: heightLevel, configure: s => s.Switches["AdFill"] = "off", seed: seed);
            game.RunToPlayableMenu();
            game.Tap("StartButton");
            var frame = 0;
            while (GameManager.Instance!.RunInProgress)
            {
                lockstep?.SignalAndWait();
                if (frame == 200) game.Finger.Press(new Vector2(540, 900));
                if (frame == 230) game.Finger.MoveTo(new Vector2(540 + 100 * seed, 900));
                if (frame == 260) game.Finger.Release();
                game.RunFrames(1);
                Assert.True(++frame < 60 * 120, "the run did not end");
            }
            lockstep?.RemoveParticipant();
            lockstep = null;
            game.RunUntilSynced();
            var recorder = RunRecorder.Instance!;
            return new Played(Convert.ToBase64String(recorder.LastRun!.ToBytes()), string.Join(",", recorder.LastRunHashes), GameHarness.Record.TotalCurrency,
                Directory.GetFiles(Path.Combine(game.DataFolder, RunRecorder.FolderName)).Length);
        }
        finally
        {
            lockstep?.RemoveParticipant();
        }
    }
}
