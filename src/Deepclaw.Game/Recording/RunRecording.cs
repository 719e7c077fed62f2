using Deepclaw.Engine.Timing;

namespace Deepclaw.Game.Recording;

/// <summary>
/// One run as it was played: the simulation version, the seed, the levels and flags it started with, where
/// its clock, drag and claw stood, each frame's time step and input, the revive offers and revives, a check
/// of the state once a second, and the outcome. Played again from the same start with the same frames, the
/// game reaches the same outcome. <see cref="ToBytes"/> gives the compact form (Base64 of it in JSON).
/// </summary>
public sealed class RunRecording
{
    public required int SimulationVersion { get; init; }

    /// <summary>Which issued seed the run used.</summary>
    public required long SeedNumber { get; init; }
    public required ulong Seed { get; init; }
    public required int HeightLevel { get; init; }
    public required int SmashLevel { get; init; }
    public required bool NoEnemies { get; init; }
    public required RunStart Start { get; init; }

    /// <summary>The frames after the start frame, the last one the frame the run ended in.</summary>
    public required IReadOnlyList<RunFrame> Frames { get; init; }

    /// <summary>The frames in which a revive offer opened.</summary>
    public IReadOnlyList<int> ReviveOffers { get; init; } = [];
    public IReadOnlyList<RunRevive> Revives { get; init; } = [];
    public IReadOnlyList<RunCheckpoint> Checkpoints { get; init; } = [];
    public required RunOutcome Outcome { get; init; }

    /// <summary>Seconds of game time the run took: the sum of its scaled steps, as the frame loop adds them.</summary>
    public double GameTime
    {
        get
        {
            var sum = 0.0;
            foreach (var frame in Frames) sum += Time.Seconds(frame.Ticks) * frame.TimeScale;
            return sum;
        }
    }

    /// <summary>Seconds of real time the run took: the sum of its steps.</summary>
    public double RealTime
    {
        get
        {
            var ticks = 0L;
            foreach (var frame in Frames) ticks += frame.Ticks;
            return Time.Seconds(ticks);
        }
    }

    public byte[] ToBytes() => RunRecordingCodec.Write(this);

    /// <summary>Reads the compact form; throws <see cref="RecordingFormatException"/> on anything that is not one.</summary>
    public static RunRecording FromBytes(ReadOnlySpan<byte> bytes) => RunRecordingCodec.Read(bytes);
}
