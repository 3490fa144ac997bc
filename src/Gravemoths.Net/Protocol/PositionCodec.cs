using System.Numerics;

namespace Gravemoths.Net.Protocol;

/// <summary>
/// Positions of poses as three 24-bit fixed-point numbers in 1/256 m: 9 bytes instead of 12, within
/// 2 mm anywhere in ±32 km (far beyond any map), and the pose entry stays under 20 bytes.
/// </summary>
public static class PositionCodec
{
    public const int Bytes = 9;
    private const float Scale = 256f;
    private const int Max = (1 << 23) - 1;

    /// <summary>The farthest a position can be from the origin on any axis, in metres.</summary>
    public const float Range = Max / Scale;

    public static void Write(PacketWriter writer, Vector3 position)
    {
        WriteAxis(writer, position.X);
        WriteAxis(writer, position.Y);
        WriteAxis(writer, position.Z);
    }

    public static Vector3 Read(ref PacketReader reader) => new(ReadAxis(ref reader), ReadAxis(ref reader), ReadAxis(ref reader));

    private static void WriteAxis(PacketWriter writer, float value)
    {
        var n = float.IsFinite(value) ? (int)Math.Clamp(MathF.Round(value * Scale), -Max, Max) : 0;
        writer.WriteByte((byte)n);
        writer.WriteByte((byte)(n >> 8));
        writer.WriteByte((byte)(n >> 16));
    }

    private static float ReadAxis(ref PacketReader reader)
    {
        var n = reader.ReadByte() | (reader.ReadByte() << 8) | (reader.ReadByte() << 16);
        n = (n << 8) >> 8;
        return n / Scale;
    }
}
