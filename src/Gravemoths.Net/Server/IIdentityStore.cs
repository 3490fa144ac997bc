namespace Gravemoths.Net.Server;

/// <summary>
/// Where the relay keeps which public key owns which user ID. The relay calls it from its polling
/// thread and never waits on the tasks: an implementation does its slow work (disk, database, network)
/// elsewhere and completes the task when done. Calls may come from several threads at once.
/// </summary>
public interface IIdentityStore
{
    /// <summary>The binding of <paramref name="userId"/>, or null when the ID is not bound.</summary>
    Task<IdentityBinding?> FindAsync(string userId);

    /// <summary>
    /// Binds <paramref name="userId"/> to <paramref name="publicKey"/> only if the binding in force is still
    /// <paramref name="expected"/> (null: the ID is unbound), as one atomic step; two devices racing for
    /// one new ID get one <see cref="BindStatus.Bound"/> and one <see cref="BindStatus.Conflict"/>.
    /// A store at its capacity answers <see cref="BindStatus.Full"/> for a new ID.
    /// </summary>
    Task<BindStatus> BindAsync(string userId, byte[] publicKey, IdentityBinding? expected);
}
