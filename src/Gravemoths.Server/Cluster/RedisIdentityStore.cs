using Gravemoths.Net.Server;
using StackExchange.Redis;

namespace Gravemoths.Server.Cluster;

/// <summary>
/// User-ID bindings in the cluster's Redis, so a user ID bound on one node is refused with another key on
/// every other. One key per user ID holding its public key (or the salted hash of an old device secret,
/// never a secret); binding is a compare-and-set script, so two nodes racing for a new ID bind it once.
/// Bindings are kept for good: run that Redis with persistence on.
/// </summary>
public sealed class RedisIdentityStore : IIdentityStore, IDisposable
{
    private const string BindScript = """
        local current = redis.call('GET', KEYS[1]) or ''
        if current ~= ARGV[1] then return 'conflict' end
        if current == '' then
          if tonumber(redis.call('GET', KEYS[2]) or '0') >= tonumber(ARGV[3]) then return 'full' end
          redis.call('INCR', KEYS[2])
        end
        redis.call('SET', KEYS[1], ARGV[2])
        return 'bound'
        """;

    private readonly ConnectionMultiplexer _redis;
    private readonly IDatabase _db;
    private readonly string _prefix;
    private readonly int _capacity;

    private RedisIdentityStore(ConnectionMultiplexer redis, string prefix, int capacity)
    {
        _redis = redis;
        _db = redis.GetDatabase();
        _prefix = prefix;
        _capacity = capacity;
    }

    public static RedisIdentityStore Connect(string address, string prefix = "gravemoths:", int capacity = 1_000_000)
    {
        var options = ConfigurationOptions.Parse(RedisRoomDirectory.ParseAddress(address));
        options.Password = RedisRoomDirectory.PasswordFromEnvironment();
        options.AbortOnConnectFail = false;
        options.ConnectTimeout = 2000;
        options.SyncTimeout = 2000;
        options.AsyncTimeout = 2000;
        return new RedisIdentityStore(ConnectionMultiplexer.Connect(options), prefix, capacity);
    }

    public async Task<IdentityBinding?> FindAsync(string userId)
    {
        var value = await _db.StringGetAsync(Key(userId)).ConfigureAwait(false);
        return value.IsNullOrEmpty ? null : Decode(value.ToString());
    }

    public async Task<BindStatus> BindAsync(string userId, byte[] publicKey, IdentityBinding? expected)
    {
        var result = (string?)await _db.ScriptEvaluateAsync(BindScript, [Key(userId), _prefix + "identities"],
            [expected == null ? "" : Encode(expected), Encode(new IdentityBinding(publicKey)), _capacity]).ConfigureAwait(false);
        return result switch
        {
            "bound" => BindStatus.Bound,
            "full" => BindStatus.Full,
            _ => BindStatus.Conflict,
        };
    }

    private RedisKey Key(string userId) => _prefix + "id:" + userId;

    private static string Encode(IdentityBinding binding) => binding.IsLegacy
        ? "L:" + Convert.ToBase64String(binding.LegacySalt ?? []) + ":" + Convert.ToBase64String(binding.LegacyHash!)
        : "K:" + Convert.ToBase64String(binding.PublicKey);

    /// <summary>A value that is not one of ours binds to a key nobody holds, so the ID stays refused rather than free.</summary>
    private static IdentityBinding Decode(string text)
    {
        var parts = text.Split(':');
        try
        {
            if (parts.Length == 2 && parts[0] == "K") return new IdentityBinding(Convert.FromBase64String(parts[1]));
            if (parts.Length == 3 && parts[0] == "L") return new IdentityBinding([], Convert.FromBase64String(parts[1]), Convert.FromBase64String(parts[2]));
        }
        catch (FormatException)
        {
        }
        return new IdentityBinding([0]);
    }

    public void Dispose() => _redis.Dispose();
}
