using System.Text;

namespace Gravemoths.Net.Server;

/// <summary>
/// User-ID bindings in memory, persisted to one append-only text file: one line per binding made, the last
/// line of an ID wins when the file is read at start-up. Appends happen on a writer task, never on the
/// caller's thread; a failed write is logged and retried (with growing pauses) until it goes through, so a
/// full disk delays bindings on disk but loses none. With no path the bindings live in memory only.
/// </summary>
public sealed class FileIdentityStore : IIdentityStore, IDisposable
{
    private readonly Dictionary<string, IdentityBinding> _entries = new(StringComparer.Ordinal);
    private readonly object _gate = new();
    private readonly string? _path;
    private readonly int _capacity;
    private readonly Action<string>? _log;
    private readonly Queue<string> _pending = new();
    private readonly SemaphoreSlim _signal = new(0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Task? _writer;
    private TaskCompletionSource _drained = NewDrained(done: true);

    /// <param name="path">The bindings file (created when missing).</param>
    /// <param name="legacyPath">A file of the secret era (user ID, salt, hash per line), turned into bindings the first time and then renamed.</param>
    public FileIdentityStore(string? path, int capacity = 1_000_000, string? legacyPath = null, Action<string>? log = null)
    {
        _path = path;
        _capacity = capacity;
        _log = log;
        if (path == null) return;
        if (File.Exists(path)) Load(path);
        if (legacyPath != null && File.Exists(legacyPath)) ImportLegacy(path, legacyPath);
        _writer = Task.Run(WriteLoop);
    }

    public int Count
    {
        get { lock (_gate) return _entries.Count; }
    }

    /// <summary>Failed writes so far (each is retried).</summary>
    public int WriteFailures { get; private set; }

    public Task<IdentityBinding?> FindAsync(string userId)
    {
        lock (_gate) return Task.FromResult(_entries.GetValueOrDefault(userId));
    }

    public Task<BindStatus> BindAsync(string userId, byte[] publicKey, IdentityBinding? expected)
    {
        lock (_gate)
        {
            var current = _entries.GetValueOrDefault(userId);
            if (current == null ? expected != null : !current.SameAs(expected)) return Task.FromResult(BindStatus.Conflict);
            // Bindings are kept for good, so a stream of made-up user IDs must not grow them without bound.
            if (current == null && _entries.Count >= _capacity) return Task.FromResult(BindStatus.Full);
            _entries[userId] = new IdentityBinding(publicKey.ToArray());
            if (_path != null) Enqueue($"K\t{userId}\t{Convert.ToBase64String(publicKey)}\n");
            return Task.FromResult(BindStatus.Bound);
        }
    }

    /// <summary>Completes when every binding made so far is on disk.</summary>
    public Task FlushAsync()
    {
        lock (_gate) return _drained.Task;
    }

    private void Enqueue(string line)
    {
        _pending.Enqueue(line);
        if (_drained.Task.IsCompleted) _drained = NewDrained(done: false);
        _signal.Release();
    }

    private static TaskCompletionSource NewDrained(bool done)
    {
        var source = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        if (done) source.SetResult();
        return source;
    }

    private async Task WriteLoop()
    {
        var batch = new StringBuilder();
        var pause = 100;
        while (true)
        {
            try
            {
                await _signal.WaitAsync(_stop.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                lock (_gate)
                    if (_pending.Count == 0 && batch.Length == 0) return;
            }
            lock (_gate)
                while (_pending.TryDequeue(out var line)) batch.Append(line);
            if (batch.Length == 0) continue;
            try
            {
                using (var file = new FileStream(_path!, FileMode.Append, FileAccess.Write, FileShare.Read))
                {
                    var bytes = Encoding.UTF8.GetBytes(batch.ToString());
                    file.Write(bytes);
                    file.Flush(flushToDisk: true);
                }
                batch.Clear();
                pause = 100;
                lock (_gate)
                    if (_pending.Count == 0) _drained.TrySetResult();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Logged before it is counted: whoever sees the count sees the line too.
                _log?.Invoke($"identity bindings not written to {_path} ({e.Message}); retrying in {pause} ms");
                WriteFailures++;
                if (_stop.IsCancellationRequested && pause >= 1600) return;
                try { await Task.Delay(pause, _stop.IsCancellationRequested ? CancellationToken.None : _stop.Token).ConfigureAwait(false); }
                catch (OperationCanceledException) { }
                pause = Math.Min(pause * 2, 5000);
                _signal.Release();
            }
        }
    }

    private void Load(string path)
    {
        foreach (var line in File.ReadLines(path))
        {
            var parts = line.Split('\t');
            try
            {
                if (parts.Length == 3 && parts[0] == "K" && parts[1].Length > 0)
                    _entries[parts[1]] = new IdentityBinding(Convert.FromBase64String(parts[2]));
                else if (parts.Length == 4 && parts[0] == "L" && parts[1].Length > 0)
                    _entries[parts[1]] = new IdentityBinding([], Convert.FromBase64String(parts[2]), Convert.FromBase64String(parts[3]));
            }
            catch (FormatException)
            {
                // A damaged line (a write cut short) binds nobody; the rest of the file still counts.
            }
        }
    }

    /// <summary>The old file held "user ID, salt, hash" lines; they are carried over once, then the old file is set aside.</summary>
    private void ImportLegacy(string path, string legacyPath)
    {
        var builder = new StringBuilder();
        var imported = 0;
        foreach (var line in File.ReadLines(legacyPath))
        {
            var parts = line.Split('\t');
            if (parts.Length != 3 || parts[0].Length == 0 || _entries.ContainsKey(parts[0])) continue;
            try
            {
                var binding = new IdentityBinding([], Convert.FromBase64String(parts[1]), Convert.FromBase64String(parts[2]));
                _entries[parts[0]] = binding;
                builder.Append("L\t").Append(parts[0]).Append('\t').Append(parts[1]).Append('\t').Append(parts[2]).Append('\n');
                imported++;
            }
            catch (FormatException)
            {
            }
        }
        File.AppendAllText(path, builder.ToString());
        File.Move(legacyPath, legacyPath + ".migrated", overwrite: true);
        _log?.Invoke($"carried {imported} user-ID bindings over from {legacyPath}");
    }

    /// <summary>Waits (a few seconds at most) for pending bindings to reach the disk.</summary>
    public void Dispose()
    {
        _stop.Cancel();
        _writer?.Wait(TimeSpan.FromSeconds(5));
    }
}
