namespace Deepclaw.Engine.Input;

/// <summary>Where the primary pointer comes from: the mouse or first touch on desktop, a script in tests.</summary>
public interface IPointerSource
{
    PointerState Read();
}
