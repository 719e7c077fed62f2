namespace Deepclaw.Scripts.Tests;

/// <summary>How a script ended: its status, what it printed, and the calls its stand-in programs logged.</summary>
public sealed record ScriptRun(int Status, string Output, string Error, IReadOnlyList<string> Calls)
{
    public IReadOnlyList<string> OutputLines => Lines(Output);

    public IReadOnlyList<string> ErrorLines => Lines(Error);

    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries);

    public override string ToString() => $"status {Status}\nout:\n{Output}\nerr:\n{Error}\ncalls:\n{string.Join('\n', Calls)}";
}
