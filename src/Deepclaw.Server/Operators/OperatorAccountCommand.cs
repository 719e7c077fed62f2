using System.Text;
using Deepclaw.Server.Hosting;
using Deepclaw.Server.Storage;

namespace Deepclaw.Server.Operators;

/// <summary>
/// The console's accounts: <c>operator add NAME --role viewer|support|admin</c>, <c>operator password NAME</c>
/// (a new password, which also lifts a lock) and <c>operator remove NAME</c> (signed out at the next request).
/// A password is read from standard input (its first line) or, at a terminal, asked for twice without echo;
/// never from a flag, which would leave it in the shell's history and the process list.
/// </summary>
public static class OperatorAccountCommand
{
    public const string Usage = "usage: operator add NAME --role viewer|support|admin | operator password NAME | operator remove NAME";

    /// <summary>How many of the words after <c>operator</c> are the command's (the rest are settings).</summary>
    public static int Words(IReadOnlyList<string> after) => after.Count > 0 && after[0] == "add" ? Math.Min(4, after.Count) : Math.Min(2, after.Count);

    public static async Task<int> RunAsync(IReadOnlyList<string> words, ServerSettings settings, TextReader input, bool atTerminal, TextWriter output)
    {
        var verb = words.Count > 0 ? words[0] : "";
        var role = words.Count == 4 && verb == "add" && words[2] == "--role" ? OperatorRoles.Parse(words[3]) : null;
        if ((verb == "add" && role is null) || (verb is "password" or "remove" && words.Count != 2) || verb is not ("add" or "password" or "remove"))
        {
            output.WriteLine(Usage);
            return 2;
        }
        var name = words[1];
        if (name.Length is 0 or > 64 || name.Any(c => char.IsWhiteSpace(c) || char.IsControl(c)))
        {
            output.WriteLine("An operator's name holds 1 to 64 characters, no spaces.");
            return 2;
        }
        string? password = null;
        if (verb != "remove")
        {
            password = atTerminal ? Prompt(name, output) : input.ReadLine();
            if (password is null || password.Length < OperatorStore.ShortestPassword)
            {
                output.WriteLine($"The password must hold at least {OperatorStore.ShortestPassword} characters.");
                return 2;
            }
        }
        await using var db = Database.Open(settings.ConnectionString);
        var store = new OperatorStore(db, TimeProvider.System);
        var done = verb switch
        {
            "add" => await store.AddAsync(name, role!.Value, password!, CancellationToken.None),
            "password" => await store.SetPasswordAsync(name, password!, CancellationToken.None),
            _ => await store.RemoveAsync(name, CancellationToken.None),
        };
        output.WriteLine((verb, done) switch
        {
            ("add", true) => $"Operator {name} ({OperatorRoles.Name(role!.Value)}) can sign in at /console.",
            ("add", false) => $"There is an operator {name} already.",
            ("password", true) => $"Operator {name} has a new password (and is no longer locked).",
            ("remove", true) => $"Operator {name} is removed and signed out.",
            _ => $"There is no operator {name}.",
        });
        return done ? 0 : 1;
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
