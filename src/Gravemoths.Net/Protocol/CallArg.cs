/*
 * Holds one remote-call parameter as a tagged value: the kind says which private field counts, and
 * a boolean lives in the kind alone. Values come in through the Of overloads, where the implicit
 * conversions and FromObject also end, and null is rejected there. The As properties give the
 * value back typed and throw InvalidOperationException when the kind is another; ToObject gives it
 * boxed. CallArgsCodec switches on the kind to write and read it.
 */
namespace Gravemoths.Net.Protocol;

/// <summary>One remote-call parameter: a 32-bit integer, a 32-bit float, a boolean, a string or a string array.</summary>
public readonly struct CallArg : IEquatable<CallArg>
{
    /// <summary>
    /// At most one of these three carries the value; Of leaves the others at zero or null, which
    /// GetHashCode relies on.
    /// </summary>
    private readonly int _int;
    private readonly float _float;
    private readonly object? _ref;

    private CallArg(CallArgKind kind, int i, float f, object? r)
    {
        Kind = kind;
        _int = i;
        _float = f;
        _ref = r;
    }

    /// <summary>
    /// Kinds start at 1, so default(CallArg) has kind 0, which matches no kind, and every As
    /// property throws for it.
    /// </summary>
    public CallArgKind Kind { get; }

    public bool IsBool => Kind is CallArgKind.True or CallArgKind.False;

    public static CallArg Of(int value) => new(CallArgKind.Int, value, 0, null);

    public static CallArg Of(float value) => new(CallArgKind.Float, 0, value, null);

    public static CallArg Of(bool value) => new(value ? CallArgKind.True : CallArgKind.False, 0, 0, null);

    public static CallArg Of(string value) => new(CallArgKind.String, 0, 0, value ?? throw new ArgumentNullException(nameof(value)));

    public static CallArg Of(string[] value)
    {
        ArgumentNullException.ThrowIfNull(value);
        // A null element is refused here, before the codec would have to encode it.
        foreach (var s in value) ArgumentNullException.ThrowIfNull(s, nameof(value));
        // Copied, so later changes to the caller's array do not reach this value.
        return new(CallArgKind.StringArray, 0, 0, (string[])value.Clone());
    }

    public static implicit operator CallArg(int value) => Of(value);

    public static implicit operator CallArg(float value) => Of(value);

    public static implicit operator CallArg(bool value) => Of(value);

    public static implicit operator CallArg(string value) => Of(value);

    public static implicit operator CallArg(string[] value) => Of(value);

    /// <summary>Wraps a boxed value of one of the five kinds (the adapter's reflection path).</summary>
    public static CallArg FromObject(object? value) => value switch
    {
        int i => Of(i),
        float f => Of(f),
        bool b => Of(b),
        string s => Of(s),
        string[] a => Of(a),
        _ => throw new ArgumentException("a remote-call parameter is an int, float, bool, string or string[], not " + (value?.GetType().Name ?? "null")),
    };

    /// <summary>
    /// No conversion between kinds: Of(3).AsFloat throws rather than giving 3.
    /// </summary>
    public int AsInt => Kind == CallArgKind.Int ? _int : throw Wrong("int");

    public float AsFloat => Kind == CallArgKind.Float ? _float : throw Wrong("float");

    public bool AsBool => IsBool ? Kind == CallArgKind.True : throw Wrong("bool");

    public string AsString => Kind == CallArgKind.String ? (string)_ref! : throw Wrong("string");

    /// <summary>The array itself; each received call has its own copy.</summary>
    public string[] AsStringArray => Kind == CallArgKind.StringArray ? (string[])_ref! : throw Wrong("string[]");

    public object ToObject() => Kind switch
    {
        CallArgKind.Int => _int,
        CallArgKind.Float => _float,
        CallArgKind.True => true,
        CallArgKind.False => false,
        _ => _ref!,
    };

    public Type ClrType => Kind switch
    {
        CallArgKind.Int => typeof(int),
        CallArgKind.Float => typeof(float),
        CallArgKind.True or CallArgKind.False => typeof(bool),
        CallArgKind.String => typeof(string),
        _ => typeof(string[]),
    };

    private InvalidOperationException Wrong(string wanted) => new($"parameter is {Kind}, not {wanted}");

    /// <summary>
    /// Strings compare ordinally and arrays element by element, in order. Float.Equals makes NaN
    /// equal to NaN, which == would not. For booleans, equal kinds already mean equal values.
    /// </summary>
    public bool Equals(CallArg other)
    {
        if (Kind != other.Kind) return false;
        return Kind switch
        {
            CallArgKind.Int => _int == other._int,
            CallArgKind.Float => _float.Equals(other._float),
            CallArgKind.String => (string)_ref! == (string)other._ref!,
            CallArgKind.StringArray => ((string[])_ref!).AsSpan().SequenceEqual((string[])other._ref!),
            _ => true,
        };
    }

    public override bool Equals(object? obj) => obj is CallArg other && Equals(other);

    /// <summary>
    /// Strings and arrays hash by kind alone, so equal ones still share a hash, but different ones
    /// collide too.
    /// </summary>
    public override int GetHashCode() => HashCode.Combine(Kind, _int, _float);

    /// <summary>
    /// Numbers are formatted in the current culture, so 1.5 may read "1,5".
    /// </summary>
    public override string ToString() => Kind == CallArgKind.StringArray
        ? "[" + string.Join(", ", (string[])_ref!) + "]"
        : ToObject().ToString() ?? "";
}
