namespace Deepclaw.Desktop.Art;

/// <summary>
/// The art's pictures before they go to the GPU, with whether their captions are lettered yet and where to
/// keep them. Painted, every piece has its picture; from the cache only the pieces that do not sit on the
/// composed atlas sheet have one (the others are null), and the sheet comes with them.
/// </summary>
public sealed record ArtPictures(ArtPiece[] Pieces, byte[]?[] Pictures, bool Lettered, ArtCache Cache, string FontKey, StoredSheet? Sheet = null);
