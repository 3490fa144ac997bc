using System.Collections.Concurrent;
using System.Security.Cryptography;

namespace Gravemoths.Server;

/// <summary>Fresh challenges for sign-in: each names its user ID, is good for one answer and expires; their number is bounded.</summary>
public sealed class SignInChallenges(TimeSpan lifetime, int capacity, TimeProvider? time = null)
{
    private readonly ConcurrentDictionary<string, (string UserId, DateTimeOffset Expires)> _open = new(StringComparer.Ordinal);
    private readonly TimeProvider _time = time ?? TimeProvider.System;

    public byte[]? Issue(string userId)
    {
        var now = _time.GetUtcNow();
        if (_open.Count >= capacity)
            foreach (var (key, entry) in _open)
                if (entry.Expires <= now) _open.TryRemove(key, out _);
        if (_open.Count >= capacity) return null;
        var challenge = RandomNumberGenerator.GetBytes(Gravemoths.Net.Identity.IdentityProof.ChallengeBytes);
        _open[Convert.ToBase64String(challenge)] = (userId, now + lifetime);
        return challenge;
    }

    /// <summary>True once for a live challenge issued to this user ID; it is gone afterwards either way.</summary>
    public bool Take(byte[] challenge, string userId) =>
        _open.TryRemove(Convert.ToBase64String(challenge), out var entry) && entry.UserId == userId && entry.Expires > _time.GetUtcNow();
}
