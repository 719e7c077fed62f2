using Deepclaw.Engine.Mathematics;

namespace Deepclaw.Game.Flow;

/// <summary>
/// The current run's own random stream, made from the run's seed: the level, its items and its bombs draw
/// from it and from nothing else, so a run depends on its seed and its inputs alone and replays anywhere.
/// </summary>
public static class RunRandom
{
    /// <summary>The stream of the run under way (before the first run, one made from seed 0).</summary>
    public static EngineRandom Stream => GameStatics.Current.runRandom;

    /// <summary>A run begins: its stream starts from its seed.</summary>
    public static void Begin(ulong seed) => GameStatics.Current.runRandom = new EngineRandom(seed);
}
