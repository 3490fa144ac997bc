using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Gravemoths.Net.Protocol;

/// <summary>A growable byte buffer, reused across messages so steady traffic allocates nothing.</summary>
public sealed class PacketWriter
{
    private byte[] _buffer;

    public PacketWriter(int capacity = 256) => _buffer = new byte[Math.Max(16, capacity)];

    public int Length { get; private set; }

    /// <summary>The most a writer grows to; nothing legitimate comes near it (messages are 32 KiB at most).</summary>
    public const int MaxCapacity = 64 << 20;

    public ReadOnlySpan<byte> WrittenSpan => _buffer.AsSpan(0, Length);

    public ReadOnlyMemory<byte> WrittenMemory => _buffer.AsMemory(0, Length);

    public void Clear() => Length = 0;

    /// <summary>Cuts the buffer back to an earlier length (drops a message that was being written).</summary>
    public void Truncate(int length) => Length = Math.Clamp(length, 0, Length);

    public byte[] ToArray() => WrittenSpan.ToArray();

    private Span<byte> Reserve(int count)
    {
        if (Length + count > _buffer.Length)
        {
            // Grown in long arithmetic and capped: a doubling in int overflows at 1 GiB and never ends.
            long need = (long)Length + count;
            if (need > MaxCapacity) throw new InvalidOperationException($"packet writer over its limit of {MaxCapacity} bytes");
            long size = _buffer.Length * 2L;
            while (size < need) size *= 2;
            Array.Resize(ref _buffer, (int)Math.Min(size, MaxCapacity));
        }
        var span = _buffer.AsSpan(Length, count);
        Length += count;
        return span;
    }

    public void SetByte(int index, byte value)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)index, (uint)Length, nameof(index));
        _buffer[index] = value;
    }

    public void WriteByte(byte value) => Reserve(1)[0] = value;

    public void WriteBool(bool value) => WriteByte(value ? (byte)1 : (byte)0);

    public void WriteUInt16(ushort value) => BinaryPrimitives.WriteUInt16LittleEndian(Reserve(2), value);

    public void WriteInt32(int value) => BinaryPrimitives.WriteInt32LittleEndian(Reserve(4), value);

    public void WriteUInt32(uint value) => BinaryPrimitives.WriteUInt32LittleEndian(Reserve(4), value);

    public void WriteFloat(float value) => BinaryPrimitives.WriteSingleLittleEndian(Reserve(4), value);

    public void WriteVarUInt(uint value)
    {
        while (value >= 0x80)
        {
            WriteByte((byte)(value | 0x80));
            value >>= 7;
        }
        WriteByte((byte)value);
    }

    /// <summary>Zig-zag, so small negative numbers stay short too.</summary>
    public void WriteVarInt(int value) => WriteVarUInt((uint)((value << 1) ^ (value >> 31)));

    public void WriteString(string value)
    {
        var count = Encoding.UTF8.GetByteCount(value);
        WriteVarUInt((uint)count);
        Encoding.UTF8.GetBytes(value, Reserve(count));
    }

    /// <summary>A length-prefixed run of bytes; <see cref="PacketReader.ReadBlob"/> reads it.</summary>
    public void WriteBlob(ReadOnlySpan<byte> bytes)
    {
        WriteVarUInt((uint)bytes.Length);
        WriteBytes(bytes);
    }

    public void WriteBytes(ReadOnlySpan<byte> bytes) => bytes.CopyTo(Reserve(bytes.Length));

    public void WriteVector3(Vector3 v)
    {
        var span = Reserve(12);
        BinaryPrimitives.WriteSingleLittleEndian(span, v.X);
        BinaryPrimitives.WriteSingleLittleEndian(span[4..], v.Y);
        BinaryPrimitives.WriteSingleLittleEndian(span[8..], v.Z);
    }

    public void WriteQuaternion(Quaternion q)
    {
        WriteFloat(q.X);
        WriteFloat(q.Y);
        WriteFloat(q.Z);
        WriteFloat(q.W);
    }

    /// <summary>Appends an already encoded message as one frame.</summary>
    public void WriteFrame(ReadOnlySpan<byte> message)
    {
        if (message.Length > WireFormat.MaxFrameBytes) throw new ProtocolException("message too large", tooLarge: true);
        WriteVarUInt((uint)message.Length);
        WriteBytes(message);
    }
}
