/*
 * Checks one configuration value against its rule and words the reason when it does not fit.
 * RemoteConfigSchema builds the rules and calls Problem, which picks the first listed type that
 * fits the value and then applies that type's limits. A list rule can hold another rule for its
 * elements, so the check recurses through nested lists. A null result means the value fits, and a
 * missing limit leaves that side open.
 */
using System.Globalization;

namespace Deepclaw.Services.Cloud;

/// <summary>
/// What one configuration key (or one element of a list) may hold: its JSON Schema types ("integer",
/// "number", "boolean", "string", "array"; several for a choice) and its range.
/// </summary>
public sealed record RemoteConfigRule(IReadOnlyList<string> Types, double? Min, double? Max, int? MaxLength, int? MinItems, int? MaxItems, RemoteConfigRule? Items)
{
    /// <summary>Why the value does not fit the rule ("must be ...", "holds ..."), or null when it fits.</summary>
    public string? Problem(object? value)
    {
        if (Types.FirstOrDefault(type => Fits(type, value)) is not { } type) return $"must be {KindText()}, not {Describe(value)}";
        return type switch
        {
            "integer" or "number" => Range(Convert.ToDouble(value, CultureInfo.InvariantCulture), value),
            "string" => Length((string)value!),
            "array" => ListProblem((List<object?>)value!),
            _ => null,
        };
    }

    /// <summary>
    /// Values are matched by exact runtime type, so a boxed int fits nothing; FieldValues.Normalize
    /// yields the long, double and List&lt;object?&gt; expected here. A type name outside these
    /// five fits no value.
    /// </summary>
    private static bool Fits(string type, object? value) => type switch
    {
        "integer" => value is long,
        "number" => value is long or double,
        "boolean" => value is bool,
        "string" => value is string,
        "array" => value is List<object?>,
        _ => false,
    };

    private string KindText() => string.Join(" or ", Types.Select(type => type switch
    {
        "integer" => "a whole number" + RangeText(),
        "number" => "a number" + RangeText(),
        "boolean" => "true or false",
        "string" => "a text",
        "array" => "a list",
        _ => $"of the type \"{type}\", which the configuration schema does not know",
    }));

    private string? ListProblem(List<object?> list)
    {
        // The size is checked before any element. With MinItems 1 and MaxItems 3, four elements
        // give "must hold 1 to 3 elements, not 4".
        if (list.Count < (MinItems ?? 0) || list.Count > (MaxItems ?? int.MaxValue))
            return $"must hold {MinItems ?? 0} to {MaxItems ?? int.MaxValue} elements, not {list.Count}";
        if (Items == null) return null;
        // Stops at the first bad element and counts from 1, so a problem at index 1 reads "element
        // 2: ...".
        for (var i = 0; i < list.Count; i++)
            if (Items.Problem(list[i]) is { } problem) return $"element {i + 1}: {problem}";
        return null;
    }

    /// <summary>
    /// Both bounds are inclusive, and NaN or an infinity is refused even when no bound is set.
    /// </summary>
    private string? Range(double number, object? value) =>
        double.IsFinite(number) && number >= (Min ?? double.MinValue) && number <= (Max ?? double.MaxValue) ? null : $"must be{RangeText()}, not {Describe(value)}";

    private string? Length(string text) => text.Length <= (MaxLength ?? int.MaxValue) ? null : $"must be at most {MaxLength} characters long, not {text.Length}";

    /// <summary>
    /// The leading space lets callers append this directly: Min 0 and Max 100 turn "a whole number"
    /// into "a whole number from 0 to 100".
    /// </summary>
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
