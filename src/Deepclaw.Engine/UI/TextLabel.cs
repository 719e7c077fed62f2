namespace Deepclaw.Engine.UI;

/// <summary>A text label. Font names are looked up by the host (the shipped fonts).</summary>
public sealed class TextLabel : Graphic
{
    public TextLabel() => RaycastTarget = false;

    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 48;
    public string Font { get; set; } = "";
    public TextAlignment Alignment { get; set; } = TextAlignment.MiddleCenter;
    public bool Wrap { get; set; } = true;
}
