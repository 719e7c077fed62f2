using Raylib_cs;

namespace Deepclaw.Desktop.Art;

/// <summary>A finished picture as the cache gives it back: a raylib image (the taker frees it) and its numbers.</summary>
public readonly record struct StoredImage(Image Image, int[] Numbers);
