namespace Deepclaw.Services.Remote;

/// <summary>A document as the game last knew it from the server: its version (0: missing) and fields.</summary>
internal sealed record DocumentCopy(long Version, OrderedDictionary<string, object?> Fields);
