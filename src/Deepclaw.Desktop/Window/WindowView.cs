using Deepclaw.Driver;
using Deepclaw.Engine.Audio;
using Deepclaw.Engine.Core;

namespace Deepclaw.Desktop.Window;

/// <summary>
/// The script driver's frames shown in the window. The driver keeps its own clock and pointer (so a script
/// plays the same with or without a window); the window only draws, and saves its picture on request.
/// </summary>
public sealed class WindowView(GameWindow window) : IDriverView
{
    public void Present(World world)
    {
        window.HandleEvents(world, windowSizedInput: false);
        window.Present(world);
    }

    public bool SaveScreenshot(World world, string path)
    {
        window.HandleEvents(world, windowSizedInput: false);
        return window.Present(world, path);
    }

    public IAudioBackend Audio => window.Audio;

    public bool CloseRequested => window.CloseRequested;
}
