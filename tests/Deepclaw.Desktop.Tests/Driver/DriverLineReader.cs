namespace Deepclaw.Desktop.Tests.Driver;

/// <summary>
/// Standard input fed one line at a time: before handing out each line it notes what the other side has
/// seen so far, as a program that decides its next line from the output would.
/// </summary>
public sealed class DriverLineReader(IEnumerable<string> lines, Func<string> seen) : TextReader
{
    private readonly Queue<string> lines = new(lines);

    /// <summary>What had been seen when each line was asked for (one entry per read, the end included).</summary>
    public List<string> SeenBeforeRead { get; } = [];

    public override string? ReadLine()
    {
        SeenBeforeRead.Add(seen());
        return lines.TryDequeue(out var line) ? line : null;
    }
}
