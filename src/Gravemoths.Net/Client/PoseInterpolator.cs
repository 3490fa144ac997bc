using System.Numerics;

namespace Gravemoths.Net.Client;

/// <summary>
/// Smooths another member's object between the poses that arrive (about 20 a second): shows it a
/// little in the past, between the two samples around that moment. Engine-free: the adapter applies the result.
/// </summary>
public sealed class PoseInterpolator
{
    private readonly (long Time, Vector3 Position, Quaternion Rotation)[] _samples;
    private int _count;
    private double _offset;
    private bool _hasOffset;

    public PoseInterpolator(int delayMs = 100, int capacity = 16)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(delayMs);
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 2);
        DelayMs = delayMs;
        _samples = new (long, Vector3, Quaternion)[capacity];
    }

    /// <summary>How far behind the newest sample the object is shown; two pose intervals hide one lost packet.</summary>
    public int DelayMs { get; }

    public int Count => _count;

    public void Add(PoseUpdate update) => Add(update.SenderTimeMs, update.ReceivedAtMs, update.Position, update.Rotation);

    /// <summary>Adds a sample stamped with the sender's clock and the local arrival time; older or repeated stamps are ignored.</summary>
    public void Add(long senderTimeMs, long receivedAtMs, Vector3 position, Quaternion rotation)
    {
        if (_count > 0 && senderTimeMs <= _samples[_count - 1].Time) return;
        // Sender clock minus local clock; take the least delayed packet quickly and drift back slowly.
        var offset = senderTimeMs - receivedAtMs;
        if (!_hasOffset || offset > _offset) _offset = offset;
        else _offset += (offset - _offset) * 0.02;
        _hasOffset = true;
        if (_count == _samples.Length)
        {
            Array.Copy(_samples, 1, _samples, 0, _count - 1);
            _count--;
        }
        _samples[_count++] = (senderTimeMs, position, rotation);
    }

    /// <summary>The pose to show at local time <paramref name="nowMs"/>; false before the first sample.</summary>
    public bool TrySample(long nowMs, out Vector3 position, out Quaternion rotation)
    {
        position = default;
        rotation = Quaternion.Identity;
        if (_count == 0) return false;
        var target = nowMs + _offset - DelayMs;
        var first = _samples[0];
        var last = _samples[_count - 1];
        if (target <= first.Time)
        {
            (position, rotation) = (first.Position, first.Rotation);
            return true;
        }
        if (target >= last.Time)
        {
            // No newer sample yet: hold the last pose rather than guess ahead.
            (position, rotation) = (last.Position, last.Rotation);
            return true;
        }
        var i = 1;
        while (_samples[i].Time < target) i++;
        var a = _samples[i - 1];
        var b = _samples[i];
        var t = (float)((target - a.Time) / (b.Time - a.Time));
        position = Vector3.Lerp(a.Position, b.Position, t);
        rotation = Quaternion.Slerp(a.Rotation, b.Rotation, t);
        return true;
    }

    public void Clear()
    {
        _count = 0;
        _hasOffset = false;
    }
}
