using System.Text;
using Deepclaw.Server.Hosting;
using Deepclaw.Server.Storage;

namespace Deepclaw.Server.Operators;

/// <summary>
/// <c>operator add NAME --role viewer|support|admin</c>: makes a console account. The password is read from
/// standard input (its first line) or, at a terminal, asked for twice without echo; never from a flag, which
/// would leave it in the shell's history and the process list.
/// </summary>
public static class OperatorAddCommand
{
    public const string Usage = "operator add NAME --role viewer|support|admin   make a console account (password from standard input or a prompt)";

    /// <summary>The words after <c>operator</c> that belong to the command, not to the settings: add, NAME, --role, ROLE.</summary>
    public const int Words = 4;

    public static async Task<int> RunAsync(IReadOnlyList<string> words, ServerSettings settings, TextReader input, bool atTerminal, TextWriter output)
    {
        var role = words.Count == Words && words[0] == "add" && words[2] == "--role" ? OperatorRoles.Parse(words[3]) : null;
        if (role is null)
        {
            output.WriteLine("usage: " + Usage);
            return 2;
        }
        var name = words[1];
        if (name.Length is 0 or > 64 || name.Any(c => char.IsWhiteSpace(c) || char.IsControl(c)))
        {
            output.WriteLine("An operator's name holds 1 to 64 characters, no spaces.");
            return 2;
        }
        var password = atTerminal ? Prompt(name, output) : input.ReadLine();
        if (password is null || password.Length < OperatorStore.ShortestPassword)
        {
            output.WriteLine($"The password must hold at least {OperatorStore.ShortestPassword} characters.");
            return 2;
        }
        await using var db = Database.Open(settings.ConnectionString);
        if (!await new OperatorStore(db, TimeProvider.System).AddAsync(name, role.Value, password, CancellationToken.None))
        {
            output.WriteLine($"There is an operator {name} already.");
            return 1;
        }
        output.WriteLine($"Operator {name} ({OperatorRoles.Name(role.Value)}) can sign in at /console.");
        return 0;
    }

    private static string? Prompt(string name, TextWriter output)
    {
        output.Write($"Password for {name}: ");
        var first = ReadHidden(output);
        output.Write("Again: ");
        var second = ReadHidden(output);
        if (first == second) return first;
        output.WriteLine("The two passwords differ.");
        return null;
    }

    private static string ReadHidden(TextWriter output)
    {
        var typed = new StringBuilder();
        for (var key = Console.ReadKey(intercept: true); key.Key != ConsoleKey.Enter; key = Console.ReadKey(intercept: true))
        {
            if (key.Key == ConsoleKey.Backspace) typed.Length = Math.Max(0, typed.Length - 1);
            else if (!char.IsControl(key.KeyChar)) typed.Append(key.KeyChar);
        }
        output.WriteLine();
        return typed.ToString();
    }
}
