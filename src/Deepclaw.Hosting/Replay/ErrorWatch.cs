using Deepclaw.Engine.Diagnostics;

namespace Deepclaw.Hosting.Replay;

/// <summary>Keeps the first error the replay's game logs: a part that failed did not play as it did in the recorded run.</summary>
internal sealed class ErrorWatch : ILogSink
{
    public string? First { get; private set; }

    public void Write(LogLevel level, string text, double realTime)
    {
        if (level == LogLevel.Error) First ??= text;
    }
}
