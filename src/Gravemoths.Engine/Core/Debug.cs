namespace Gravemoths.Engine;

/// <summary>The current device's log, as game code writes to it.</summary>
public static class Debug
{
    public static void Log(object? message) => Device.Current.Log.Info(message?.ToString() ?? "null");
    public static void LogWarning(object? message) => Device.Current.Log.Warning(message?.ToString() ?? "null");
    public static void LogError(object? message) => Device.Current.Log.Error(message?.ToString() ?? "null");
    public static void LogException(Exception e) => Device.Current.Log.Exception(e, "");
}
