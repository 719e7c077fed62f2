using Deepclaw.Engine.Diagnostics;

namespace Deepclaw.Desktop.Window;

/// <summary>
/// The window's log lines (missing art, no audio device) go to the log of the world it shows, so they read
/// like the game's own; lines written before any world is shown wait for the first one.
/// </summary>
public sealed class WorldLogForwarder : ILogSink
{
    private readonly List<(LogLevel Level, string Text)> waiting = [];
    private Log? target;

    public Log? Target
    {
        get => target;
        set
        {
            target = value;
            if (target == null) return;
            foreach (var (level, text) in waiting) target.Write(level, text);
            waiting.Clear();
        }
    }

    public void Write(LogLevel level, string text, double realTime)
    {
        if (target != null) target.Write(level, text);
        else waiting.Add((level, text));
    }
}
