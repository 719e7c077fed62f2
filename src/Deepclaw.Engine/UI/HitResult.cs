namespace Deepclaw.Engine.UI;

/// <summary>What a tap at a point would reach: the topmost graphic, the button it clicks (if any), and why not otherwise.</summary>
public readonly record struct HitResult(Graphic? Graphic, Button? Button, string? Miss)
{
    public bool Clicks => Button != null && Miss == null;
}
