using System.Globalization;
using System.Net;
using System.Text;

namespace Deepclaw.Server.Operations;

/// <summary>Bar charts drawn on the server as SVG: one bar per value, the largest value and a few labels beside them. Every text is escaped.</summary>
public static class SvgChart
{
    private const int Width = 600, Height = 160, Left = 48, Bottom = 22, Top = 18;

    /// <summary>A chart of a daily series: a label under every seventh day, counted back from today.</summary>
    public static string Daily(DailySeries series) =>
        Bars(series.Title, series.Values.ToList(), series.Days.Select((day, i) => (series.Days.Count - 1 - i) % 7 == 0 ? day.ToString("MM-dd", CultureInfo.InvariantCulture) : null).ToList());

    /// <summary>A chart of named values (refusals per rule): a label under each bar.</summary>
    public static string Named(string title, IReadOnlyList<(string Name, double Value)> values) =>
        Bars(title, values.Select(value => value.Value).ToList(), values.Select(value => (string?)value.Name).ToList());

    private static string Bars(string title, List<double> values, List<string?> labels)
    {
        var highest = values.Count == 0 ? 0 : values.Max();
        var scale = highest > 0 ? (Height - Bottom - Top) / highest : 0;
        var slot = values.Count == 0 ? 0 : (double)(Width - Left) / values.Count;
        var svg = new StringBuilder();
        svg.Append(CultureInfo.InvariantCulture, $"""<svg xmlns="http://www.w3.org/2000/svg" class="chart" viewBox="0 0 {Width} {Height}" role="img" aria-label="{Escape(title)}">""");
        svg.Append(CultureInfo.InvariantCulture, $"""<text x="0" y="12" class="title">{Escape(title)}</text>""");
        svg.Append(CultureInfo.InvariantCulture, $"""<text x="{Left - 4}" y="{Top + 10}" text-anchor="end">{Number(highest)}</text><text x="{Left - 4}" y="{Height - Bottom}" text-anchor="end">0</text>""");
        svg.Append(CultureInfo.InvariantCulture, $"""<line x1="{Left}" y1="{Height - Bottom}" x2="{Width}" y2="{Height - Bottom}" class="axis"/>""");
        for (var i = 0; i < values.Count; i++)
        {
            var barHeight = values[i] * scale;
            // Bars stay narrow when there are few of them (refusals of one rule).
            var width = Math.Min(slot * 0.7, 40);
            var x = Left + i * slot + (slot - width) / 2;
            svg.Append(CultureInfo.InvariantCulture, $"""<rect x="{x:F1}" y="{Height - Bottom - barHeight:F1}" width="{width:F1}" height="{barHeight:F1}"><title>{Escape(labels[i] ?? "")} {Number(values[i])}</title></rect>""");
            if (labels[i] is not { } label) continue;
            // The last bar's label ends at the chart's edge rather than past it.
            var (at, anchor) = i == values.Count - 1 && values.Count > 7 ? (Width - 1.0, "end") : (x + width / 2, "middle");
            svg.Append(CultureInfo.InvariantCulture, $"""<text x="{at:F1}" y="{Height - 6}" text-anchor="{anchor}">{Escape(label)}</text>""");
        }
        svg.Append("</svg>");
        return svg.ToString();
    }

    private static string Number(double value) => value.ToString("#,0.##", CultureInfo.InvariantCulture);

    private static string Escape(string text) => WebUtility.HtmlEncode(text);
}
