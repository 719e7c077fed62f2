namespace Deepclaw.Server.Operations;

/// <summary>A configuration text as checked against the schema: its fields when it parses, and every problem (empty: it fits).</summary>
public sealed record ConfigCheck(OrderedDictionary<string, object?>? Fields, IReadOnlyList<string> Problems)
{
    public bool Fits => Fields is not null && Problems.Count == 0;
}
