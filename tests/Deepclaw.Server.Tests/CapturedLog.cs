using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Deepclaw.Server.Tests;

/// <summary>The server's log as a test reads it: every entry at error level or carrying an exception (a stack in the log).</summary>
public sealed class CapturedLog : ILoggerProvider
{
    private readonly ConcurrentQueue<string> failures = new();

    public IReadOnlyCollection<string> Failures => failures;

    public ILogger CreateLogger(string categoryName) => new CapturedLogger(this, categoryName);

    internal void Add(string entry) => failures.Enqueue(entry);

    public void Dispose()
    {
    }
}
