using System.Globalization;

namespace Deepclaw.Engine.Platform;

/// <summary>A file larger than the game reads of it; an <see cref="IOException"/>, so it is refused like a file that cannot be read.</summary>
public sealed class FileTooLargeException : IOException
{
    public FileTooLargeException()
    {
    }

    public FileTooLargeException(string message) : base(message)
    {
    }

    public FileTooLargeException(string message, Exception innerException) : base(message, innerException)
    {
    }

    public FileTooLargeException(string path, int limit)
        : base(string.Create(CultureInfo.InvariantCulture, $"{path} holds more than the {limit} bytes the game reads of it, or it is a device that never ends such as /dev/zero"))
    {
    }
}
