using System.Globalization;
using Deepclaw.Engine.Core;
using Deepclaw.Engine.Timing;
using Deepclaw.Game.Flow;
using Deepclaw.Services.Runs;

namespace Deepclaw.Game.Recording;

/// <summary>
/// Records each run as it is played: the start, then after every frame its step and input, a checkpoint once
/// a second of play, the revive offers and revives, and at game over the outcome. The finished recording is
/// <see cref="LastRun"/> before the run's coins are banked; the last <see cref="KeptRecordings"/> are kept in
/// the data folder's <see cref="FolderName"/> folder.
/// </summary>
public sealed class RunRecorder : Component
{
    public const int KeptRecordings = 20;
    public const string FolderName = "runs";
    public const string Extension = ".dcrun";

    /// <summary>A recording larger than this is not kept on disk (a run of hours is not worth a file that size).</summary>
    public const int MaxFileBytes = 1 << 20;

    public required PlayerEngine playerEngine;
    public required PointSystem pointSystem;
    public required LevelManager levelManager;

    /// <summary>Where the recordings are kept; null keeps none (a replay's world has no files).</summary>
    public string? folder;

    private readonly List<RunFrame> frames = [];
    private readonly List<int> offers = [];
    private readonly List<RunRevive> revives = [];
    private readonly List<RunCheckpoint> checkpoints = [];
    private readonly List<ulong> secondHashes = [];
    private RunSeed seed;
    private int heightLevel;
    private int smashLevel;
    private bool noEnemies;
    private RunStart start;
    private int beginFrame = -1;
    private int lastRecordedFrame = -1;
    private long ticks;
    private float deepest;
    private RunEnd? cause;
    private RunFrame lastInput;

    public static RunRecorder? Instance { get => GameStatics.Current.runRecorder; private set => GameStatics.Current.runRecorder = value; }

    /// <summary>True from a run's start to its game over.</summary>
    public bool IsRecording { get; private set; }

    /// <summary>The last finished run.</summary>
    public RunRecording? LastRun { get; private set; }

    /// <summary>The frames of the run being recorded so far.</summary>
    public IReadOnlyList<RunFrame> Frames => frames;
    public IReadOnlyList<RunCheckpoint> Checkpoints => checkpoints;
    public IReadOnlyList<int> ReviveOffers => offers;
    public IReadOnlyList<RunRevive> Revives => revives;

    /// <summary>A hash of the whole run's state at each checkpoint of the run being recorded (or the last one, until the next begins).</summary>
    public IReadOnlyList<ulong> SecondHashes => secondHashes;

    /// <summary>The state hashes of <see cref="LastRun"/>'s checkpoints.</summary>
    public IReadOnlyList<ulong> LastRunHashes { get; private set; } = [];

    protected override void Awake() => Instance = this;

    /// <summary>A run begins in this frame: what it carries in is taken at the end of the frame.</summary>
    public void Begin(RunSeed runSeed, int height, int smash, bool withoutEnemies)
    {
        seed = runSeed;
        heightLevel = height;
        smashLevel = smash;
        noEnemies = withoutEnemies;
        frames.Clear();
        offers.Clear();
        revives.Clear();
        checkpoints.Clear();
        secondHashes.Clear();
        ticks = 0;
        deepest = 0f;
        cause = null;
        beginFrame = World.Time.FrameCount;
        // Frames without the finger keep the last finger's x (none yet: 0), as the recording's bytes do.
        lastInput = new RunFrame(0, 1f, false, 0f, 0);
        start = TakeStart();
        IsRecording = true;
    }

    /// <summary>The run will end by this unless a revive follows.</summary>
    public void EndBy(RunEnd end) => cause = end;

    public void ReviveOffered()
    {
        if (IsRecording) offers.Add(frames.Count);
    }

    public void Revived()
    {
        if (!IsRecording) return;
        revives.Add(new RunRevive(frames.Count, playerEngine.Transform.Position.Y));
        cause = null;
    }

