using System.Buffers.Binary;

namespace Gravemoths.Bench.Net;

/// <summary>Packets of the echo and fan-out modes: sized like the relay's pose and call messages, stamped the same way.</summary>
internal static class RawFormat
{
    public const byte Join = 0xFF, Pose = 1, Call = 2;

    /// <summary>A relay pose message is about 25 bytes framed; a call with two integers about 19.</summary>
    public const int PoseBytes = 25, CallBytes = 19;

    public static int Write(Span<byte> buffer, byte kind, ushort sender, uint seq, int timeUs)
    {
        var size = kind == Pose ? PoseBytes : CallBytes;
        buffer[..size].Clear();
        buffer[0] = kind;
        BinaryPrimitives.WriteUInt16LittleEndian(buffer[1..], sender);
        BinaryPrimitives.WriteUInt32LittleEndian(buffer[3..], seq);
        BinaryPrimitives.WriteInt32LittleEndian(buffer[7..], timeUs);
        return size;
    }

    public static (byte Kind, ushort Sender, uint Seq, int TimeUs) Read(ReadOnlySpan<byte> packet) =>
        (packet[0], BinaryPrimitives.ReadUInt16LittleEndian(packet[1..]), BinaryPrimitives.ReadUInt32LittleEndian(packet[3..]), BinaryPrimitives.ReadInt32LittleEndian(packet[7..]));
}
