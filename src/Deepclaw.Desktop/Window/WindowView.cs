using Deepclaw.Driver;
using Deepclaw.Engine.Audio;
using Deepclaw.Engine.Core;
using Deepclaw.Engine.Input;

namespace Deepclaw.Desktop.Window;

/// <summary>
/// The script driver's frames shown in the window. The driver keeps its own clock and pointer (so a script
/// plays the same with or without a window); the window draws, saves its picture on request, passes on its
/// keys and lends the driver its mouse.
/// </summary>
public sealed class WindowView(GameWindow window) : IDriverView
{
    private readonly WindowMouse mouse = new(window);

    public void Present(World world)
    {
        mouse.World = world;
        window.HandleEvents(world, windowSizedInput: false);
        window.Present(world);
    }

    public bool SaveScreenshot(World world, string path)
    {
        window.HandleEvents(world, windowSizedInput: false);
        return window.Present(world, path);
    }

    public Action? WhileStarting => window.OpenHere;

    public IAudioBackend Audio => window.Audio;

    public IPointerSource? Person => mouse;

    public bool CloseRequested => window.CloseRequested;
}
