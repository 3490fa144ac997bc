using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;

namespace Gravemoths.Server;

/// <summary>
/// Bearer tokens handed out at sign-in. Only a hash of each token is kept (in memory: a restarted server
/// asks for a new sign-in), each expires, and their number is bounded.
/// </summary>
public sealed class SessionTokens(TimeSpan lifetime, int capacity, TimeProvider? time = null)
{
    private readonly ConcurrentDictionary<string, (string UserId, DateTimeOffset Expires)> _tokens = new(StringComparer.Ordinal);
    private readonly TimeProvider _time = time ?? TimeProvider.System;

    public string Issue(string userId)
    {
        if (_tokens.Count >= capacity) Sweep();
        if (_tokens.Count >= capacity) throw new InvalidOperationException("too many signed-in sessions");
        string token = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        _tokens[Hash(token)] = (userId, _time.GetUtcNow() + lifetime);
        return token;
    }

    /// <summary>The user a live token belongs to, or null.</summary>
    public string? UserOf(string? token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 64) return null;
        string key = Hash(token);
        if (!_tokens.TryGetValue(key, out var entry)) return null;
        if (entry.Expires > _time.GetUtcNow()) return entry.UserId;
        _tokens.TryRemove(key, out _);
        return null;
    }

    public bool IsFull => _tokens.Count >= capacity;

    private void Sweep()
    {
        var now = _time.GetUtcNow();
        foreach (var (key, entry) in _tokens)
            if (entry.Expires <= now) _tokens.TryRemove(key, out _);
    }

    private static string Hash(string token) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));
}
