using System.Globalization;

namespace Deepclaw.Engine.Diagnostics;

/// <summary>
/// The engine's log: info, warning and error, as plain texts or "{0}" format strings. The global
/// <see cref="Enabled"/> switch silences everything (release builds switch it off at start).
/// </summary>
public sealed class Log
{
    private readonly List<ILogSink> sinks = [];
    private Func<double> realTime = () => 0;

    public bool Enabled { get; set; } = true;

    /// <summary>
    /// When set, <see cref="Enabled"/> cannot switch the log off: in a development build, and for a host that
    /// reads the log (the script driver prints it and waits on its lines).
    /// </summary>
    public bool KeptOn { get; set; }

    public void AddSink(ILogSink sink) => sinks.Add(sink);

    internal void UseClock(Func<double> now) => realTime = now;

    public void Info(string text) => Write(LogLevel.Info, text);
    public void Info(string format, params object?[] args) => Write(LogLevel.Info, Format(format, args));
    public void Warning(string text) => Write(LogLevel.Warning, text);
    public void Warning(string format, params object?[] args) => Write(LogLevel.Warning, Format(format, args));
    public void Error(string text) => Write(LogLevel.Error, text);
    public void Error(string format, params object?[] args) => Write(LogLevel.Error, Format(format, args));

    public void Write(LogLevel level, string text)
    {
        if (!Enabled && !KeptOn) return;
        var now = realTime();
        foreach (var sink in sinks) sink.Write(level, text, now);
    }

    private static string Format(string format, object?[] args) => string.Format(CultureInfo.CurrentCulture, format, args);
}
