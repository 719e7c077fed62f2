namespace Deepclaw.Desktop.Window;

/// <summary>The window could not be opened on a display that is there: its library or a fitting OpenGL is missing.</summary>
public sealed class WindowUnavailableException : Exception
{
    public WindowUnavailableException() { }

    public WindowUnavailableException(string message) : base(message) { }

    public WindowUnavailableException(string message, Exception inner) : base(message, inner) { }
}
