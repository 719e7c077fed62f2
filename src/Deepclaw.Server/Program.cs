using Deepclaw.Server.Hosting;
using Deepclaw.Server.Admin;
using Deepclaw.Server.Operators;
using Deepclaw.Server.Storage;
using Npgsql;

// One executable for the web server and the operator's commands; settings follow the command.
var command = args.Length > 0 ? args[0] : "";
var needsArgument = command is "import-config" or "player" or "ledger" or "refusals";
if (command is not ("migrate" or "import-config" or "player" or "flagged" or "ledger" or "refusals" or "serve" or "operator") || (needsArgument && args.Length < 2))
{
    Console.Error.WriteLine(OperatorCommands.Usage);
    return 2;
}
var argument = needsArgument ? args[1] : null;
try
{
    var operatorWords = command == "operator" ? OperatorAccountCommand.Words(args.Skip(1).ToList()) : 0;
    var skipped = command == "operator" ? 1 + operatorWords : needsArgument ? 2 : 1;
    var settings = ServerSettings.From(ServerSettings.Read(args.Skip(skipped)));
    if (command == "operator")
        return await OperatorAccountCommand.RunAsync(args.Skip(1).Take(operatorWords).ToList(), settings, Console.In, !Console.IsInputRedirected, Console.Out);
    if (command != "serve") return await OperatorCommands.RunAsync(command, argument, settings, Console.Out);
    var app = ServerApp.Build(settings);
    // A database behind the executable's migrations would fail each request; say so once, at start.
    var pending = await Migrator.PendingAsync(app.Services.GetRequiredService<NpgsqlDataSource>());
    if (pending.Count > 0)
    {
        Console.Error.WriteLine($"The database lacks the migrations {string.Join(", ", pending)}: run the migrate command first.");
        return 1;
    }
    try
    {
        await app.StartAsync();
    }
    catch
    {
        // Disposed first, so the host's own log lines come out before the one line that says what failed.
        await app.DisposeAsync();
        throw;
    }
    Console.WriteLine(ReadyLine.Of(app, settings));
    await app.WaitForShutdownAsync();
    return 0;
}
catch (SettingsException e)
{
    Console.Error.WriteLine(e.Message);
    return 1;
}
catch (IOException e) when (e.InnerException is Microsoft.AspNetCore.Connections.AddressInUseException)
{
    // Kestrel's own words name the address: "Failed to bind to address ...: address already in use."
    Console.Error.WriteLine(e.Message);
    return 1;
}
catch (NpgsqlException e)
{
    // Npgsql's messages name the host and the failure, never the password.
    Console.Error.WriteLine($"The database cannot be used: {e.Message}");
    return 1;
}
