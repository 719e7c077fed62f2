using Deepclaw.Server.Rules;

namespace Deepclaw.Server.Storage;

/// <summary>A player's document as read before a change: its version (0: none), fields and the server's run memory.</summary>
public sealed record StoredState(long Version, OrderedDictionary<string, object?>? Fields, RunHistory History);
