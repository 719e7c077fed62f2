using Deepclaw.Engine.Audio;
using Deepclaw.Engine.Core;
using Deepclaw.Engine.Input;

namespace Deepclaw.Driver;

/// <summary>
/// Where the driver's frames are shown. Headless shows nothing; the window draws each frame the driver
/// has stepped and can save its picture.
/// </summary>
public interface IDriverView
{
    /// <summary>Called after every frame the driver steps (after a restart, with the new world).</summary>
    void Present(World world);

    /// <summary>Saves the window's picture to the path; false when there is no window to take it from.</summary>
    bool SaveScreenshot(World world, string path);

    /// <summary>What the view gets ready while the game starts on another thread (the window opens and loads its fonts and art); null when it has nothing to.</summary>
    Action? WhileStarting { get; }

    /// <summary>Where the game's sounds go for a new start (headless: a fresh recorder).</summary>
    IAudioBackend Audio { get; }

    /// <summary>The watching person's mouse in the world's screen pixels, shared with the script's pointer; null without a window.</summary>
    IPointerSource? Person { get; }

    /// <summary>True once the person watching has closed the window: the script ends there.</summary>
    bool CloseRequested { get; }
}
