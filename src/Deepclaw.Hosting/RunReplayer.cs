using System.Globalization;
using Deepclaw.Engine.Core;
using Deepclaw.Engine.Diagnostics;
using Deepclaw.Engine.Net;
using Deepclaw.Engine.Platform;
using Deepclaw.Engine.Timing;
using Deepclaw.Game.CloudState;
using Deepclaw.Game.Recording;
using Deepclaw.Game.Scene;
using Deepclaw.Hosting.Replay;

namespace Deepclaw.Hosting;

/// <summary>
/// Plays a recording again, frame by frame, in a world of its own: the run scene, resumed where the recorded
/// run began, fed each recorded frame's length, time scale and input; the recorded revive offers and revives
/// come where they came. After each frame it checks the run against the recording and stops at the first
/// difference. No files, no network, no clock: the same recording replays alike on every thread and machine.
/// </summary>
public sealed class RunReplayer
{
    private readonly RunRecording recording;
    private readonly TickClock clock = new();
    private readonly ReplayPointer pointer = new();
    private readonly ReplayAds ads = new();
    private readonly ErrorWatch errors = new();
    private readonly RunSceneParts run;
    private int next;
    private int nextOffer;
    private int nextRevive;
    private int checkedPoints;
    private ReplayDifference? difference;
    private ReplayResult? result;

    /// <summary>Builds the replay's world and starts the run; a recording of another simulation version cannot be played.</summary>
    /// <param name="withScenery">Also the shaft's picture behind the run, for a replay shown in the window.</param>
    public RunReplayer(RunRecording recording, bool withScenery = false)
    {
        ArgumentNullException.ThrowIfNull(recording);
        if (recording.SimulationVersion != RunSimulation.Version) throw new ArgumentException(VersionText(recording.SimulationVersion), nameof(recording));
        this.recording = recording;
        var previous = World.Current;
        try
        {
            var log = new Log();
            log.AddSink(errors);
            World = new World(new WorldOptions
            {
                Clock = clock,
                Log = log,
                Seed = 0,
                PointerSource = pointer,
                Audio = new SilentAudio(),
                Application = new ApplicationInfo { PersistentDataPath = "", HasDataFolder = false },
                HttpHosts = new HostRouter { AllowNetwork = false },
            });
            CloudSaveSystem.cloudSaveData = new CloudSaveData { HeightLevel = recording.HeightLevel, SmashLevel = recording.SmashLevel };
            run = RunScene.Build(World, ads, new RecordedSeed(recording), withScenery);
            // A frame of no length wakes and starts the scene; then the clock, the drag and the claw go where the run began.
            World.Step();
            var start = recording.Start;
            World.Resume(start.Clock);
            World.Input.RestoreDrag(start.Drag);
            var claw = run.Claw;
            claw.isMoving = start.Claw.IsMoving;
            claw.elapsedTime = start.Claw.ElapsedTime;
            claw.initialHeight = start.Claw.InitialHeight;
            claw.makeShiftPos = start.Claw.MakeShiftPos;
            claw.offset = start.Claw.Offset;
            claw.userInputActive = start.Claw.UserInputActive;
            run.Game.StartCoroutine(run.Game.RunStartRoutine(recording.NoEnemies));
        }
        finally
        {
            World.Current = previous;
        }
    }

    /// <summary>The replay's own world (a window draws it to watch the run).</summary>
    public World World { get; }

    /// <summary>The frames played so far.</summary>
    public int FramesPlayed => next;

    public bool IsDone => result != null;

    /// <summary>Plays the next recorded frame; false once the replay is over.</summary>
    public bool Step()
    {
        if (result != null) return false;
        var previous = World.Current;
        try
        {
            PlayFrame();
        }
        finally
        {
            World.Current = previous;
        }
        return result == null;
    }

    /// <summary>Plays what is left and gives the result.</summary>
    public ReplayResult Finish()
    {
        while (Step())
        {
        }
        return result!;
    }

