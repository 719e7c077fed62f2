using System.Globalization;

namespace Deepclaw.Services.Cloud;

/// <summary>
/// What one configuration key (or one element of a list) may hold: its kind ("integer", "number",
/// "boolean", "text", "textOrNumber", "list") and its range.
/// </summary>
public sealed record RemoteConfigRule(string Kind, bool Required, double? Min, double? Max, int? MaxLength, int? MinItems, int? MaxItems, RemoteConfigRule? Items)
{
    /// <summary>Why the value does not fit the rule ("must be ...", "holds ..."), or null when it fits.</summary>
    public string? Problem(object? value) => Kind switch
    {
        "integer" => value is long whole ? Range(whole, value) : $"must be a whole number{RangeText()}, not {Describe(value)}",
        "number" => value is long or double ? Range(Convert.ToDouble(value, CultureInfo.InvariantCulture), value) : $"must be a number{RangeText()}, not {Describe(value)}",
        "boolean" => value is bool ? null : $"must be true or false, not {Describe(value)}",
        "text" => value is string text ? Length(text) : $"must be a text, not {Describe(value)}",
        "textOrNumber" => value switch
        {
            string text => Length(text),
            long or double => null,
            _ => $"must be a text or a number, not {Describe(value)}",
        },
        "list" => value is List<object?> list ? ListProblem(list) : $"must be a list, not {Describe(value)}",
        _ => $"has the kind \"{Kind}\", which the configuration schema does not know",
    };

    private string? ListProblem(List<object?> list)
    {
        if (list.Count < (MinItems ?? 0) || list.Count > (MaxItems ?? int.MaxValue))
            return $"must hold {MinItems ?? 0} to {MaxItems ?? int.MaxValue} elements, not {list.Count}";
        if (Items == null) return null;
        for (var i = 0; i < list.Count; i++)
            if (Items.Problem(list[i]) is { } problem) return $"element {i + 1}: {problem}";
        return null;
    }

    private string? Range(double number, object? value) =>
        double.IsFinite(number) && number >= (Min ?? double.MinValue) && number <= (Max ?? double.MaxValue) ? null : $"must be{RangeText()}, not {Describe(value)}";

    private string? Length(string text) => text.Length <= (MaxLength ?? int.MaxValue) ? null : $"must be at most {MaxLength} characters long, not {text.Length}";

    private string RangeText() => Min == null && Max == null ? "" : $" from {Number(Min ?? double.MinValue)} to {Number(Max ?? double.MaxValue)}";

    private static string Number(double value) => value.ToString("R", CultureInfo.InvariantCulture);

    private static string Describe(object? value) => value switch
    {
        null => "null",
        string text => $"the text \"{(text.Length > 40 ? text[..40] + "..." : text)}\"",
        bool flag => flag ? "true" : "false",
        long whole => whole.ToString(CultureInfo.InvariantCulture),
        double number => "the number " + Number(number),
        List<object?> => "a list",
        _ => value.GetType().Name,
    };
}
