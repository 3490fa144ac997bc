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
    /// <summary>
    /// Others' copies are refused as a matter of course (each client sends its own "CloseServer" at the win),
    /// so a refusal is routine detail in the log rather than a warning.
    /// </summary>
    public bool RoutineRefusal { get; set; }
}
