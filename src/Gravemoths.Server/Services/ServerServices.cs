using Gravemoths.Net.Server;

namespace Gravemoths.Server;

/// <summary>
/// Everything behind the game-services and ad endpoints: the database, the stores, the tokens, the play-time
/// count and the ad catalogue. Without a data folder the database lives in a temporary folder for the run.
/// </summary>
public sealed class ServerServices : IDisposable
{
    private readonly string? _temporary;

    public ServerServices(ServerOptions options, Func<IReadOnlyCollection<string>> playing, bool countPlayTime = true)
    {
        Options = options.Services;
        Log = options.Log;
        var folder = options.DataDirectory;
        if (folder == null)
        {
            _temporary = Directory.CreateTempSubdirectory("gravemoths-services-").FullName;
            folder = _temporary;
        }
        Database = new ServicesDatabase(Path.Combine(folder, ServicesDatabase.FileName));
        Store = new GameServicesStore(Database);
        Tokens = new SessionTokens(Options.TokenLifetime, Options.MaxSessions);
        Challenges = new SignInChallenges(TimeSpan.FromMinutes(1), Options.MaxSessions);
        PlayTime = new PlayTimeTracker(Store, playing, Options.PlayTimeFlushSeconds, Log, countPlayTime);
        Ads = AdCatalogue.Load(options.DataDirectory, Log);
        Identities = new SqliteIdentityStore(Database, options.Relay.MaxIdentities, options.DataDirectory, Log);
        Bindings = Identities;
    }

    public ServicesOptions Options { get; }
    public Action<string>? Log { get; }
    public ServicesDatabase Database { get; }
    public GameServicesStore Store { get; }
    public SessionTokens Tokens { get; }
    public SignInChallenges Challenges { get; }
    public PlayTimeTracker PlayTime { get; }
    public AdCatalogue Ads { get; }

    /// <summary>The bindings this database keeps.</summary>
    public SqliteIdentityStore Identities { get; }

    /// <summary>The bindings the relay checks (these, unless the operator put another store in place): one identity record for both.</summary>
    public IIdentityStore Bindings { get; private set; }

    /// <summary>User IDs only the operator binds (the moderators'); sign-in never binds them.</summary>
    public Func<string, bool> Reserved { get; private set; } = _ => false;

    public void UseIdentities(IIdentityStore bindings, Func<string, bool> reserved)
    {
        Bindings = bindings;
        Reserved = reserved;
    }

    public void Dispose()
    {
        PlayTime.Dispose();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        if (_temporary != null)
        {
            try { Directory.Delete(_temporary, true); }
            catch (IOException) { }
        }
    }
}
