using Deepclaw.Engine.Diagnostics;

namespace Deepclaw.Driver;

/// <summary>
/// Prints every log line of the game in the driver's form and remembers the lines since the last
/// check that tested the log, for <c>log TEXT</c> conditions: the latest <see cref="UnseenLimit"/> of
/// them, so a script that never tests the log keeps flat memory. Services may log from other threads.
/// </summary>
public sealed class DriverLog(TextWriter output) : ILogSink
{
    public const int UnseenLimit = 10_000;

    private readonly Queue<string> unseen = new();
    private readonly Lock gate = new();

    public void Write(LogLevel level, string text, double realTime)
    {
        lock (gate)
        {
            output.WriteLine(ConsoleLogSink.Format(level, text, realTime));
            if (unseen.Count == UnseenLimit) unseen.Dequeue();
            unseen.Enqueue(text);
        }
    }

    /// <summary>True when a line containing the fragment was printed since the last <see cref="Checked"/> (among the latest lines kept).</summary>
    public bool Contains(string fragment)
    {
        lock (gate)
        {
            foreach (var line in unseen)
                if (line.Contains(fragment, StringComparison.Ordinal)) return true;
            return false;
        }
    }

    /// <summary>Forgets the lines seen so far: a later log condition needs a new line.</summary>
    public void Checked()
    {
        lock (gate) unseen.Clear();
    }
}
