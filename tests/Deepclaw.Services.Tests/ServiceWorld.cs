using Deepclaw.Engine.Core;
using Deepclaw.Engine.Hosting;
using Deepclaw.Engine.Input;
using Deepclaw.Engine.Platform;
using Deepclaw.Engine.UI;

namespace Deepclaw.Services.Tests;

/// <summary>A headless world on a manual clock with a scripted pointer that taps named UI objects.</summary>
internal sealed class ServiceWorld
{
    private readonly ScriptedPointer pointer = new();

    public ServiceWorld(PreferenceStore? preferences = null)
    {
        Host = new HeadlessHost(clock => new World(new WorldOptions
        {
            Clock = clock,
            PointerSource = pointer,
            Preferences = preferences ?? new PreferenceStore(),
        }));
    }

    public HeadlessHost Host { get; }

    public World World => Host.World;

    public void Frames(int count) => Host.RunFrames(count);

    public void RunFor(double seconds) => Host.RunFor(seconds);

    /// <summary>Presses the centre of the named object and releases it on the next frame, as a finger would.</summary>
    public void Tap(string name)
    {
        var obj = World.Find(name) ?? throw new InvalidOperationException($"No object named '{name}'.");
        var centre = obj.GetComponent<RectTransform>()!.GetCanvasRect().Center;
        var screen = UiSystem.CanvasToScreen(centre, World.Input.ScreenSize, Canvas.DefaultResolution);
        pointer.Press(screen);
        Frames(1);
        pointer.Release();
        Frames(1);
    }

    public bool IsActive(string name) => World.Find(name) is { ActiveInHierarchy: true };
}
