using Deepclaw.Engine.Audio;
using Deepclaw.Engine.Diagnostics;
using Deepclaw.Engine.Input;
using Deepclaw.Engine.Timing;

namespace Deepclaw.Hosting;

/// <summary>What the host (the window, or the script driver) gives the game: clock, pointer, log sinks, sound, the web opener.</summary>
public sealed class HostParts
{
    public required IClock Clock { get; init; }
    public required IPointerSource PointerSource { get; init; }
    public IReadOnlyList<ILogSink> LogSinks { get; init; } = [];

    /// <summary>The host reads the game's log (the script driver prints it and waits on its lines): the log stays on although the game switches it off.</summary>
    public bool ReadsLog { get; init; }

    /// <summary>Headless: plays are recorded, nothing is heard.</summary>
    public IAudioBackend Audio { get; init; } = new RecordingAudioBackend();

    /// <summary>How a web address is opened (the window: the system's opener; headless: only recorded).</summary>
    public Action<string> OpenUrl { get; init; } = static _ => { };
}