    /// <summary>Game over: the frame it came in is the last one, and the recording is finished.</summary>
    public void Finish()
    {
        if (!IsRecording) return;
        IsRecording = false;
        // Ended in a physics step, the frame has not read its input yet: it ran on the one before.
        if (World.Time.FrameCount != lastRecordedFrame && World.Time.FrameCount != beginFrame) Record(World.Time.InFixedStep ? lastInput : FrameInput());
        deepest = MathF.Max(deepest, -playerEngine.Transform.Position.Y);
        LastRun = new RunRecording
        {
            SimulationVersion = RunSimulation.Version,
            SeedNumber = seed.Number,
            Seed = seed.Seed,
            HeightLevel = heightLevel,
            SmashLevel = smashLevel,
            NoEnemies = noEnemies,
            Start = start,
            Frames = [.. frames],
            ReviveOffers = [.. offers],
            Revives = [.. revives],
            Checkpoints = [.. checkpoints],
            Outcome = new RunOutcome(pointSystem.ProtectedDuringCurrency, smashLevel - playerEngine.remainingSmashes, deepest, cause ?? RunEnd.Quit),
        };
        LastRunHashes = [.. secondHashes];
        if (folder != null) Keep(LastRun);
    }

    protected override void LateUpdate()
    {
        if (!IsRecording) return;
        if (World.Time.FrameCount == beginFrame)
        {
            start = TakeStart();
            return;
        }
        Record(FrameInput());
        deepest = MathF.Max(deepest, -playerEngine.Transform.Position.Y);
        if (ticks < (checkpoints.Count + 1L) * Time.TicksPerSecond) return;
        var level = RunStateHash.Level(levelManager);
        var claw = playerEngine.Transform.Position;
        var coins = pointSystem.ProtectedDuringCurrency;
        checkpoints.Add(new RunCheckpoint(frames.Count - 1, coins, playerEngine.remainingSmashes, claw.X, claw.Y, (uint)level ^ (uint)(level >> 32)));
        secondHashes.Add(RunStateHash.Run(level, playerEngine, coins));
    }

    private RunFrame FrameInput()
    {
        var input = World.Input;
        var time = World.Time;
        return new RunFrame((int)time.FrameTicks, time.FrameTimeScale, input.IsHeld, input.IsHeld ? input.DragX : lastInput.PointerX, Math.Sign(input.SteerKeys));
    }

    private void Record(RunFrame frame)
    {
        var time = World.Time;
        frame = frame with { Ticks = (int)time.FrameTicks, TimeScale = time.FrameTimeScale };
        frames.Add(frame);
        lastInput = frame;
        lastRecordedFrame = time.FrameCount;
        ticks += frame.Ticks;
    }

    private RunStart TakeStart()
    {
        var claw = playerEngine;
        return new RunStart(World.CaptureClock(), World.Input.CaptureDrag(),
            new ClawCarry(claw.isMoving, claw.elapsedTime, claw.initialHeight, claw.makeShiftPos, claw.offset, claw.userInputActive));
    }

    /// <summary>Writes the recording beside the earlier ones and lets go of all but the newest few.</summary>
    private void Keep(RunRecording recording)
    {
        try
        {
            var bytes = recording.ToBytes();
            if (bytes.Length > MaxFileBytes)
            {
                World.Log.Warning("The run's recording ({0} bytes) is too large to keep.", bytes.Length);
                return;
            }
            Directory.CreateDirectory(folder!);
            var kept = Directory.GetFiles(folder!, "run-*" + Extension).Order(StringComparer.Ordinal).ToList();
            var number = kept.Count == 0 ? 1 : Number(kept[^1]) + 1;
            var path = Path.Combine(folder!, "run-" + number.ToString("D6", CultureInfo.InvariantCulture) + Extension);
            File.WriteAllBytes(path, bytes);
            kept.Add(path);
            foreach (var old in kept.Take(Math.Max(0, kept.Count - KeptRecordings))) File.Delete(old);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            World.Log.Warning("The run's recording could not be kept: {0}", e.Message);
        }
    }

    private static int Number(string path) =>
        int.TryParse(Path.GetFileNameWithoutExtension(path).AsSpan("run-".Length), NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 0;
}
