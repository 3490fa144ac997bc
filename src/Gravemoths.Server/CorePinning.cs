using System.Runtime.InteropServices;

namespace Gravemoths.Server;

/// <summary>Pins the calling thread to one core, so the relay nodes of a cluster do not share one.</summary>
public static class CorePinning
{
    /// <summary>False where the platform offers no way (only Linux is done here) or the core does not exist.</summary>
    public static bool TryPinCurrentThread(int core)
    {
        // Not checked against ProcessorCount: under a CPU mask that counts only the cores allowed, not their numbers.
        if (!OperatingSystem.IsLinux() || core < 0 || core >= 64) return false;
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

    /// <summary>The cores this process may run on (its CPU mask), in order; all of them when the mask cannot be read.</summary>
    public static IReadOnlyList<int> AllowedCores()
    {
        var cores = new List<int>();
        try
        {
            if (OperatingSystem.IsLinux() || OperatingSystem.IsWindows())
            {
                var mask = (long)System.Diagnostics.Process.GetCurrentProcess().ProcessorAffinity;
                for (var i = 0; i < 64; i++)
                    if ((mask & (1L << i)) != 0) cores.Add(i);
            }
        }
        catch (Exception e) when (e is PlatformNotSupportedException or InvalidOperationException)
        {
        }
        if (cores.Count == 0) cores.AddRange(Enumerable.Range(0, Environment.ProcessorCount));
        return cores;
    }

    [DllImport("libc", EntryPoint = "sched_setaffinity", SetLastError = true)]
    private static extern int SchedSetAffinity(int pid, nuint size, ref ulong mask);
}
