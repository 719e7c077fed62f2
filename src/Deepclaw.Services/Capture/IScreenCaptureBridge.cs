namespace Deepclaw.Services.Capture;

/// <summary>The bridge to the game's window for the secure (no screen capture) flag.</summary>
public interface IScreenCaptureBridge
{
    /// <summary>Queues the task on the window's UI thread and returns without waiting; tasks run in the order queued.</summary>
    void RunOnUiThread(Action<ICaptureWindow> task);

    /// <summary>Whether the window's secure flag is set now.</summary>
    bool IsSecure { get; }

    /// <summary>How many flag changes the window has received.</summary>
    int RequestCount { get; }
}
