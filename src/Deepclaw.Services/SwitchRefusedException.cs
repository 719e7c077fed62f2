namespace Deepclaw.Services;

/// <summary>A switch's command was refused; the message is the line the script prints.</summary>
public sealed class SwitchRefusedException : Exception
{
    public SwitchRefusedException()
    {
    }

    public SwitchRefusedException(string message) : base(message)
    {
    }

    public SwitchRefusedException(string message, Exception inner) : base(message, inner)
    {
    }
}
