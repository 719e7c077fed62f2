using System.Collections.Concurrent;

namespace Deepclaw.Server.Storage;

/// <summary>
/// The last state this process wrote or confirmed of each recent player's document. A change may be judged
/// against it without reading the document first, because the write stays conditional on its version: a
/// version names one stored state, so a write that still finds it was judged against the stored document,
/// and one that does not (another process wrote) drops the entry and reads. Bounded: when full it starts over.
/// </summary>
public sealed class DocumentCache
{
    public const int Capacity = 50_000;

    private readonly ConcurrentDictionary<Guid, StoredState> states = new();

    public bool TryGet(Guid player, out StoredState state) => states.TryGetValue(player, out state!);

    public void Set(Guid player, StoredState state)
    {
        if (states.Count >= Capacity && !states.ContainsKey(player)) states.Clear();
        states[player] = state;
    }

    public void Forget(Guid player) => states.TryRemove(player, out _);
}
