namespace Deepclaw.Driver;

/// <summary>A script line the driver cannot run: unknown command, unknown object name, malformed line (status 2).</summary>
public sealed class ScriptException(string message) : Exception(message);