    private void PlayFrame()
    {
        var frames = recording.Frames;
        if (next >= frames.Count || difference != null)
        {
            End();
            return;
        }
        var index = next++;
        var frame = frames[index];
        var game = run.Game;
        if (frame.TimeScale > 0f && game.reviveScreen.ActiveSelf)
        {
            Differ(index, "the game runs on while the revive offer is open");
            End();
            return;
        }
        ads.ReviveOfferNow = nextOffer < recording.ReviveOffers.Count && recording.ReviveOffers[nextOffer] == index;
        // A revive's reward reaches the game where the ad service's answers do: after the frame's routines.
        while (nextRevive < recording.Revives.Count && recording.Revives[nextRevive].Frame == index)
        {
            var revive = recording.Revives[nextRevive++];
            World.Dispatcher.Post(() => Revive(index, revive));
        }
        World.Time.TimeScale = frame.TimeScale;
        pointer.State = ReplayPointer.At(frame.PointerHeld, frame.PointerX);
        World.Input.SteerKeys = frame.SteerKeys;
        clock.Advance(frame.Ticks);
        World.Step();
        if (ads.ReviveOfferNow)
        {
            if (run.Recorder.ReviveOffers.Count <= nextOffer || run.Recorder.ReviveOffers[nextOffer] != index) Differ(index, "the recording has a revive offer here; the claw hit no bomb that opened one");
            nextOffer++;
        }
        if (difference == null && run.Recorder.ReviveOffers.Count > nextOffer) Differ(index, "a revive offer opened here that the recording does not have");
        if (difference == null && errors.First is { } error) Differ(index, "the game failed: " + error);
        CheckPoints(index);
        if (difference == null && !game.RunInProgress && index < frames.Count - 1)
            Differ(index, string.Create(CultureInfo.InvariantCulture, $"the run ended here; the recording goes on to frame {frames.Count - 1}"));
        if (difference != null || !game.RunInProgress) End();
    }

    private void Revive(int index, RunRevive revive)
    {
        if (difference != null) return;
        if (!run.Game.reviveScreen.ActiveSelf)
        {
            Differ(index, "a revive came while no revive offer was open");
            return;
        }
        var y = run.Claw.Transform.Position.Y;
        if (y != revive.Where)
        {
            Differ(index, string.Create(CultureInfo.InvariantCulture, $"the revive came at height {y:R}; the recording has {revive.Where:R}"));
            return;
        }
        run.Game.RevivePlayer();
    }

    private void CheckPoints(int index)
    {
        var made = run.Recorder.Checkpoints;
        var recorded = recording.Checkpoints;
        for (; difference == null && checkedPoints < made.Count; checkedPoints++)
        {
            var mine = made[checkedPoints];
            if (checkedPoints >= recorded.Count)
            {
                Differ(index, "the run goes on past the recording's last checkpoint");
                return;
            }
            if (CheckpointDifference(mine, recorded[checkedPoints]) is { } what) Differ(index, what);
        }
    }

    private static string? CheckpointDifference(RunCheckpoint mine, RunCheckpoint theirs)
    {
        var at = CultureInfo.InvariantCulture;
        if (mine.Frame != theirs.Frame) return string.Create(at, $"a second of play ended at frame {mine.Frame}; the recording has it at frame {theirs.Frame}");
        if (mine.Coins != theirs.Coins) return string.Create(at, $"coins {mine.Coins}; the recording has {theirs.Coins}");
        if (mine.SmashesLeft != theirs.SmashesLeft) return string.Create(at, $"smashes left {mine.SmashesLeft}; the recording has {theirs.SmashesLeft}");
        if (mine.ClawX != theirs.ClawX || mine.ClawY != theirs.ClawY)
            return string.Create(at, $"the claw at ({mine.ClawX:R}, {mine.ClawY:R}); the recording has ({theirs.ClawX:R}, {theirs.ClawY:R})");
        if (mine.LevelHash != theirs.LevelHash) return "the level's items, bombs or random numbers";
        return null;
    }

    /// <summary>The frames are over: a run still on was left (a declined revive offer, or the player quit), as the game ends it.</summary>
    private void End()
    {
        var previous = World.Current;
        World.Current = World;
        try
        {
            var last = Math.Max(0, next - 1);
            if (run.Game.RunInProgress) run.Game.GameOver();
            var outcome = run.Recorder.LastRun?.Outcome;
            if (difference == null && run.Recorder.Checkpoints.Count != recording.Checkpoints.Count)
                Differ(last, string.Create(CultureInfo.InvariantCulture, $"the run has {run.Recorder.Checkpoints.Count} checkpoints; the recording has {recording.Checkpoints.Count}"));
            if (difference == null && outcome != recording.Outcome)
                Differ(last, "the outcome " + Describe(outcome) + "; the recording has " + Describe(recording.Outcome));
            result = new ReplayResult(outcome, difference == null, difference, run.Recorder.LastRunHashes, VersionMismatch: false);
        }
        finally
        {
            World.Current = previous;
        }
    }

    private void Differ(int frame, string what) => difference ??= new ReplayDifference(frame, what);

    private static string Describe(RunOutcome? outcome) => outcome == null
        ? "is missing"
        : string.Create(CultureInfo.InvariantCulture, $"{outcome.Coins} coins, {outcome.SmashesUsed} smashes used, deepest {outcome.Deepest:R}, ended by {outcome.End}");

    internal static string VersionText(int version) => version > RunSimulation.Version
        ? string.Create(CultureInfo.InvariantCulture, $"The run was played by a newer game (simulation version {version}; this one plays {RunSimulation.Version}): {RunSimulation.UpdateTheGame}.")
        : string.Create(CultureInfo.InvariantCulture, $"The run was played by an older game (simulation version {version}; this one plays {RunSimulation.Version}).");
}
