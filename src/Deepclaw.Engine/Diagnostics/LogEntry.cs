/*
 * Carries one log line from MemoryLogSink.Write to the tests that read it.
 */
namespace Deepclaw.Engine.Diagnostics;

public sealed record LogEntry(LogLevel Level, string Text, double RealTime);
