using Deepclaw.Server.Hosting;
using Deepclaw.Server.Admin;

// One executable for the web server and the operator's commands; settings follow the command.
var command = args.Length > 0 ? args[0] : "";
var needsArgument = command is "import-config" or "player" or "ledger";
if (command is not ("migrate" or "import-config" or "player" or "flagged" or "ledger" or "serve") || (needsArgument && args.Length < 2))
{
    Console.Error.WriteLine(OperatorCommands.Usage);
    return 2;
}
var argument = needsArgument ? args[1] : null;
try
{
    var settings = ServerSettings.From(ServerSettings.Read(args.Skip(needsArgument ? 2 : 1)));
    if (command != "serve") return await OperatorCommands.RunAsync(command, argument, settings, Console.Out);
    var app = ServerApp.Build(settings);
    await app.RunAsync();
    return 0;
}
catch (SettingsException e)
{
    Console.Error.WriteLine(e.Message);
    return 1;
}
