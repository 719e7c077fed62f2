namespace Deepclaw.Server.Hosting;

/// <summary>A missing or wrong setting; the command stops with its message.</summary>
public sealed class SettingsException(string message) : Exception(message);
