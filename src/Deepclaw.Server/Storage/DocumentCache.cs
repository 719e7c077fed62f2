using System.Collections.Concurrent;
using System.Runtime.CompilerServices;

namespace Deepclaw.Server.Storage;

/// <summary>
/// The last state this process wrote or confirmed of each recent player's document. A change may be judged
/// against it without reading the document first, because the write stays conditional on its version: a
/// version names one stored state, so a write that still finds it was judged against the stored document,
/// and one that does not (another process wrote) drops the entry and reads. Bounded: when full it starts over.
/// A player's entry is a box set in place, so a steady player's change takes no lock of the table (whose
/// count, read only when a player is added, takes all of them).
/// </summary>
public sealed class DocumentCache
{
    public const int Capacity = 50_000;

    private readonly ConcurrentDictionary<Guid, StrongBox<StoredState?>> states = new();

    public bool TryGet(Guid player, out StoredState state)
    {
        state = (states.TryGetValue(player, out var box) ? Volatile.Read(ref box.Value) : null)!;
        return state is not null;
    }

    public void Set(Guid player, StoredState state)
    {
        if (states.TryGetValue(player, out var box))
        {
            Volatile.Write(ref box.Value, state);
            return;
        }
        if (states.Count >= Capacity) states.Clear();
        states[player] = new StrongBox<StoredState?>(state);
    }

    public void Forget(Guid player)
    {
        if (states.TryGetValue(player, out var box)) Volatile.Write(ref box.Value, null);
    }
}
