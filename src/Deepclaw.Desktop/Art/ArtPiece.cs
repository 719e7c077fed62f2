namespace Deepclaw.Desktop.Art;

/// <summary>
/// One named picture of the game and how to paint it. A sliced piece keeps <see cref="SliceBorder"/> pixels
/// of each edge unstretched (rounded buttons and panels); a tiling piece gets its own repeating texture.
/// </summary>
public sealed record ArtPiece(string Name, int Width, int Height, Action<PixelCanvas> Paint)
{
    public int SliceBorder { get; init; }
    public bool Tiles { get; init; }

    /// <summary>A tiling piece drawn at about its own size or larger needs no smaller copies (mipmaps).</summary>
    public bool DrawnSmaller { get; init; } = true;

    /// <summary>Words lettered over the painting once the fonts are loaded (the logo).</summary>
    public ArtCaption? Caption { get; init; }
}
