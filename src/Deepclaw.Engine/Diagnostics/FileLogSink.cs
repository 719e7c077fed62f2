namespace Deepclaw.Engine.Diagnostics;

/// <summary>Appends log lines to a file, for development builds.</summary>
public sealed class FileLogSink(string path) : ILogSink
{
    private readonly Lock gate = new();

    public void Write(LogLevel level, string text, double realTime)
    {
        lock (gate) File.AppendAllText(path, ConsoleLogSink.Format(level, text, realTime) + Environment.NewLine);
    }
}
