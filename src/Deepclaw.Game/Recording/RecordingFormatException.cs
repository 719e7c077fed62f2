namespace Deepclaw.Game.Recording;

/// <summary>The bytes are not a run recording this game can read; the message says what is wrong.</summary>
public sealed class RecordingFormatException : Exception
{
    public RecordingFormatException()
    {
    }

    public RecordingFormatException(string message) : base(message)
    {
    }

    public RecordingFormatException(string message, Exception inner) : base(message, inner)
    {
    }
}
