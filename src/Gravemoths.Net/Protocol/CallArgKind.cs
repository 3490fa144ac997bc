namespace Gravemoths.Net.Protocol;

/// <summary>Kinds of remote-call parameter; booleans carry their value in the kind byte.</summary>
public enum CallArgKind : byte
{
    Int = 1,
    Float = 2,
    False = 3,
    True = 4,
    String = 5,
    StringArray = 6,
}
