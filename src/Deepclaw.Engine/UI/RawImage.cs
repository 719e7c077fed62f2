namespace Deepclaw.Engine.UI;

/// <summary>A texture drawn over the rectangle; the texture repeats and scrolls with its material's offset.</summary>
public sealed class RawImage : Graphic
{
    public string Texture { get; set; } = "";
    public Material Material { get; set; } = new();
}
