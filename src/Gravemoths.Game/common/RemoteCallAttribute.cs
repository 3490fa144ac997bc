namespace Gravemoths.Game;

/// <summary>
/// Marks a method as a remote-call handler. The call's name is the method's name; its parameters are
/// ints, floats, bools, strings and string arrays, optionally followed by a <see cref="CallInfo"/>.
/// <see cref="From"/> says who may send it; the dispatch checks it, so handlers need not.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class RemoteCallAttribute : Attribute
{
    public CallFrom From { get; set; } = CallFrom.Undeclared;
}
