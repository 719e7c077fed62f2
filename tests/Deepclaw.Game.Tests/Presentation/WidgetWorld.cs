using Deepclaw.Engine.Core;
using Deepclaw.Engine.Diagnostics;
using Deepclaw.Engine.Hosting;
using Deepclaw.Engine.UI;

namespace Deepclaw.Game.Tests.Presentation;

/// <summary>A bare world with one canvas, for decorations that need nothing of the game.</summary>
internal sealed class WidgetWorld
{
    public WidgetWorld()
    {
        Host = new HeadlessHost(clock => new World(new WorldOptions { Clock = clock, Log = Log }));
        Log.AddSink(Sink);
        var canvas = new SceneObject("canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<RectTransform>();
        Canvas = World.Add(canvas);
    }

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public Log Log { get; } = new();
    public MemoryLogSink Sink { get; } = new();
    public SceneObject Canvas { get; }

    /// <summary>Builds a detached element, lets the caller set it up, then puts it live under the canvas.</summary>
    public SceneObject AddElement(string name, Action<SceneObject> setUp)
    {
        var element = new SceneObject(name);
        element.AddComponent<RectTransform>();
        setUp(element);
        World.Add(element, Canvas);
        return element;
    }
}
