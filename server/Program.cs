/*
 * Parses the command line, starts the server host and waits for SIGINT or SIGTERM, which cancel
 * one shared token. The cancelled wait then leads to an orderly stop of the host. The exit code is
 * 0 after help or a normal stop, 1 when the start fails with an IOException and 2 when the
 * arguments are refused.
 */
using System.Runtime.InteropServices;
using Brimvale.Server;

if (args.Contains("--help") || args.Contains("-h"))
{
    Console.WriteLine(CommandLine.Usage);
    return 0;
}

ServerOptions options;
try
{
    options = CommandLine.Parse(args, Environment.GetEnvironmentVariable);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine(CommandLine.Usage);
    return 2;
}

using var stop = new CancellationTokenSource();
void OnSignal(PosixSignalContext context)
{
    // Let the host close the database and its ports before the process ends.
    context.Cancel = true;
    stop.Cancel();
}
using var onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
using var onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);

ServerHost host;
try
{
    host = await ServerHost.StartAsync(options);
}
catch (IOException e)
{
    // Most often a port already taken by another server.
    Console.Error.WriteLine($"The server could not start: {e.Message}");
    return 1;
}
await using var running = host;
Console.WriteLine($"Brimvale server: REST {host.RestUrl}, tournament {host.TournamentUrl}, sockets {host.SocketUrl}, data {Path.GetFullPath(options.DataDirectory)}");
try
{
    // This wait has no end of its own, so the cancellation caught below is the normal way on to
    // the stop.
    await Task.Delay(Timeout.Infinite, stop.Token);
}
catch (OperationCanceledException)
{
}
await host.StopAsync();
return 0;
