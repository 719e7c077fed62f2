using System.Numerics;
using Deepclaw.Engine.Rendering;

namespace Deepclaw.Desktop.Rendering;

/// <summary>A sprite to draw this frame: where it is, its turn and its size.</summary>
public readonly record struct SpriteEntry(SpriteRenderer Sprite, Vector3 Position, float Degrees, Vector2 Size);
