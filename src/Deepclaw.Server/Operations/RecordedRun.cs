namespace Deepclaw.Server.Operations;

/// <summary>A bank whose run's recording the server kept: the seed it was played on, what the replay paid, the verdict and the recording's size.</summary>
public sealed record RecordedRun(DateTimeOffset At, string RequestId, long? Seed, long? Coins, bool Accepted, string Rule, int Bytes);
