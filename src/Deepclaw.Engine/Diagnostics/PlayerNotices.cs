namespace Deepclaw.Engine.Diagnostics;

/// <summary>
/// Messages the player must read in the window (data moved aside, a configuration refused), kept in order
/// of arrival; the game shows each in turn. Safe to add to from any thread.
/// </summary>
public sealed class PlayerNotices
{
    private readonly Lock gate = new();
    private readonly List<string> texts = [];

    public int Count
    {
        get
        {
            lock (gate) return texts.Count;
        }
    }

    /// <summary>Every notice so far, in order.</summary>
    public IReadOnlyList<string> All
    {
        get
        {
            lock (gate) return [.. texts];
        }
    }

    public void Add(string text)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(text);
        lock (gate) texts.Add(text);
    }
}
