/*
 * Turns a list of call parameters into bytes and back: a count byte, then for each parameter a
 * kind byte and its value. Write, Validate and Read each have their own switch over the kinds, so
 * a new kind or a changed layout must go into all three. Validate walks a block without building
 * values, while Read applies the same limits as it builds them. Both leave the caller's reader
 * just past the block, or part-way through it when they throw.
 */
namespace Gravemoths.Net.Protocol;

/// <summary>Encodes call parameters; the server validates them in place without decoding.</summary>
public static class CallArgsCodec
{
    /// <summary>
    /// For example, the parameters -3 and true become 2, 1, 5, 4: the count, kind Int, -3 in
    /// zig-zag form, and kind True with nothing after it.
    /// </summary>
    public static void Write(PacketWriter writer, ReadOnlySpan<CallArg> args)
    {
        writer.WriteByte((byte)args.Length);
        foreach (var arg in args)
        {
            writer.WriteByte((byte)arg.Kind);
            // True and False need no case, since the kind byte has already said everything.
            switch (arg.Kind)
            {
                case CallArgKind.Int: writer.WriteVarInt(arg.AsInt); break;
                case CallArgKind.Float: writer.WriteFloat(arg.AsFloat); break;
                case CallArgKind.String: writer.WriteString(arg.AsString); break;
                case CallArgKind.StringArray:
                    var array = arg.AsStringArray;
                    writer.WriteVarUInt((uint)array.Length);
                    foreach (var s in array) writer.WriteString(s);
                    break;
            }
        }
    }

    /// <summary>Checks a parameter block against the limits; throws <see cref="ProtocolException"/> on any fault.</summary>
    public static void Validate(ref PacketReader reader, NetLimits limits)
    {
        var count = reader.ReadByte();
        if (count > limits.MaxCallArgs) throw new ProtocolException("too many parameters", tooLarge: true);
        for (var i = 0; i < count; i++)
        {
            switch ((CallArgKind)reader.ReadByte())
            {
                // Zig-zag changes only what the number means, not its length, so the unsigned read
                // steps over the same bytes.
                case CallArgKind.Int: reader.ReadVarUInt(); break;
                // Any four bytes pass, NaN and infinities included.
                case CallArgKind.Float: reader.Skip(4); break;
                case CallArgKind.True:
                case CallArgKind.False: break;
                case CallArgKind.String: reader.ReadStringBytes(limits.MaxStringBytes); break;
                case CallArgKind.StringArray:
                    var length = reader.ReadCount(limits.MaxStringArrayLength, "array length");
                    // Nothing is allocated for the count, so a false one simply fails at the first
                    // missing element.
                    for (var j = 0; j < length; j++) reader.ReadStringBytes(limits.MaxStringBytes);
                    break;
                default: throw new ProtocolException("unknown parameter kind");
            }
        }
    }

    public static CallArg[] Read(ref PacketReader reader, NetLimits limits)
    {
        var count = reader.ReadByte();
        if (count > limits.MaxCallArgs) throw new ProtocolException("too many parameters", tooLarge: true);
        // No parameters, no allocation: the empty array is shared.
        if (count == 0) return [];
        var args = new CallArg[count];
        for (var i = 0; i < count; i++)
        {
            // The kind byte is consumed first, then the chosen arm reads exactly that kind's
            // value, leaving the reader at the next kind byte.
            args[i] = (CallArgKind)reader.ReadByte() switch
            {
                CallArgKind.Int => CallArg.Of(reader.ReadVarInt()),
                CallArgKind.Float => CallArg.Of(reader.ReadFloat()),
                CallArgKind.True => CallArg.Of(true),
                CallArgKind.False => CallArg.Of(false),
                CallArgKind.String => CallArg.Of(reader.ReadString(limits.MaxStringBytes)),
                CallArgKind.StringArray => ReadArray(ref reader, limits),
                _ => throw new ProtocolException("unknown parameter kind"),
            };
        }
        return args;
    }

    private static CallArg ReadArray(ref PacketReader reader, NetLimits limits)
    {
        var length = reader.ReadCount(limits.MaxStringArrayLength, "array length");
        // Each element takes at least one byte, so a count beyond what is left is a lie.
        if (length > reader.Remaining) throw new ProtocolException("truncated message");
        var array = new string[length];
        for (var j = 0; j < length; j++) array[j] = reader.ReadString(limits.MaxStringBytes);
        // Of checks and copies the array once more, so the one filled here is dropped afterwards.
        return CallArg.Of(array);
    }
}
