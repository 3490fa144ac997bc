using Gravemoths.Net.Identity;
using Gravemoths.Net.Server;

namespace Gravemoths.Server;

/// <summary>
/// Keeps the moderators' user IDs from being claimed by a stranger. The moderator document is public and a
/// first-seen user ID is bound to whoever presents it, so every ID listed in moderators.txt is reserved: the
/// relay binds it only to the key the operator put beside it in moderator-keys.txt ("USERID KEY" per line,
/// the key as the game writes it to device.pub in the moderator's profile folder). The operator's line wins
/// over any earlier binding, which also takes an ID back from a device that claimed it before it was listed.
/// Both files are read again every few seconds, on a timer thread, never on the relay thread.
/// </summary>
public sealed class ModeratorRoster : IDisposable
{
    public const string KeysFileName = "moderator-keys.txt";

    private readonly DocumentStore _documents;
    private readonly string? _keysPath;
    private readonly IIdentityStore _store;
    private readonly Action<string>? _log;
    private readonly Timer? _timer;
    private readonly object _gate = new();
    private volatile HashSet<string> _listed = new(StringComparer.Ordinal);
    private string? _lastKeysText;

    public ModeratorRoster(string? dataDirectory, DocumentStore documents, IIdentityStore store, Action<string>? log, int refreshMs = 5000)
    {
        _documents = documents;
        _store = store;
        _log = log;
        _keysPath = dataDirectory == null ? null : Path.Combine(dataDirectory, KeysFileName);
        RefreshLogged();
        if (dataDirectory != null) _timer = new Timer(_ => RefreshLogged(), null, refreshMs, refreshMs);
    }

    /// <summary>For the relay: true for a listed ID (which then gets in only through the operator's key).</summary>
    public bool IsReserved(string userId) => _listed.Contains(userId);

    /// <summary>Reads both files again; applies the keys file when it changed. Safe to call from any thread.</summary>
    public void Refresh()
    {
        lock (_gate)
        {
            var listed = new HashSet<string>(StringComparer.Ordinal);
            foreach (var line in (_documents.Read("moderators.txt") ?? "").Split('\n'))
            {
                var id = line.Trim();
                if (id.Length > 0) listed.Add(id);
            }
            _listed = listed;
            string? text = null;
            try
            {
                if (_keysPath != null && File.Exists(_keysPath)) text = File.ReadAllText(_keysPath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _log?.Invoke($"{KeysFileName} not read: {e.Message}");
                return;
            }
            if (text == null || text == _lastKeysText) return;
            // Taken as applied only once every key is bound: a store that failed is asked again next time.
            if (ApplyKeys(text)) _lastKeysText = text;
        }
    }

    /// <summary>A refresh of its own: an error of the store's (busy, out of reach) is logged, never let out to end the process.</summary>
    private void RefreshLogged()
    {
        try { Refresh(); }
        catch (Exception e) { _log?.Invoke($"moderator keys not refreshed: {e.GetType().Name}: {e.Message}"); }
    }

    /// <summary>Binds every well-formed line's key; false when the store failed one of them.</summary>
    private bool ApplyKeys(string text)
    {
        var allBound = true;
        var number = 0;
        foreach (var raw in text.Split('\n'))
        {
            number++;
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            byte[]? key = null;
            try
            {
                if (parts.Length == 2) key = Convert.FromBase64String(parts[1]);
            }
            catch (FormatException)
            {
            }
            if (key == null || !IdentityProof.IsPublicKey(key))
            {
                _log?.Invoke($"{KeysFileName} line {number}: want \"USERID KEY\" with the key from the moderator's device.pub");
                continue;
            }
            allBound &= Bind(parts[0], key);
        }
        return allBound;
    }

    private bool Bind(string userId, byte[] key)
    {
        // Compare-and-set until the operator's key is the one bound (another bind may land in between).
        for (var attempt = 0; attempt < 5; attempt++)
        {
            var current = _store.FindAsync(userId).GetAwaiter().GetResult();
            if (current != null && !current.IsLegacy && current.PublicKey.AsSpan().SequenceEqual(key)) return true;
            var status = _store.BindAsync(userId, key, current).GetAwaiter().GetResult();
            if (status == BindStatus.Bound)
            {
                _log?.Invoke($"moderator {userId}: key bound from {KeysFileName}" + (current != null ? " (replacing an earlier binding)" : ""));
                return true;
            }
            if (status == BindStatus.Full) break;
        }
        _log?.Invoke($"moderator {userId}: key from {KeysFileName} not bound");
        return false;
    }

    public void Dispose() => _timer?.Dispose();
}
