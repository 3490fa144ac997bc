using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Gravemoths.Engine.Desktop;

/// <summary>
/// Counts mouse-button presses as the window toolkit reports them. The window library keeps only each button's
/// state at the end of an event poll, so a click pressed and let go between two frames (a quick tap, a scripted
/// click) vanishes; the toolkit's own callback still sees both events. The library bundles the toolkit without
/// exporting it, so the toolkit's functions are found in the library's symbol table, our callback goes in front of
/// the library's one, and every event is passed on unchanged. Where that cannot be done safely (another platform,
/// a stripped build, a callback that is not the expected one), nothing is changed and such clicks stay lost.
/// </summary>
internal static unsafe class MouseButtonWatch
{
    private const int Press = 1;
    private static readonly int[] presses = new int[8];
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> chained;

    public static bool Active { get; private set; }

    /// <summary>Installs the watch on the current window (after it opened); says what happened, for the log.</summary>
    public static string Install()
    {
        Active = false;
        Array.Clear(presses);
        Toolkit? t = toolkit.Value;
        if (t == null) return why;
        nint window = t.CurrentContext();
        if (window == 0) return "no window is current";
        nint ours = (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnButton;
        nint previous = t.SetCallback(window, ours);
        if (previous != t.LibraryCallback)
        {
            t.SetCallback(window, previous);
            return "the window's button callback is not the library's";
        }
        chained = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)previous;
        Active = true;
        return "watched";
    }

    /// <summary>The toolkit's functions, found once a process: every window opened after the first reuses them.</summary>
    private sealed class Toolkit(nint currentContext, nint setCallback, nint libraryCallback)
    {
        public nint LibraryCallback => libraryCallback;
        public nint CurrentContext() => ((delegate* unmanaged[Cdecl]<nint>)currentContext)();
        public nint SetCallback(nint window, nint callback) => ((delegate* unmanaged[Cdecl]<nint, nint, nint>)setCallback)(window, callback);
    }

    private static string why = "";
    private static readonly Lazy<Toolkit?> toolkit = new(Find);

    private static Toolkit? Find()
    {
        if (!OperatingSystem.IsLinux()) { why = "not on this platform"; return null; }
        try
        {
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out nint library)
                || !NativeLibrary.TryGetExport(library, nameof(Raylib.PollInputEvents), out nint poll))
            { why = "the window library was not found"; return null; }
            string? path = MappedFile(poll);
            if (path == null) { why = "the window library's file was not found"; return null; }
            var wanted = new HashSet<string> { nameof(Raylib.PollInputEvents), "glfwGetCurrentContext", "glfwSetMouseButtonCallback", "MouseButtonCallback" };
            ElfSymbols? symbols = ElfSymbols.Read(path, wanted);
            if (symbols == null || !symbols.TryGet(nameof(Raylib.PollInputEvents), out ulong pollAt)
                || !symbols.TryGet("glfwGetCurrentContext", out ulong contextAt)
                || !symbols.TryGet("glfwSetMouseButtonCallback", out ulong setAt)
                || !symbols.TryGet("MouseButtonCallback", out ulong libraryCallbackAt))
            { why = "the window library lists no toolkit functions"; return null; }
            nint loadBase = poll - (nint)pollAt;
            return new Toolkit(loadBase + (nint)contextAt, loadBase + (nint)setAt, loadBase + (nint)libraryCallbackAt);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or BadImageFormatException)
        {
            why = e.Message;
            return null;
        }
    }

    /// <summary>The presses of a button since the last call.</summary>
    public static int TakePresses(int button)
    {
        int n = presses[button];
        presses[button] = 0;
        return n;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        if (action == Press && (uint)button < (uint)presses.Length) presses[button]++;
        chained(window, button, action, mods);
    }

    private static string? MappedFile(nint address)
    {
        ulong at = (ulong)address;
        foreach (string line in File.ReadLines("/proc/self/maps"))
        {
            int dash = line.IndexOf('-'), space = line.IndexOf(' ');
            if (dash < 0 || space < dash) continue;
            if (!ulong.TryParse(line.AsSpan(0, dash), NumberStyles.HexNumber, null, out ulong start)
                || !ulong.TryParse(line.AsSpan(dash + 1, space - dash - 1), NumberStyles.HexNumber, null, out ulong end)) continue;
            if (at < start || at >= end) continue;
            int slash = line.IndexOf('/');
            return slash < 0 ? null : line[slash..];
        }
        return null;
    }
}
