using System.Runtime.InteropServices;

namespace Gravemoths.Server;

/// <summary>Pins the calling thread to one core, so the relay nodes of a cluster do not share one.</summary>
public static class CorePinning
{
    /// <summary>False where the platform offers no way (only Linux is done here) or the core does not exist.</summary>
    public static bool TryPinCurrentThread(int core)
    {
        if (!OperatingSystem.IsLinux() || core < 0 || core >= Environment.ProcessorCount || core >= 64) return false;
        var mask = 1UL << core;
        try
        {
            return SchedSetAffinity(0, (nuint)sizeof(ulong), ref mask) == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [DllImport("libc", EntryPoint = "sched_setaffinity", SetLastError = true)]
    private static extern int SchedSetAffinity(int pid, nuint size, ref ulong mask);
}
