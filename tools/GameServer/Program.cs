/*
 * Runs the server process from its arguments to its exit code: 2 for bad arguments, 1 for a failed
 * start, 0 after a signalled stop. The main path waits on one task that the signal handlers
 * complete, then prints the statistics and disposes the server.
 */
using System.Runtime.InteropServices;
using GameServer;

// The sample game server: dotnet GameServer.dll --port PORT --dev-server URL [--db FILE] (see README.md)
ServerOptions options;
try
{
    options = ServerOptions.Parse(args);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine(ServerOptions.Usage);
    return 2;
}

var stop = new TaskCompletionSource();
void OnSignal(PosixSignalContext ctx)
{
    // Cancels the default termination, so the code after the wait still runs. TrySetResult lets a
    // second signal pass without an exception.
    ctx.Cancel = true;
    stop.TrySetResult();
}
using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);

var output = TextWriter.Synchronized(Console.Out);
GameServerHost server;
try
{
    server = new GameServerHost(options, output);
    server.Start();
}
catch (Exception e) when (e is ArgumentException or InvalidDataException or System.Net.Sockets.SocketException or IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine("GameServer: " + e.Message);
    return 1;
}
Console.Out.Flush();
await stop.Task;
output.WriteLine(server.Latency.Summary());
output.WriteLine(FormattableString.Invariant($"heap {GC.GetTotalMemory(true) / 1048576.0:F1} MB live after a collection"));
await server.DisposeAsync();
return 0;
