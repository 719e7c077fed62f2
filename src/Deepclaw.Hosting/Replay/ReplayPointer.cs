using System.Numerics;
using Deepclaw.Engine.Input;

namespace Deepclaw.Hosting.Replay;

/// <summary>The pointer of a replay: the recorded frame's, in the view's reference units (the replay's screen is the view).</summary>
internal sealed class ReplayPointer : IPointerSource
{
    public PointerState State { get; set; }

    public PointerState Read() => State;

    public static PointerState At(bool held, float x) => new(held, new Vector2(x, -1f));
}
