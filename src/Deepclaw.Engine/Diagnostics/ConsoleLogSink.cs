/*
 * Writes each log entry as one formatted line and flushes it at once, under a lock on the writer
 * so concurrent entries do not mix.
 */
using System.Globalization;

namespace Deepclaw.Engine.Diagnostics;

/// <summary>Prints "[t=12.350] info: text", the driver's documented line form.</summary>
public sealed class ConsoleLogSink(TextWriter output) : ILogSink
{
    public void Write(LogLevel level, string text, double realTime)
    {
        lock (output)
        {
            output.WriteLine(Format(level, text, realTime));
            output.Flush();
        }
    }

    /// <summary>
    /// The invariant culture keeps the decimal point on any system: 12.35 prints as 12.350.
    /// </summary>
    public static string Format(LogLevel level, string text, double realTime) =>
        string.Create(CultureInfo.InvariantCulture, $"[t={realTime:0.000}] {LevelName(level)}: {text}");

    public static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Warning => "warning",
        LogLevel.Error => "error",
        _ => "info",
    };
}
