using Deepclaw.Engine.Diagnostics;
using Deepclaw.Engine.Input;
using Deepclaw.Engine.Platform;
using Deepclaw.Engine.Timing;

namespace Deepclaw.Engine.Core;

/// <summary>What a world is built from; the defaults make a headless world on a manual clock.</summary>
public sealed class WorldOptions
{
    public IClock Clock { get; init; } = new ManualClock();
    public Log Log { get; init; } = new();
    public int Seed { get; init; } = 1;
    public IPointerSource Pointer { get; init; } = new ScriptedPointer();
    public ApplicationInfo Application { get; init; } = new();
    public PreferenceStore Preferences { get; init; } = new();
}
