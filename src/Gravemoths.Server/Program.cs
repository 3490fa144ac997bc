/*
 * Parses the command line, starts either a cluster or a single server, then blocks the main thread
 * until Ctrl+C or SIGTERM sets one shared event. Only then is the running server disposed. The
 * exit code is 2 for bad arguments, 1 for a failed start and 0 after a requested stop.
 */
using System.Runtime.InteropServices;
using Gravemoths.Server;
using Gravemoths.Server.Cluster;

var log = (string line) => Console.WriteLine($"{DateTime.UtcNow:yyyy-MM-dd HH:mm:ss.fff} {line}");
ServerOptions options;
try
{
    options = ServerOptions.Parse(args) with { Log = log };
}
catch (Exception e) when (e is ArgumentException or FormatException)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine("usage: Gravemoths.Server [--port 27015] [--http 127.0.0.1:27080 | --no-http] [--data DIR] [--bind 0.0.0.0] [--https-cert FILE.pfx, password in $GRAVEMOTHS_CERT_PASSWORD] [--flush-ms 10] [--cluster N] [--directory redis://HOST:PORT] [--advertise HOST]");
    return 2;
}

IDisposable running;
// A directory address alone also takes the cluster path, even with ClusterNodes at 0.
if (options.ClusterNodes > 0 || options.DirectoryUrl != null)
{
    var cluster = ClusterHost.TryStart(options, out var error);
    if (cluster == null)
    {
        Console.Error.WriteLine(error);
        return 1;
    }
    running = cluster;
}
else
{
    if (!ServerHost.TryStart(options, out var host))
    {
        Console.Error.WriteLine($"UDP port {options.UdpPort} is taken");
        return 1;
    }
    // TryStart still returns true here, with the relay thread already polling, so the host is
    // disposed before exit.
    if (host.WebError != null)
    {
        Console.Error.WriteLine($"web endpoints failed: {host.WebError}");
        host.Dispose();
        return 1;
    }
    running = host;
}

using var stop = new ManualResetEventSlim();
Console.CancelKeyPress += (_, e) =>
{
    e.Cancel = true;
    stop.Set();
};
void OnSignal(PosixSignalContext context)
{
    // Without this the default action would end the process before the main thread reaches
    // Dispose.
    context.Cancel = true;
    stop.Set();
}
using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
stop.Wait();
log("shutting down");
running.Dispose();
return 0;
