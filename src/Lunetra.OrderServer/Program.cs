/*
 * Chooses from the arguments whether to print help or the version, run an import or export, or
 * start the server. Each branch returns, so the server's own argument check is reached only when
 * no other branch took the call.
 */
using Lunetra.OrderServer.Export;
using Lunetra.OrderServer.Hosting;
using Lunetra.OrderServer.Import;

// With import or export first, a help request is passed on to that command.
if (ServerCommandLine.AsksForHelp(args) && args is not [ImportCommand.Verb or ExportCommand.Verb, ..])
{
    Console.WriteLine(ServerCommandLine.Usage);
    return;
}

if (SettingsCommandLine.AsksForVersion(args) && args is not [ImportCommand.Verb or ExportCommand.Verb, ..])
{
    Console.WriteLine(SettingsCommandLine.VersionLine);
    return;
}

if (args is [ImportCommand.Verb, ..])
{
    Environment.ExitCode = await ImportCommand.RunAsync(args[1..], Console.Out, Console.Error, !Console.IsErrorRedirected);
    return;
}

if (args is [ExportCommand.Verb, ..])
{
    Environment.ExitCode = await ExportCommand.RunAsync(args[1..], Console.Out, Console.Error);
    return;
}

if (ServerCommandLine.Read(args, out var lineError) is null)
{
    Console.Error.WriteLine(lineError);
    Console.Error.WriteLine(ServerCommandLine.Usage);
    Environment.ExitCode = 2;
    return;
}

Environment.ExitCode = await ServerRun.RunAsync(args);

public partial class Program;
