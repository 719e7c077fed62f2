/*
 * Passes a category's serious log entries to the CapturedLog that made it, as single strings a
 * test can check.
 */
using Microsoft.Extensions.Logging;

namespace Deepclaw.Server.Tests;

/// <summary>One category's logger of a <see cref="CapturedLog"/>.</summary>
internal sealed class CapturedLogger(CapturedLog log, string category) : ILogger
{
    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

    public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Error;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        // The exception counts by itself: a warning that carries one is kept, although IsEnabled
        // answers false for warnings.
        if (logLevel >= LogLevel.Error || exception is not null) log.Add($"{logLevel} {category}: {formatter(state, exception)} {exception}");
    }
}
