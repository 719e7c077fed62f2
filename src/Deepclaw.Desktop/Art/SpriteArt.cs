using Raylib_cs;

namespace Deepclaw.Desktop.Art;

/// <summary>
/// Where a named picture lives on the GPU: its texture, its place on it, and how it stretches.
/// <see cref="Visible"/> is the part of <see cref="Source"/> (relative to it) that is not fully transparent:
/// drawing only that part spares the software renderer the empty margins. An <see cref="Opaque"/> picture
/// has no see-through pixel, so nothing drawn under it shows.
/// </summary>
public readonly record struct SpriteArt(Texture2D Texture, Rectangle Source, int SliceBorder, bool Tiles, Rectangle Visible)
{
    public bool Opaque { get; init; }
}
