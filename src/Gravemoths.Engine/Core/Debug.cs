namespace Gravemoths.Engine;

/// <summary>The current device's log, as game code writes to it.</summary>
public static class Debug
{
    public static void Log(object? message) => Device.Current.Log.Info(message?.ToString() ?? "null");
    /// <summary>Routine detail: kept in the device's log and a log file, kept off the console.</summary>
    public static void LogDetail(object? message) => Device.Current.Log.Detail(message?.ToString() ?? "null");
    public static void LogWarning(object? message) => Device.Current.Log.Warning(message?.ToString() ?? "null");
    public static void LogError(object? message) => Device.Current.Log.Error(message?.ToString() ?? "null");
    public static void LogException(Exception e) => Device.Current.Log.Exception(e, "");
}
