using System.Numerics;

namespace Gravemoths.Net.Protocol;

/// <summary>
/// Packs a unit quaternion into 32 bits ("smallest three": the index of the largest component
/// in 2 bits, the other three in 10 bits each), about a tenth of a degree of error.
/// </summary>
public static class RotationCodec
{
    private const float Range = 0.70710678f;
    private const int Bits = 10;
    // An even number of steps puts an exact zero in the middle, so the identity packs without error.
    private const int Max = (1 << Bits) - 2;
    private const int Mask = (1 << Bits) - 1;

    public static uint Pack(Quaternion q)
    {
        var lengthSq = q.LengthSquared();
        q = lengthSq > 1e-12f && float.IsFinite(lengthSq) ? Quaternion.Normalize(q) : Quaternion.Identity;
        Span<float> c = [q.X, q.Y, q.Z, q.W];
        var largest = 0;
        for (var i = 1; i < 4; i++)
            if (MathF.Abs(c[i]) > MathF.Abs(c[largest])) largest = i;
        var sign = c[largest] < 0 ? -1f : 1f;
        uint packed = (uint)largest << 30;
        var shift = 20;
        for (var i = 0; i < 4; i++)
        {
            if (i == largest) continue;
            var v = c[i] * sign;
            var n = (int)MathF.Round((v + Range) / (2 * Range) * Max);
            packed |= (uint)Math.Clamp(n, 0, Max) << shift;
            shift -= Bits;
        }
        return packed;
    }

    public static Quaternion Unpack(uint packed)
    {
        var largest = (int)(packed >> 30);
        Span<float> c = stackalloc float[4];
        var shift = 20;
        var sum = 0f;
        for (var i = 0; i < 4; i++)
        {
            if (i == largest) continue;
            var n = (int)((packed >> shift) & Mask);
            c[i] = n / (float)Max * 2 * Range - Range;
            sum += c[i] * c[i];
            shift -= Bits;
        }
        c[largest] = MathF.Sqrt(MathF.Max(0, 1 - sum));
        return Quaternion.Normalize(new Quaternion(c[0], c[1], c[2], c[3]));
    }
}
