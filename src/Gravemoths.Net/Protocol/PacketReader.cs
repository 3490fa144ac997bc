using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using System.Text.Unicode;

namespace Gravemoths.Net.Protocol;

/// <summary>
/// Reads untrusted bytes. Every length is checked against what is left and against its limit
/// before anything is allocated, so a hostile length costs nothing.
/// </summary>
public ref struct PacketReader
{
    private readonly ReadOnlySpan<byte> _data;
    private int _position;

    public PacketReader(ReadOnlySpan<byte> data)
    {
        _data = data;
        _position = 0;
    }

    public readonly int Position => _position;

    public readonly int Remaining => _data.Length - _position;

    public readonly bool AtEnd => _position >= _data.Length;

    public readonly ReadOnlySpan<byte> Rest => _data[_position..];

    public readonly ReadOnlySpan<byte> Slice(int start, int end) => _data[start..end];

    private ReadOnlySpan<byte> Take(int count)
    {
        if (count < 0 || count > Remaining) throw new ProtocolException("truncated message");
        var span = _data.Slice(_position, count);
        _position += count;
        return span;
    }

    public byte ReadByte() => Take(1)[0];

    public bool ReadBool()
    {
        var b = ReadByte();
        if (b > 1) throw new ProtocolException("bad boolean");
        return b == 1;
    }

    public ushort ReadUInt16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));

    public int ReadInt32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

    public uint ReadUInt32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));

    public float ReadFloat() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));

    public uint ReadVarUInt()
    {
        uint result = 0;
        for (var shift = 0; shift < 35; shift += 7)
        {
            var b = ReadByte();
            if (shift == 28 && b > 0x0F) throw new ProtocolException("varint overflow");
            result |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) return result;
        }
        throw new ProtocolException("varint overflow");
    }

    public int ReadVarInt()
    {
        var raw = ReadVarUInt();
        return (int)(raw >> 1) ^ -(int)(raw & 1);
    }

    /// <summary>A non-negative count no larger than <paramref name="max"/>.</summary>
    public int ReadCount(int max, string what)
    {
        var value = ReadVarUInt();
        if (value > (uint)max) throw new ProtocolException(what + " over its limit", tooLarge: true);
        return (int)value;
    }

    /// <summary>The raw UTF-8 bytes of a string, validated, without decoding it.</summary>
    public ReadOnlySpan<byte> ReadStringBytes(int maxBytes)
    {
        var count = ReadCount(maxBytes, "string length");
        var bytes = Take(count);
        if (!Utf8.IsValid(bytes)) throw new ProtocolException("string is not UTF-8");
        return bytes;
    }

    /// <summary>A length-prefixed run of bytes (keys, signatures), checked against its limit before it is taken.</summary>
    public ReadOnlySpan<byte> ReadBlob(int maxBytes) => Take(ReadCount(maxBytes, "blob length"));

    public string ReadString(int maxBytes) => Encoding.UTF8.GetString(ReadStringBytes(maxBytes));

    public void Skip(int count) => Take(count);

    public Vector3 ReadVector3() => new(ReadFloat(), ReadFloat(), ReadFloat());

    public Quaternion ReadQuaternion() => new(ReadFloat(), ReadFloat(), ReadFloat(), ReadFloat());

    /// <summary>Reads the next length-framed message of a packet.</summary>
    public ReadOnlySpan<byte> ReadFrame(int maxBytes)
    {
        var raw = ReadVarUInt();
        if (raw > (uint)maxBytes) throw new ProtocolException("message too large", tooLarge: true);
        var length = (int)raw;
        if (length == 0) throw new ProtocolException("empty message");
        return Take(length);
    }
}
