using System.Numerics;

namespace Deepclaw.Engine.UI;

/// <summary>A raw picture's own material; moving the main texture offset scrolls the repeating texture.</summary>
public sealed class Material
{
    public Vector2 MainTextureOffset { get; set; }
    public Vector2 MainTextureScale { get; set; } = Vector2.One;
}
