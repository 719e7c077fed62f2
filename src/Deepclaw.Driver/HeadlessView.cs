using Deepclaw.Engine.Audio;
using Deepclaw.Engine.Core;
using Deepclaw.Engine.Input;

namespace Deepclaw.Driver;

/// <summary>No window: frames are stepped as fast as the machine runs and nothing is drawn.</summary>
public sealed class HeadlessView : IDriverView
{
    public void Present(World world) { }

    public bool SaveScreenshot(World world, string path) => false;

    public Action? WhileStarting => null;

    public IAudioBackend Audio => new RecordingAudioBackend();

    public IPointerSource? Person => null;

    public bool CloseRequested => false;
}
