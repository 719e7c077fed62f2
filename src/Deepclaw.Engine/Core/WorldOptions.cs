using Deepclaw.Engine.Audio;
using Deepclaw.Engine.Diagnostics;
using Deepclaw.Engine.Input;
using Deepclaw.Engine.Net;
using Deepclaw.Engine.Platform;
using Deepclaw.Engine.Timing;

namespace Deepclaw.Engine.Core;

/// <summary>What a world is built from; the defaults make a headless world on a manual clock.</summary>
public sealed class WorldOptions
{
    public IClock Clock { get; init; } = new ManualClock();
    public Log Log { get; init; } = new();
    public int Seed { get; init; } = 1;
    public IPointerSource PointerSource { get; init; } = new ScriptedPointer();
    public ApplicationInfo Application { get; init; } = new();
    public PreferenceStore Preferences { get; init; } = new();

    /// <summary>Headless: plays are recorded, nothing is heard.</summary>
    public IAudioBackend Audio { get; init; } = new RecordingAudioBackend();

    /// <summary>The routes of the world's HTTP client; hosts without a route use the network.</summary>
    public HostRouter HttpHosts { get; init; } = new();

    /// <summary>Replaces the world's HTTP client; by default one over <see cref="HttpHosts"/>.</summary>
    public IHttpClient? Http { get; init; }
}
