namespace Deepclaw.Desktop.Art;

/// <summary>The art's pictures before they go to the GPU, with whether their captions are lettered yet and where to keep them.</summary>
public sealed record ArtPictures(ArtPiece[] Pieces, byte[][] Pictures, bool Lettered, ArtCache Cache, string FontKey);
