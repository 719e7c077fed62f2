/*
 * Parses the text of a condition into an object that can be tested again and again against the
 * world and the log. Parse cuts the text into alternatives, and ParseOne picks by keyword the
 * method that checks the syntax and builds two functions: one tells whether the condition holds,
 * the other describes what was found. Syntax errors therefore surface as a ScriptException before
 * anything is tested. Testing does not use up log lines by itself: when TestsLog is true, the
 * caller clears them.
 */
using System.Globalization;
using Deepclaw.Engine.Core;
using Deepclaw.Engine.Mathematics;

namespace Deepclaw.Driver;

/// <summary>
/// A condition of <c>until</c> and <c>expect</c>: <c>active NAME</c>, <c>inactive NAME</c>,
/// <c>text NAME = VALUE</c>, <c>log TEXT</c>, <c>timescale = V</c>, or several joined by " or ".
/// </summary>
public sealed class ScriptCondition
{
    private const string OrJoin = " or ";
    private static readonly string[] Keywords = ["active", "inactive", "text", "log", "timescale"];

    private readonly Func<World, DriverLog, bool> holds;
    private readonly Func<World, DriverLog, string> actual;

    private ScriptCondition(string text, bool testsLog, Func<World, DriverLog, bool> holds, Func<World, DriverLog, string> actual)
    {
        Text = text;
        TestsLog = testsLog;
        this.holds = holds;
        this.actual = actual;
    }

    public string Text { get; }

    /// <summary>True when a part of it is a <c>log</c> condition, so checking it uses up the lines seen.</summary>
    public bool TestsLog { get; }

    public bool Holds(World world, DriverLog log) => holds(world, log);

    /// <summary>What was found instead, for the failure message.</summary>
    public string Actual(World world, DriverLog log) => actual(world, log);

    public static ScriptCondition Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var parts = SplitAlternatives(text.Trim()).Select(ParseOne).ToArray();
        if (parts.Length == 1) return parts[0];
        // The joined condition holds as soon as one part does, but its failure text lists what
        // every part found.
        return new ScriptCondition(
            string.Join(OrJoin, parts.Select(p => p.Text)),
            parts.Any(p => p.TestsLog),
            (w, l) => parts.Any(p => p.Holds(w, l)),
            (w, l) => string.Join("; ", parts.Select(p => p.Actual(w, l))));
    }

    /// <summary>Splits at " or " only where a condition keyword follows, so texts and log lines may contain "or".</summary>
    private static List<string> SplitAlternatives(string text)
    {
        var parts = new List<string>();
        var start = 0;
        // The search resumes one character further, not past the join, because two joins may share
        // a blank, as in " or or ".
        for (var at = text.IndexOf(OrJoin, StringComparison.Ordinal); at >= 0; at = text.IndexOf(OrJoin, at + 1, StringComparison.Ordinal))
        {
            var next = text[(at + OrJoin.Length)..];
            // In "log win or lose or active Shop" the first join is followed by "lose" and stays
            // part of the text; the second is followed by a keyword, which gives "log win or lose"
            // and "active Shop".
            if (!Keywords.Any(k => next == k || next.StartsWith(k + " ", StringComparison.Ordinal))) continue;
            parts.Add(text[start..at]);
            start = at + OrJoin.Length;
        }
        parts.Add(text[start..]);
        return parts;
    }

    private static ScriptCondition ParseOne(string text)
    {
        var space = text.IndexOf(' ', StringComparison.Ordinal);
        var keyword = space < 0 ? text : text[..space];
        var rest = space < 0 ? "" : text[(space + 1)..].Trim();
        return keyword switch
        {
            "active" => Active(Name(rest, "active NAME"), true),
            "inactive" => Active(Name(rest, "inactive NAME"), false),
            "text" => TextEquals(rest),
            "log" => LogContains(rest),
            "timescale" => TimeScaleEquals(rest),
            _ => throw new ScriptException($"unknown condition '{text}' (active, inactive, text, log, timescale)"),
        };
    }

    private static string Name(string rest, string usage)
    {
        if (rest.Length == 0 || rest.Contains(' ', StringComparison.Ordinal)) throw new ScriptException($"usage: {usage}");
        return rest;
    }

    private static ScriptCondition Active(string name, bool wanted) => new(
        (wanted ? "active " : "inactive ") + name,
        false,
        (w, _) => UiObjects.IsActive(w, name) == wanted,
        (w, _) => !UiObjects.Exists(w, name) ? $"no object named '{name}'" : UiObjects.IsActive(w, name) ? "active" : "inactive");

    private static ScriptCondition TextEquals(string rest)
    {
        var space = rest.IndexOf(' ', StringComparison.Ordinal);
        // The text was trimmed, so a blank found in it has a character after it and reading at
        // space + 1 stays in range.
        if (space <= 0 || rest[(space + 1)] != '=' || (rest.Length > space + 2 && rest[space + 2] != ' '))
            throw new ScriptException("usage: text NAME = VALUE");
        var name = rest[..space];
        // In "Score = 5" the blank is at 5, the sign at 6 and the value starts at 8. "Score ="
        // ends before that and asks for an empty label; a missing label gives null, which does not
        // match it.
        var value = rest.Length > space + 3 ? rest[(space + 3)..] : "";
        return new ScriptCondition(
            $"text {name} = {value}",
            false,
            (w, _) => UiObjects.LabelText(w, name) == value,
            (w, _) => UiObjects.LabelText(w, name) is { } found ? $"\"{found}\"" : $"no text label named '{name}'");
    }

    private static ScriptCondition LogContains(string fragment)
    {
        if (fragment.Length == 0) throw new ScriptException("usage: log TEXT");
        return new ScriptCondition(
            "log " + fragment,
            true,
            (_, l) => l.Contains(fragment),
            (_, _) => "no such line since the last log check");
    }

    private static ScriptCondition TimeScaleEquals(string rest)
    {
        if (!rest.StartsWith("= ", StringComparison.Ordinal)) throw new ScriptException("usage: timescale = V");
        // Parsed here and not inside the function, so a bad number fails before any test is made.
        var wanted = (float)DriverCommand.ParseNumber(rest[2..].Trim());
        return new ScriptCondition(
            "timescale = " + rest[2..].Trim(),
            false,
            (w, _) => MathUtil.Approximately(w.Time.TimeScale, wanted),
            (w, _) => w.Time.TimeScale.ToString(CultureInfo.InvariantCulture));
    }
}
