namespace Deepclaw.Services.Settings;

/// <summary>A setting that could not be taken: the message names where it came from and what was wrong.</summary>
public sealed class SettingsException : Exception
{
    public SettingsException()
    {
    }

    public SettingsException(string message) : base(message)
    {
    }

    public SettingsException(string message, Exception innerException) : base(message, innerException)
    {
    }
}
