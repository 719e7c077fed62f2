using System.Numerics;

namespace Deepclaw.Engine.Input;

/// <summary>A pointer moved by code: tests and the script driver press, drag and release it.</summary>
public sealed class ScriptedPointer : IPointerSource
{
    private PointerState state;

    public void Press(Vector2 position) => state = new PointerState(true, position);

    public void MoveTo(Vector2 position) => state = state with { Position = position };

    public void Release() => state = state with { IsDown = false };

    public PointerState Read() => state;
}
