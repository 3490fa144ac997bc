using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Gravemoths.Engine;

/// <summary>
/// Opens an address in the system's browser or store. Only absolute http/https addresses are accepted,
/// and the opener is started directly with the address as one argument, never through a shell.
/// </summary>
public static class AddressOpener
{
    /// <summary>Replaced by tests and headless hosts; receives the program and its single argument.</summary>
    public static Action<string, string> Launcher = DefaultLaunch;

    public static bool IsOpenable(string? address, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(address)) return false;
        if (!Uri.TryCreate(address.Trim(), UriKind.Absolute, out Uri? u)) return false;
        if (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(u.Host)) return false;
        uri = u;
        return true;
    }

    /// <summary>Opens the address; false (with a log line) when it is not an absolute http/https address or the opener fails.</summary>
    public static bool Open(string? address)
    {
        if (!IsOpenable(address, out Uri? uri))
        {
            if (Device.HasCurrent) Debug.LogWarning($"Not opening '{address}': only http and https addresses are opened");
            return false;
        }
        string program = RuntimeInformation.IsOSPlatform(OSPlatform.Windows) ? "explorer.exe"
            : RuntimeInformation.IsOSPlatform(OSPlatform.OSX) ? "open" : "xdg-open";
        try
        {
            Launcher(program, uri!.AbsoluteUri);
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            if (Device.HasCurrent) Debug.LogError($"Could not open {uri!.AbsoluteUri}: {e.Message}");
            return false;
        }
    }

    private static void DefaultLaunch(string program, string argument)
    {
        var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = false };
        psi.ArgumentList.Add(argument);
        using Process? p = Process.Start(psi);
    }
}
