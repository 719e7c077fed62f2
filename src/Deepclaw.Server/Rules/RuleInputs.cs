using Deepclaw.Server.Runs;

namespace Deepclaw.Server.Rules;

/// <summary>
/// What a change is judged against besides the stored document: the configuration, the server's memory of runs,
/// its clock and its time key; for a bank, what the replay of its recording found and the seed it names as issued.
/// </summary>
public sealed record RuleInputs(GameConfiguration Configuration, RunHistory History, DateTimeOffset Now, TimeSignature Time)
{
    public RunCheck? Run { get; init; }

    public IssuedSeed? Seed { get; init; }
}
