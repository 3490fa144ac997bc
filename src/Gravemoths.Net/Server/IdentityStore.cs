using System.Security.Cryptography;
using System.Text;

namespace Gravemoths.Net.Server;

/// <summary>
/// Binds each user ID to the first device secret that presented it. Only a salted SHA-256 of the
/// secret is kept, in memory and (optionally) in a file, never the secret itself.
/// </summary>
public sealed class IdentityStore
{
    private readonly Dictionary<string, (byte[] Salt, byte[] Hash)> _entries = new(StringComparer.Ordinal);
    private readonly string? _path;
    private readonly int _capacity;
    private bool _dirty;
    private long _lastSaveMs = long.MinValue / 2;

    public IdentityStore(string? path = null, int capacity = 1_000_000)
    {
        _path = path;
        _capacity = capacity;
        if (path != null && File.Exists(path)) Load(path);
    }

    public int Count => _entries.Count;

    public IdentityCheck Check(string userId, string secret)
    {
        if (!_entries.TryGetValue(userId, out var entry))
        {
            // Bindings are kept for good, so a stream of made-up user IDs must not grow them without bound.
            if (_entries.Count >= _capacity) return IdentityCheck.StoreFull;
            var salt = RandomNumberGenerator.GetBytes(16);
            _entries[userId] = (salt, Hash(salt, secret));
            _dirty = true;
            return IdentityCheck.NewlyBound;
        }
        return CryptographicOperations.FixedTimeEquals(entry.Hash, Hash(entry.Salt, secret)) ? IdentityCheck.Matches : IdentityCheck.Mismatch;
    }

    public bool IsBound(string userId) => _entries.ContainsKey(userId);

    private static byte[] Hash(byte[] salt, string secret)
    {
        var bytes = new byte[salt.Length + Encoding.UTF8.GetByteCount(secret)];
        salt.CopyTo(bytes, 0);
        Encoding.UTF8.GetBytes(secret, bytes.AsSpan(salt.Length));
        var hash = SHA256.HashData(bytes);
        CryptographicOperations.ZeroMemory(bytes);
        return hash;
    }

    /// <summary>
    /// Writes the file if anything changed and <paramref name="minIntervalMs"/> passed since the last write
    /// (temporary file, then rename, so a crash never leaves half a file).
    /// </summary>
    public void SaveIfChanged(long nowMs = 0, int minIntervalMs = 0)
    {
        if (!_dirty || _path == null || (minIntervalMs > 0 && nowMs - _lastSaveMs < minIntervalMs)) return;
        _dirty = false;
        _lastSaveMs = nowMs;
        var builder = new StringBuilder();
        foreach (var (id, entry) in _entries)
            builder.Append(id).Append('\t').Append(Convert.ToBase64String(entry.Salt)).Append('\t').Append(Convert.ToBase64String(entry.Hash)).Append('\n');
        var temp = _path + ".tmp";
        File.WriteAllText(temp, builder.ToString());
        File.Move(temp, _path, overwrite: true);
    }

    private void Load(string path)
    {
        foreach (var line in File.ReadAllLines(path))
        {
            var parts = line.Split('\t');
            if (parts.Length != 3 || parts[0].Length == 0) continue;
            try
            {
                _entries[parts[0]] = (Convert.FromBase64String(parts[1]), Convert.FromBase64String(parts[2]));
            }
            catch (FormatException)
            {
                // A damaged line binds nobody; the rest of the file still counts.
            }
        }
    }
}
