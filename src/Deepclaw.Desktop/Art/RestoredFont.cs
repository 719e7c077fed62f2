using Raylib_cs;

namespace Deepclaw.Desktop.Art;

/// <summary>A font put back from its stored glyph sheet (coverage, one channel) and metrics; its sheet still has to go onto the GPU.</summary>
public readonly record struct RestoredFont(Font Font, Image Sheet);
