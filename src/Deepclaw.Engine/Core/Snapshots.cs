namespace Deepclaw.Engine.Core;

/// <summary>
/// Copies of lists, stacked in one buffer that is kept, so a walk over a tree that its own calls may change
/// makes no garbage. A walk pushes its copy, reads it by index and pops it; walks started meanwhile push and
/// pop above it.
/// </summary>
internal sealed class Snapshots<T>
{
    private readonly List<T> buffer = [];

    public T this[int index] => buffer[index];

    /// <summary>Copies the list on top; where the copy lies in the buffer.</summary>
    public (int From, int To) Push(IReadOnlyList<T> items)
    {
        var from = buffer.Count;
        buffer.AddRange(items);
        return (from, buffer.Count);
    }

    /// <summary>Drops the copy that starts at <paramref name="from"/> and every one above it.</summary>
    public void Pop(int from) => buffer.RemoveRange(from, buffer.Count - from);
}
