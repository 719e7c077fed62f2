namespace Deepclaw.Desktop.Art;

/// <summary>
/// The art's pictures before they go to the GPU, with whether their captions are lettered yet and where to
/// keep them; from the cache also the composed atlas sheet, when it has this build's.
/// </summary>
public sealed record ArtPictures(ArtPiece[] Pieces, byte[][] Pictures, bool Lettered, ArtCache Cache, string FontKey, StoredSheet? Sheet = null);
