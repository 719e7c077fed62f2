using Deepclaw.Engine.Audio;
using Deepclaw.Engine.Core;
using Deepclaw.Engine.Diagnostics;
using Deepclaw.Engine.Hosting;
using Deepclaw.Engine.Platform;
using Deepclaw.Engine.UI;

namespace Deepclaw.Game.Tests.Presentation;

/// <summary>A bare world with one canvas, for decorations that need nothing of the game.</summary>
internal sealed class WidgetWorld
{
    public WidgetWorld(string? dataFolder = null)
    {
        DataFolder = dataFolder ?? Directory.CreateTempSubdirectory("deepclaw-tests-").FullName;
        Host = new HeadlessHost(clock => new World(new WorldOptions
        {
            Clock = clock,
            Log = Log,
            Audio = Audio,
            Application = new ApplicationInfo { PersistentDataPath = DataFolder },
        }));
        Log.AddSink(Sink);
        var canvas = new SceneObject("canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<RectTransform>();
        Canvas = World.Add(canvas);
    }

    public string DataFolder { get; }
    public RecordingAudioBackend Audio { get; } = new();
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
