using System.Numerics;
using Raylib_cs;

namespace Deepclaw.Desktop.Art;

/// <summary>A loaded font, its glyph advances and the quads raylib draws its glyphs in, looked up without asking the native side each time.</summary>
public sealed class FontFace
{
    private readonly Dictionary<int, float> advances = [];
    private readonly Dictionary<int, Rectangle> quads = [];
    private readonly float fallbackAdvance;
    private readonly Rectangle fallbackQuad;

    public unsafe FontFace(Font font)
    {
        Font = font;
        for (var i = 0; i < font.GlyphCount; i++)
        {
            var glyph = font.Glyphs[i];
            var rec = font.Recs[i];
            advances[glyph.Value] = glyph.AdvanceX > 0 ? glyph.AdvanceX : rec.Width;
            // As raylib places a glyph: offset from the pen, padded on every side, at the font's base size.
            var padding = font.GlyphPadding;
            quads.TryAdd(glyph.Value, new Rectangle(glyph.OffsetX - padding, glyph.OffsetY - padding, rec.Width + 2 * padding, rec.Height + 2 * padding));
        }
        fallbackAdvance = advances.TryGetValue('?', out var q) ? q : font.BaseSize * 0.5f;
        // Raylib draws '?' (or the first glyph) for a codepoint the font does not have.
        fallbackQuad = quads.TryGetValue('?', out var quad) ? quad : font.GlyphCount > 0 ? quads[font.Glyphs[0].Value] : default;
    }

    public Font Font { get; }

    /// <summary>How far a glyph moves the pen at a text size of <paramref name="size"/> pixels.</summary>
    public float Advance(int codepoint, float size) =>
        (advances.TryGetValue(codepoint, out var a) ? a : fallbackAdvance) * size / Font.BaseSize;

    /// <summary>The screen rectangle raylib draws the glyph in, with the pen at <paramref name="pen"/> and a text size of <paramref name="size"/> pixels.</summary>
    public Rectangle GlyphQuad(int codepoint, Vector2 pen, float size)
    {
        var quad = quads.TryGetValue(codepoint, out var q) ? q : fallbackQuad;
        var scale = size / Font.BaseSize;
        return new Rectangle(pen.X + quad.X * scale, pen.Y + quad.Y * scale, quad.Width * scale, quad.Height * scale);
    }
}
