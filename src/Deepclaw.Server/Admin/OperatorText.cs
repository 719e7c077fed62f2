using System.Globalization;
using System.Text;

namespace Deepclaw.Server.Admin;

/// <summary>
/// What a player wrote, made safe for the operator's terminal: control characters (line breaks, terminal
/// escapes, C1 controls), format characters (direction overrides, zero-width marks), line and paragraph
/// separators and half surrogate pairs are shown as \uXXXX, so one ledger row stays one line and shows
/// what was sent.
/// </summary>
public static class OperatorText
{
    public static string Escape(string text)
    {
        if (!text.Any(NeedsEscape)) return text;
        var shown = new StringBuilder(text.Length + 16);
        foreach (var c in text)
        {
            if (NeedsEscape(c)) shown.Append(CultureInfo.InvariantCulture, $"\\u{(int)c:x4}");
            else shown.Append(c);
        }
        return shown.ToString();
    }

    private static bool NeedsEscape(char c) => char.GetUnicodeCategory(c) is UnicodeCategory.Control or UnicodeCategory.Format
        or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator or UnicodeCategory.Surrogate;
}
