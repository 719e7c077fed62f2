using System.Text;
using Deepclaw.Desktop.Art;

namespace Deepclaw.Desktop.Rendering;

/// <summary>
/// A label's text broken into lines (at spaces where it can, inside a word when a word alone is too wide),
/// measured at the label's font size in canvas units. Kept per label and rebuilt only when the text, size,
/// width or font changes, so drawing a steady screen allocates nothing.
/// </summary>
public sealed class TextLayout
{
    private readonly List<TextLine> lines = [];
    private int[] codepoints = new int[32];

    public string Text { get; private set; } = "";
    public float Size { get; private set; }
    public float MaxWidth { get; private set; }
    public bool Wrap { get; private set; }
    public FontFace? Face { get; private set; }
    public int Count { get; private set; }
    public int LineCount => lines.Count;

    /// <summary>The width of the longest line, in canvas units at <see cref="Size"/>.</summary>
    public float Widest { get; private set; }

    public TextLine LineAt(int index) => lines[index];

    public int CodepointAt(int index) => codepoints[index];

    public bool Matches(string text, float size, float maxWidth, bool wrap, FontFace face) =>
        ReferenceEquals(face, Face) && size == Size && wrap == Wrap && (!wrap || maxWidth == MaxWidth) && string.Equals(text, Text, StringComparison.Ordinal);

    public void Build(string text, float size, float maxWidth, bool wrap, FontFace face)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(face);
        Text = text;
        Size = size;
        MaxWidth = maxWidth;
        Wrap = wrap;
        Face = face;
        Decode(text);
        lines.Clear();
        Widest = 0;
        var start = 0;
        while (start <= Count)
        {
            var end = BreakLine(start, out var next, out var width);
            lines.Add(new TextLine(start, end - start, width));
            Widest = MathF.Max(Widest, width);
            if (next > Count) break;
            start = next;
        }
    }

    /// <summary>Finds where the line from <paramref name="start"/> ends (exclusive) and where the next begins.</summary>
    private int BreakLine(int start, out int next, out float width)
    {
        var face = Face!;
        var x = 0f;
        var lastSpace = -1;
        var widthAtSpace = 0f;
        for (var i = start; i < Count; i++)
        {
            var c = codepoints[i];
            if (c == '\n')
            {
                next = i + 1;
                width = x;
                return i;
            }
            if (c == ' ')
            {
                lastSpace = i;
                widthAtSpace = x;
            }
            var advance = face.Advance(c, Size);
            if (Wrap && c != ' ' && x + advance > MaxWidth && i > start)
            {
                if (lastSpace >= start)
                {
                    next = lastSpace + 1;
                    width = widthAtSpace;
                    return lastSpace;
                }
                next = i;
                width = x;
                return i;
            }
            x += advance;
        }
        next = Count + 1;
        width = x;
        return Count;
    }

    private void Decode(string text)
    {
        Count = 0;
        var span = text.AsSpan();
        while (!span.IsEmpty)
        {
            Rune.DecodeFromUtf16(span, out var rune, out var used);
            span = span[used..];
            if (rune.Value == '\r') continue;
            if (Count == codepoints.Length) Array.Resize(ref codepoints, codepoints.Length * 2);
            codepoints[Count++] = rune.Value;
        }
    }
}
