using Raylib_cs;

namespace Deepclaw.Desktop.Art;

/// <summary>The composed atlas sheet as a later start finds it in the cache (all its mipmaps), and each piece's place on it.</summary>
public sealed record StoredSheet(Image Image, (int X, int Y)[] Places);
