namespace Deepclaw.Services.Capture;

/// <summary>The window as the UI-thread task sees it.</summary>
public interface ICaptureWindow
{
    /// <summary>The window flag that blocks screen capture.</summary>
    int FlagSecure { get; }

    void AddFlags(int flags);

    void ClearFlags(int flags);
}
