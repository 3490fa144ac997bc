using System.Runtime.InteropServices;
using Gravemoths.Engine;

namespace Gravemoths;

/// <summary>
/// Ctrl+C and SIGTERM end the run the way the Quit button does, so the server closes and the profile is
/// saved. The embedded server's web host would otherwise swallow both signals and leave the game running.
/// A second signal ends the process at once, for a copy that hangs while stopping.
/// </summary>
public sealed class StopSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> registrations = new();
    private int received;

    public StopSignals()
    {
        foreach (PosixSignal s in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGQUIT })
        {
            try { registrations.Add(PosixSignalRegistration.Create(s, OnSignal)); }
            catch (PlatformNotSupportedException) { }
        }
    }

    /// <summary>True once a stop was asked for by a signal.</summary>
    public bool Requested => Volatile.Read(ref received) > 0;

    private void OnSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        if (Interlocked.Increment(ref received) > 1)
        {
            Console.Error.WriteLine("Stopping now");
            Environment.Exit(130);
        }
        Console.WriteLine($"Stopping ({context.Signal})");
        Application.Quit();
    }

    public void Dispose()
    {
        foreach (PosixSignalRegistration r in registrations) r.Dispose();
    }
}
