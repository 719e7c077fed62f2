using Deepclaw.Game.Recording;
using Deepclaw.Services.Runs;

namespace Deepclaw.Hosting.Replay;

/// <summary>The seed a replayed run takes: the one its recording was played with.</summary>
internal sealed class RecordedSeed(RunRecording recording) : IRunSeeds
{
    public RunSeed Take() => new(recording.SeedNumber, recording.Seed);
}
