namespace Deepclaw.Server.Rules;

/// <summary>
/// The rules' answer to one change: accepted as the named move, with the document and run memory to store,
/// or refused by the named rule with a reason the player's client (and the ledger) can show.
/// </summary>
public sealed record RuleVerdict(bool Accepted, string Rule, string? Reason, OrderedDictionary<string, object?> Fields, RunHistory History)
{
    public static RuleVerdict Accept(string move, OrderedDictionary<string, object?> fields, RunHistory history) => new(true, move, null, fields, history);

    public static RuleVerdict Refuse(string rule, string reason, OrderedDictionary<string, object?> fields, RunHistory history) => new(false, rule, reason, fields, history);
}
