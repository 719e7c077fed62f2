using Raylib_cs;

namespace Deepclaw.Desktop.Art;

/// <summary>Where a named picture lives on the GPU: its texture, its place on it, and how it stretches.</summary>
public readonly record struct SpriteArt(Texture2D Texture, Rectangle Source, int SliceBorder, bool Tiles);
