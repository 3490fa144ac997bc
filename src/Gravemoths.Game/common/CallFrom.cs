namespace Gravemoths.Game;

/// <summary>
/// Who may send a remote call, judged on the sender the server stamped. A handler names one or more;
/// a call from anyone else is refused before it runs. <see cref="Undeclared"/> refuses everything, so a
/// handler that forgets to say is closed rather than open.
/// </summary>
[Flags]
public enum CallFrom
{
    Undeclared = 0,
    /// <summary>Any member of the room.</summary>
    Anyone = 1,
    /// <summary>The member the room service names as master client when the call arrives.</summary>
    MasterClient = 2,
    /// <summary>The owner of the object the call travels on.</summary>
    Owner = 4,
    /// <summary>A member whose verified user ID is on the moderator list.</summary>
    Moderator = 8,
    /// <summary>The receiving device itself (its own copy of a call to everyone).</summary>
    Self = 16,
}
