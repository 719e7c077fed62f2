namespace Deepclaw.Services.Capture;

/// <summary>
/// Runs the capture guard's tasks on the window's UI thread: the desktop window lives on the game's
/// main thread, so tasks go through its dispatcher and run in the order they were queued.
/// </summary>
public sealed class ScreenCaptureBridge(SynchronizationContext uiThread, CaptureWindow window) : IScreenCaptureBridge
{
    public CaptureWindow Window { get; } = window ?? throw new ArgumentNullException(nameof(window));

    public bool IsSecure => (Window.Flags & CaptureWindow.SecureFlag) != 0;

    public int RequestCount => Window.Changes;

    public void RunOnUiThread(Action<ICaptureWindow> task)
    {
        ArgumentNullException.ThrowIfNull(task);
        uiThread.Post(static state =>
        {
            var (run, target) = ((Action<ICaptureWindow>, CaptureWindow))state!;
            run(target);
        }, (task, Window));
    }
}
