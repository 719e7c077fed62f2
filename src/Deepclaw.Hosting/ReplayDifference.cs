namespace Deepclaw.Hosting;

/// <summary>Where a replay first went another way than its recording: the frame (from the run's start) and in what.</summary>
public sealed record ReplayDifference(int Frame, string What);
