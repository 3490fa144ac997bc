using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;

namespace Gravemoths.Server;

/// <summary>
/// Bearer tokens handed out at sign-in. Only a hash of each token is kept (in memory: a restarted server
/// asks for a new sign-in), each expires, and their number is bounded. A user holds one live token: a new
/// sign-in replaces the last one, so signing in again and again cannot fill the store.
/// </summary>
public sealed class SessionTokens(TimeSpan lifetime, int capacity, TimeProvider? time = null)
{
    private readonly ConcurrentDictionary<string, (string UserId, DateTimeOffset Expires)> _tokens = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, string> _byUser = new(StringComparer.Ordinal);
    private readonly TimeProvider _time = time ?? TimeProvider.System;
    private readonly object _issuing = new();

    public string Issue(string userId)
    {
        lock (_issuing)
        {
            if (_byUser.TryRemove(userId, out string? old)) _tokens.TryRemove(old, out _);
            if (_tokens.Count >= capacity) Sweep();
            if (_tokens.Count >= capacity) throw new InvalidOperationException("too many signed-in sessions");
            string token = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
            string key = Hash(token);
            _tokens[key] = (userId, _time.GetUtcNow() + lifetime);
            _byUser[userId] = key;
            return token;
        }
    }

    /// <summary>The user a live token belongs to, or null.</summary>
    public string? UserOf(string? token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 64) return null;
        string key = Hash(token);
        if (!_tokens.TryGetValue(key, out var entry)) return null;
        if (entry.Expires > _time.GetUtcNow()) return entry.UserId;
        Forget(key, entry.UserId);
        return null;
    }

    /// <summary>Full of live tokens (expired ones are cleared first); a user who holds one can still sign in again.</summary>
    public bool IsFullFor(string userId)
    {
        if (_byUser.ContainsKey(userId) || _tokens.Count < capacity) return false;
        lock (_issuing) Sweep();
        return _tokens.Count >= capacity;
    }

    public int Count => _tokens.Count;

    private void Sweep()
    {
        var now = _time.GetUtcNow();
        foreach (var (key, entry) in _tokens)
            if (entry.Expires <= now) Forget(key, entry.UserId);
    }

    private void Forget(string key, string userId)
    {
        _tokens.TryRemove(key, out _);
        _byUser.TryRemove(new KeyValuePair<string, string>(userId, key));
    }

    private static string Hash(string token) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));
}
