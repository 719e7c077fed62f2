using System.Numerics;
using Deepclaw.Engine.Core;

namespace Deepclaw.Engine.Rendering;

/// <summary>
/// Draws a sprite (named art, looked up by the host) in the world, centred on the object, <see cref="Size"/>
/// world units before the object's scale. Higher sorting layers and orders draw on top.
/// </summary>
public sealed class SpriteRenderer : Component
{
    public string Sprite { get; set; } = "";
    public Color Color { get; set; } = Color.White;
    public Vector2 Size { get; set; } = Vector2.One;
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }
    public int SortingLayer { get; set; }
    public int SortingOrder { get; set; }
}
