namespace Gravemoths.Game;

/// <summary>
/// The one place a remote call's sender is checked against its handler's <see cref="CallFrom"/>, on the
/// sender as the server stamped it. Refusals go to the log, at most a few lines a second per device so a
/// hostile client cannot flood it.
/// </summary>
internal static class CallSenderRule
{
    private const int LinesPerSecond = 10;
    private static readonly DeviceLocal<RefusalLog> logs = new();

    public static bool Allows(CallFrom from, CallInfo info, NetworkedObject view)
    {
        if (from == CallFrom.Undeclared) return false;
        if ((from & CallFrom.Anyone) != 0) return true;
        // Offline the device is the whole room: every call is its own.
        if (info.Offline) return true;
        RoomPlayer? sender = info.Sender;
        if (sender == null) return false;
        if ((from & CallFrom.Self) != 0 && sender.IsLocal) return true;
        if ((from & CallFrom.MasterClient) != 0 && sender.IsMasterClient) return true;
        if ((from & CallFrom.Owner) != 0 && view.Owner is { } owner && owner.ActorNumber == sender.ActorNumber) return true;
        if ((from & CallFrom.Moderator) != 0 && RoomController.room != null && RoomController.room.IsModerator(sender.UserId)) return true;
        return false;
    }

    public static void LogRefusal(string method, NetworkedObject view, RemoteCallAttribute rule, CallInfo info)
    {
        CallFrom from = rule.From;
        string who = info.Sender is { } s ? $"{s} ({s.UserId})" : "no sender";
        if (rule.RoutineRefusal)
        {
            Debug.LogDetail($"Not obeyed: '{method}' from {who} (only from {from})");
            return;
        }
        string why = from == CallFrom.Undeclared ? "its handler declares no sender" : $"only from {from}";
        LogRefused($"Refused '{method}' on '{view.name}' (view {view.ViewID}) from {who}: {why}");
    }

    /// <summary>A refused call's warning, within the device's lines per second; the rest are counted.</summary>
    public static void LogRefused(string line)
    {
        RefusalLog log = logs.Value ??= new RefusalLog();
        float now = Time.unscaledTime;
        if (now - log.windowStart >= 1f)
        {
            if (log.suppressed > 0) Debug.LogWarning($"{log.suppressed} more refused calls not logged");
            log.windowStart = now;
            log.lines = 0;
            log.suppressed = 0;
        }
        if (log.lines >= LinesPerSecond) { log.suppressed++; return; }
        log.lines++;
        Debug.LogWarning(line);
    }

    private sealed class RefusalLog
    {
        public float windowStart = float.NegativeInfinity;
        public int lines;
        public int suppressed;
    }
}
