using Deepclaw.Engine.Diagnostics;

namespace Deepclaw.Driver;

/// <summary>
/// Prints every log line of the game in the driver's form and remembers the lines since the last
/// check that tested the log, for <c>log TEXT</c> conditions. Services may log from other threads.
/// </summary>
public sealed class DriverLog(TextWriter output) : ILogSink
{
    private readonly List<string> unseen = [];
    private readonly Lock gate = new();

    public void Write(LogLevel level, string text, double realTime)
    {
        lock (gate)
        {
            output.WriteLine(ConsoleLogSink.Format(level, text, realTime));
            unseen.Add(text);
        }
    }

    /// <summary>True when a line containing the fragment was printed since the last <see cref="Checked"/>.</summary>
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
