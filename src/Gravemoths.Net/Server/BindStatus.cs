namespace Gravemoths.Net.Server;

/// <summary>The outcome of <see cref="IIdentityStore.BindAsync"/>.</summary>
public enum BindStatus
{
    Bound,
    /// <summary>The binding changed since it was read (another device bound the ID first).</summary>
    Conflict,
    /// <summary>The store holds its most bindings; existing ones still work.</summary>
    Full,
}
