/*
 * Replays the run recorded by RevivedRun and checks that it agrees with the game as played, and
 * that an altered recording is caught near the altered frame. The fixture is built once and shared
 * by these tests, so none may change its recording; Forge makes altered ones through Copy.
 * ChangedFrom tells the earliest frame at which a forgery can show, and has to be kept in step
 * with Forge.
 */
using Deepclaw.Game.Recording;
using Deepclaw.Hosting;

namespace Deepclaw.Game.Tests.Recording;

public sealed class RunReplayTests(RevivedRun run) : IClassFixture<RevivedRun>
{
    /// <summary>
    /// A new value needs an arm in Forge, which throws without one. It also needs one in
    /// ChangedFrom if it shows before the last frame, which is the default there.
    /// </summary>
    public enum Forgery
    {
        CoinsRaised,
        SmashesUsedLowered,
        SteeringTurned,
        AnotherSeed,
        ReviveWithoutOffer,
        OfferWithoutBomb,
        OffersLeftOut,
        TimeRunsUnderTheOffer,
        CheckpointCoinsRaised,
        FramesCutShort,
    }

    [Fact]
    public void The_recorded_run_replays_to_its_outcome_and_the_playing_games_hashes()
    {
        var recorded = run.Recording;
        // A check on the fixture itself: a run that ended differently would leave the forgeries
        // without the revive and the offers they build on.
        Assert.True(recorded.Revives.Count == 1 && recorded.ReviveOffers.Count == 2, "the run was not revived once and offered twice");

        // The replay works on the recording as read back from bytes, so this covers writing,
        // reading and simulating together.
        var read = RunRecording.FromBytes(recorded.ToBytes());
        var replay = RunReplay.Replay(read);

        Assert.Equal(recorded.Frames, read.Frames);
        Assert.Equal(recorded.Checkpoints, read.Checkpoints);

        Assert.True(replay.Matches, replay.FirstDifference?.ToString());
        Assert.Equal(recorded.Outcome, replay.Outcome);
        // These hashes were taken by the playing game while it ran, so equality means the replay
        // passed through the same states and did not just reach the same outcome.
        Assert.Equal(run.Hashes, replay.SecondHashes);
        Assert.Equal(recorded.Checkpoints.Count, replay.SecondHashes.Count);
    }

    [Fact]
    public async Task Replays_on_many_threads_at_once_each_give_what_one_alone_gives()
    {
        // Three recordings that play differently, so state leaking from one thread's replay to
        // another has a chance of showing.
        var recordings = new[] { run.Recording, Forge(run.Recording, Forgery.AnotherSeed), Forge(run.Recording, Forgery.SteeringTurned) };
        var alone = recordings.Select(RunReplay.Replay).Select(Summary).ToArray();

        // Twelve replays, four of each recording. WhenAll returns the results in the order of the
        // tasks, so result i belongs to recording i % 3.
        var together = await Task.WhenAll(Enumerable.Range(0, 12).Select(i => Task.Run(() => Summary(RunReplay.Replay(recordings[i % recordings.Length])))));

        for (var i = 0; i < together.Length; i++) Assert.Equal(alone[i % recordings.Length], together[i]);
    }

    [Theory]
    [InlineData(Forgery.CoinsRaised, "the outcome ")]
    [InlineData(Forgery.SmashesUsedLowered, "the outcome ")]
    [InlineData(Forgery.SteeringTurned, "the claw at (|coins ")]
    [InlineData(Forgery.AnotherSeed, "the level's items, bombs or random numbers")]
    [InlineData(Forgery.ReviveWithoutOffer, "a revive came while no revive offer was open")]
    [InlineData(Forgery.OfferWithoutBomb, "the recording has a revive offer here")]
    [InlineData(Forgery.OffersLeftOut, "the run ended here")]
    [InlineData(Forgery.TimeRunsUnderTheOffer, "the game runs on while the revive offer is open")]
    [InlineData(Forgery.CheckpointCoinsRaised, "coins ")]
    [InlineData(Forgery.FramesCutShort, "the outcome ")]
    public void A_forged_recording_differs_at_the_first_frame_it_was_changed_in(Forgery forgery, string what)
    {
        var forged = Forge(run.Recording, forgery);

        var replay = RunReplay.Replay(forged);

        Assert.False(replay.Matches);
        var difference = replay.FirstDifference!;
        // Alternatives split by "|": which of them the forgery shows first depends on the run.
        Assert.True(what.Split('|').Any(w => difference.What.StartsWith(w, StringComparison.Ordinal)), $"differs in \"{difference.What}\", not in \"{what}\"");
        // The difference may not appear before the changed frame, but some changes come to light
        // only at a later checkpoint, so up to 80 frames of delay are allowed.
        Assert.InRange(difference.Frame, ChangedFrom(run.Recording, forgery), ChangedFrom(run.Recording, forgery) + 80);
        Assert.False(replay.VersionMismatch);
    }

