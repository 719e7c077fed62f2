using Raylib_cs;

namespace Deepclaw.Desktop.Art;

/// <summary>
/// The composed atlas sheet as a later start finds it in the cache (all its mipmaps), each piece's place on it
/// and the part of each piece that shows (relative to the piece), so the pieces' own pictures are not needed.
/// </summary>
public sealed record StoredSheet(Image Image, (int X, int Y)[] Places, (int X, int Y, int Width, int Height)[] Visible);
