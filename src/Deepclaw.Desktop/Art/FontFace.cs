using Raylib_cs;

namespace Deepclaw.Desktop.Art;

/// <summary>A loaded font and its glyph advances, looked up without asking the native side each time.</summary>
public sealed class FontFace
{
    private readonly Dictionary<int, float> advances = [];
    private readonly float fallbackAdvance;

    public unsafe FontFace(Font font)
    {
        Font = font;
        for (var i = 0; i < font.GlyphCount; i++)
        {
            var glyph = font.Glyphs[i];
            advances[glyph.Value] = glyph.AdvanceX > 0 ? glyph.AdvanceX : font.Recs[i].Width;
        }
        fallbackAdvance = advances.TryGetValue('?', out var q) ? q : font.BaseSize * 0.5f;
    }

    public Font Font { get; }

    /// <summary>How far a glyph moves the pen at a text size of <paramref name="size"/> pixels.</summary>
    public float Advance(int codepoint, float size) =>
        (advances.TryGetValue(codepoint, out var a) ? a : fallbackAdvance) * size / Font.BaseSize;
}
