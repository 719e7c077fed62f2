using Deepclaw.Engine.Mathematics;

namespace Deepclaw.Services.Runs;

/// <summary>
/// Seeds made on the device from the session's random stream, numbered from 1 in each launch: a seeded
/// script plays the same runs every time.
/// </summary>
public sealed class EmbeddedRunSeeds(EngineRandom session) : IRunSeeds
{
    private long taken;

    public RunSeed Take() => new(++taken, session.NextSeed());
}