    [Theory]
    [InlineData(RunSimulation.Version + 1, "update the game")]
    [InlineData(RunSimulation.Version - 1, "older game")]
    public void A_recording_of_another_simulation_version_is_not_played(int version, string told)
    {
        // Only the version differs and everything else is the good run, so the refusal can have no
        // other cause. The null outcome below shows that nothing was simulated.
        var other = Copy(run.Recording, version: version);

        var replay = RunReplay.Replay(other);

        Assert.True(replay.VersionMismatch);
        Assert.False(replay.Matches);
        Assert.Null(replay.Outcome);
        Assert.Contains(told, replay.FirstDifference!.What, StringComparison.Ordinal);
    }

    /// <summary>
    /// Puts the whole result into one string, the hashes written out one by one, so that a single
    /// comparison covers it all.
    /// </summary>
    private static string Summary(ReplayResult result) => $"{result.Matches} {result.Outcome} {result.FirstDifference} {string.Join(",", result.SecondHashes)}";

    /// <summary>The frame from which the forgery can first be seen.</summary>
    private static int ChangedFrom(RunRecording r, Forgery forgery) => forgery switch
    {
        Forgery.SteeringTurned => SteeringFrame(r),
        // The level is made once the menu has slid away, 1.5 s into the run.
        Forgery.AnotherSeed => 90,
        Forgery.ReviveWithoutOffer or Forgery.OfferWithoutBomb => 10,
        Forgery.OffersLeftOut => r.ReviveOffers[0],
        Forgery.TimeRunsUnderTheOffer => r.ReviveOffers[0] + 5,
        Forgery.CheckpointCoinsRaised => r.Checkpoints[^2].Frame,
        Forgery.FramesCutShort => FramesKept(r) - 1,
        _ => r.Frames.Count - 1,
    };

    // Well into the climb, the claw against the wall: steering the other way moves it off.
    private static int SteeringFrame(RunRecording r) => r.Checkpoints[6].Frame;

    /// <summary>
    /// Stops 30 frames ahead of the first offer, while the run is still going; the recorded outcome
    /// then no longer fits the last frame kept.
    /// </summary>
    private static int FramesKept(RunRecording r) => r.ReviveOffers[0] - 30;

    /// <summary>
    /// Each arm changes one aspect and drops what would otherwise give a different error first.
    /// FramesCutShort, for example, also removes the offers, the revives and the later checkpoints,
    /// which would lie past its end. Frame 10 and the offset of 5 after the first offer appear
    /// again in ChangedFrom, and must be changed in both.
    /// </summary>
    private static RunRecording Forge(RunRecording r, Forgery forgery) => forgery switch
    {
        Forgery.CoinsRaised => Copy(r, outcome: r.Outcome with { Coins = r.Outcome.Coins + 30 }),
        Forgery.SmashesUsedLowered => Copy(r, outcome: r.Outcome with { SmashesUsed = r.Outcome.SmashesUsed - 1 }),
        Forgery.SteeringTurned => Copy(r, frames: [.. r.Frames.Select((f, i) => i >= SteeringFrame(r) && i < SteeringFrame(r) + 20 ? f with { SteerKeys = -1 } : f)]),
        Forgery.AnotherSeed => Copy(r, seed: r.Seed + 1),
        Forgery.ReviveWithoutOffer => Copy(r, revives: [new RunRevive(10, r.Revives[0].Where), .. r.Revives]),
        Forgery.OfferWithoutBomb => Copy(r, offers: [10, .. r.ReviveOffers]),
        Forgery.OffersLeftOut => Copy(r, offers: [], revives: []),
        Forgery.TimeRunsUnderTheOffer => Copy(r, frames: [.. r.Frames.Select((f, i) => i == r.ReviveOffers[0] + 5 ? f with { TimeScale = 1f } : f)]),
        Forgery.CheckpointCoinsRaised => Copy(r, checkpoints: [.. r.Checkpoints.Select((c, i) => i == r.Checkpoints.Count - 2 ? c with { Coins = c.Coins + 40 } : c)]),
        Forgery.FramesCutShort => Copy(r, frames: [.. r.Frames.Take(FramesKept(r))], offers: [], revives: [], checkpoints: [.. r.Checkpoints.Where(c => c.Frame < FramesKept(r))]),
        _ => throw new ArgumentOutOfRangeException(nameof(forgery)),
    };

    /// <summary>
    /// Null keeps the value of r, so a list is emptied by passing [] as OffersLeftOut does. A
    /// property added to RunRecording has to be added here too, or the copies lose it.
    /// </summary>
    private static RunRecording Copy(RunRecording r, int? version = null, ulong? seed = null, IReadOnlyList<RunFrame>? frames = null, IReadOnlyList<int>? offers = null,
        IReadOnlyList<RunRevive>? revives = null, IReadOnlyList<RunCheckpoint>? checkpoints = null, RunOutcome? outcome = null) => new()
    {
        SimulationVersion = version ?? r.SimulationVersion,
        SeedNumber = r.SeedNumber,
        Seed = seed ?? r.Seed,
        HeightLevel = r.HeightLevel,
        SmashLevel = r.SmashLevel,
        NoEnemies = r.NoEnemies,
        Start = r.Start,
        Frames = frames ?? r.Frames,
        ReviveOffers = offers ?? r.ReviveOffers,
        Revives = revives ?? r.Revives,
        Checkpoints = checkpoints ?? r.Checkpoints,
        Outcome = outcome ?? r.Outcome,
    };
}
