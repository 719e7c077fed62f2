namespace Deepclaw.Services.Runs;

/// <summary>Where each run's seed comes from. A run starts at once: taking a seed never waits.</summary>
public interface IRunSeeds
{
    RunSeed Take();
}
