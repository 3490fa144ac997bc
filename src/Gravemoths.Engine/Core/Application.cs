namespace Gravemoths.Engine;

/// <summary>The running program, as game code sees it.</summary>
public static class Application
{
    /// <summary>Set by the host when the player asked to quit; the host ends the run after the frame.</summary>
    public static bool QuitRequested { get; private set; }

    public static void Quit() => QuitRequested = true;

    public static void OpenURL(string address) => AddressOpener.Open(address);

    /// <summary>The build's version text.</summary>
    public static string version => typeof(Application).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";

    internal static void ResetQuit() => QuitRequested = false;
}
