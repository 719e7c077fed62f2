namespace Deepclaw.EndToEnd.Tests;

/// <summary>One change the server judged: its request id, the rule that took or refused it, and the coins before and after.</summary>
public sealed record LedgerRow(string RequestId, string Rule, bool Accepted, long? CoinsBefore, long? CoinsAfter);
