namespace Deepclaw.Server.Rules;

/// <summary>What a change is judged against besides the stored document: the configuration, the server's memory of runs, its clock and its time key.</summary>
public sealed record RuleInputs(GameConfiguration Configuration, RunHistory History, DateTimeOffset Now, TimeSignature Time);
