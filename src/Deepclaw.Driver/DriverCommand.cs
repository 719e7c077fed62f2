using System.Globalization;

namespace Deepclaw.Driver;

/// <summary>One command line of a script: its first word and the words after it.</summary>
public sealed class DriverCommand
{
    private static readonly char[] Blanks = [' ', '\t'];

    public DriverCommand(string line, TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(line);
        Line = line.Trim();
        var words = Line.Split(Blanks, StringSplitOptions.RemoveEmptyEntries);
        Verb = words.Length > 0 ? words[0] : "";
        Arguments = words.Skip(1).ToArray();
        var rest = Verb.Length < Line.Length ? Line[Verb.Length..] : "";
        Rest = rest.TrimStart(Blanks);
        Output = output;
    }

    /// <summary>The whole line, trimmed.</summary>
    public string Line { get; }

    public string Verb { get; }

    public IReadOnlyList<string> Arguments { get; }

    /// <summary>Everything after the verb, as written (inner spacing kept).</summary>
    public string Rest { get; }

    /// <summary>Where the command prints what it did.</summary>
    public TextWriter Output { get; }

    /// <summary>Fails unless the command has exactly this many arguments.</summary>
    public void ExpectArguments(int count, string usage)
    {
        if (Arguments.Count != count) throw new ScriptException($"usage: {usage}");
    }

    /// <summary>An argument as a number ("2", "0.5", "+30", "-5").</summary>
    public double Number(int index)
    {
        if (index >= Arguments.Count) throw new ScriptException($"'{Verb}' needs a number");
        return ParseNumber(Arguments[index]);
    }

    public static double ParseNumber(string text)
    {
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) || !double.IsFinite(value))
            throw new ScriptException($"'{text}' is not a number");
        return value;
    }

    public static bool IsNumber(string text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && double.IsFinite(value);
}
