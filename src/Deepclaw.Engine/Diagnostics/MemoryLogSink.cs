/*
 * Stores each written line as a LogEntry in one list, which is touched only under the gate, so
 * writing and reading may happen on different threads.
 */
namespace Deepclaw.Engine.Diagnostics;

/// <summary>Keeps every line, so a test can read what the game logged.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<LogEntry> entries = [];
    private readonly Lock gate = new();

    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            // Returns a copy, so a caller can enumerate it while Write adds lines.
            lock (gate) return entries.ToArray();
        }
    }

    public void Write(LogLevel level, string text, double realTime)
    {
        lock (gate) entries.Add(new LogEntry(level, text, realTime));
    }

    public bool Contains(string fragment) => Entries.Any(e => e.Text.Contains(fragment, StringComparison.Ordinal));

    public void Clear()
    {
        lock (gate) entries.Clear();
    }
}
