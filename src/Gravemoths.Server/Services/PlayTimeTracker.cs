namespace Gravemoths.Server;

/// <summary>
/// Counts the seconds each user ID spends in a room of the relay, so a reported level can be checked
/// against the play it would have taken. Counted in memory each second, written to the database in batches.
/// </summary>
public sealed class PlayTimeTracker : IDisposable
{
    private readonly GameServicesStore _store;
    private readonly Func<IReadOnlyCollection<string>> _playing;
    private readonly Action<string>? _log;
    private readonly Dictionary<string, int> _pending = new(StringComparer.Ordinal);
    private readonly Timer _timer;
    private readonly int _flushEverySeconds;
    private int _ticks;

    public PlayTimeTracker(GameServicesStore store, Func<IReadOnlyCollection<string>> playing, int flushEverySeconds, Action<string>? log, bool start = true)
    {
        _store = store;
        _playing = playing;
        _log = log;
        _flushEverySeconds = Math.Max(1, flushEverySeconds);
        _timer = new Timer(_ => TickSafely(), null, start ? 1000 : Timeout.Infinite, start ? 1000 : Timeout.Infinite);
    }

    /// <summary>One second passed: everyone in a room now played it.</summary>
    public void Tick(int seconds = 1)
    {
        lock (_pending)
        {
            foreach (var id in _playing()) _pending[id] = _pending.GetValueOrDefault(id) + seconds;
            if (++_ticks % _flushEverySeconds == 0) Flush();
        }
    }

    // An exception escaping a timer callback ends the whole process: a bad second is logged and skipped.
    private void TickSafely()
    {
        try { Tick(); }
        catch (Exception e) { _log?.Invoke($"play time not counted this second: {e.Message}"); }
    }

    public long PlaySeconds(string userId)
    {
        lock (_pending) return _store.PlaySeconds(userId) + _pending.GetValueOrDefault(userId);
    }

    public void Flush()
    {
        lock (_pending)
        {
            if (_pending.Count == 0) return;
            try
            {
                _store.AddPlaySeconds(_pending);
                _pending.Clear();
            }
            catch (Microsoft.Data.Sqlite.SqliteException e)
            {
                // Kept in memory and tried again at the next flush.
                _log?.Invoke($"play time not written yet: {e.Message}");
            }
        }
    }

    public void Dispose()
    {
        _timer.Dispose();
        Flush();
    }
}
