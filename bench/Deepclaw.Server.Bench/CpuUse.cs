namespace Deepclaw.Server.Bench;

/// <summary>The machine's busy cores over a run, and the processor time (µs) per operation of the database, the servers and the load.</summary>
public sealed record CpuUse(double BusyCores, double DatabaseUs, double ServerUs, double LoadUs);
