/*
 * Checks where TextLayout breaks a label, by building the layout on the window's thread and
 * turning its lines back into strings to compare. Widths are counted in the font's own letters and
 * spaces, so the expected breaks hold without knowing its measurements.
 */
using Deepclaw.Desktop.Rendering;
using Deepclaw.Desktop.Tests.Window;
using Deepclaw.Game.Scene;

namespace Deepclaw.Desktop.Tests.Rendering;

/// <summary>Line breaking of labels, measured with the shipped font (so it needs the smoke window's fonts).</summary>
[Collection(SmokeWindowShared.Name)]
public sealed class SmokeTextLayoutTests(SmokeWindow window)
{
    private static string[] Lines(TextLayout layout)
    {
        var lines = new string[layout.LineCount];
        for (var i = 0; i < lines.Length; i++)
        {
            var line = layout.LineAt(i);
            var text = new System.Text.StringBuilder();
            // Start and Length count codepoints, not chars: one codepoint can become two chars in
            // the string.
            for (var c = line.Start; c < line.Start + line.Length; c++) text.Append(char.ConvertFromUtf32(layout.CodepointAt(c)));
            lines[i] = text.ToString();
        }
        return lines;
    }

    /// <summary>
    /// In the second row the label holds 6.5 letters and a space: "nnn nnn" fits, but the third
    /// word would need 9 letters and 2 spaces.
    /// </summary>
    [Theory]
    [InlineData("nnn nnn nnn", 20, 0, true, new[] { "nnn nnn nnn" })]
    [InlineData("nnn nnn nnn", 6, 1, true, new[] { "nnn nnn", "nnn" })]
    [InlineData("nnn nnn nnn", 3, 0, true, new[] { "nnn", "nnn", "nnn" })]
    [InlineData("nnn nnn nnn", 3, 0, false, new[] { "nnn nnn nnn" })]
    [InlineData("nn\nnnn", 20, 0, true, new[] { "nn", "nnn" })]
    [InlineData("nnnnnnnnnn", 4, 0, true, new[] { "nnnn", "nnnn", "nn" })]
    [InlineData("", 20, 0, true, new[] { "" })]
    public void Lines_break_at_spaces_and_newlines_and_a_word_wider_than_the_label_is_cut(string text, int letters, int spaces, bool wrap, string[] expected)
    {
        var lines = window.Run(w =>
        {
            var face = w.Fonts.Get(ArtNames.BodyFont);
            // The label is as wide as that many letters and spaces, and half a letter more.
            var width = (letters + 0.5f) * face.Advance('n', 40) + spaces * face.Advance(' ', 40);
            var layout = new TextLayout();
            layout.Build(text, 40, width, wrap, face);
            // Without wrapping a line may be wider than the label, as in the row with 9 letters in
            // a width of 3.5.
            if (wrap) Assert.All(Enumerable.Range(0, layout.LineCount), i => Assert.True(layout.LineAt(i).Width <= width));
            return Lines(layout);
        });
        Assert.Equal(expected, lines);
    }
}
