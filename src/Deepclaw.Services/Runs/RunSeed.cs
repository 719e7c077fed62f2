namespace Deepclaw.Services.Runs;

/// <summary>A run's seed and which one it is: the number says who issued it (the embedded profile numbers its own).</summary>
public readonly record struct RunSeed(long Number, ulong Seed);
