using Gravemoths.Net.Server;
using Microsoft.Data.Sqlite;

namespace Gravemoths.Server;

/// <summary>
/// The relay's user-ID bindings in the services database, so a user ID bound at the relay is the same
/// account for the game services. Every call runs off the caller's thread; a bind is one immediate
/// transaction that compares and sets, so two devices racing for a new ID get one bind and one conflict.
/// The bindings files of earlier servers are read once and set aside.
/// </summary>
public sealed class SqliteIdentityStore : IIdentityStore
{
    private readonly ServicesDatabase _database;
    private readonly int _capacity;

    public SqliteIdentityStore(ServicesDatabase database, int capacity, string? dataDirectory = null, Action<string>? log = null)
    {
        _database = database;
        _capacity = capacity;
        if (dataDirectory == null) return;
        Import(Path.Combine(dataDirectory, ServerHost.IdentityFileName), KeysLine, log);
        Import(Path.Combine(dataDirectory, ServerHost.LegacyIdentityFileName), LegacyLine, log);
    }

    public int Count => _database.Read(c =>
    {
        using var command = ServicesDatabase.Command(c, null, "SELECT COUNT(*) FROM identities");
        return Convert.ToInt32(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    });

    public Task<IdentityBinding?> FindAsync(string userId) => Task.Run(() => _database.Read(c => Find(c, null, userId)));

    public Task<BindStatus> BindAsync(string userId, byte[] publicKey, IdentityBinding? expected) => Task.Run(() => _database.Write((c, t) =>
    {
        var current = Find(c, t, userId);
        if (current == null ? expected != null : !current.SameAs(expected)) return BindStatus.Conflict;
        if (current == null)
        {
            using var count = ServicesDatabase.Command(c, t, "SELECT COUNT(*) FROM identities");
            if (Convert.ToInt64(count.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture) >= _capacity) return BindStatus.Full;
        }
        using var upsert = ServicesDatabase.Command(c, t,
            """
            INSERT INTO identities (user_id, public_key, legacy_salt, legacy_hash, bound_at) VALUES ($id, $key, NULL, NULL, $at)
            ON CONFLICT(user_id) DO UPDATE SET public_key = $key, legacy_salt = NULL, legacy_hash = NULL, bound_at = $at
            """, ("$id", userId), ("$key", publicKey), ("$at", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()));
        upsert.ExecuteNonQuery();
        return BindStatus.Bound;
    }));

    private static IdentityBinding? Find(SqliteConnection c, SqliteTransaction? t, string userId)
    {
        using var command = ServicesDatabase.Command(c, t, "SELECT public_key, legacy_salt, legacy_hash FROM identities WHERE user_id = $id", ("$id", userId));
        using var reader = command.ExecuteReader();
        if (!reader.Read()) return null;
        return new IdentityBinding((byte[])reader[0], reader.IsDBNull(1) ? null : (byte[])reader[1], reader.IsDBNull(2) ? null : (byte[])reader[2]);
    }

    /// <summary>A key binding of the file store: "K, user ID, key"; its carried-over secrets: "L, user ID, salt, hash".</summary>
    private static (string, IdentityBinding)? KeysLine(string[] parts) => parts switch
    {
        ["K", var id, var key] when id.Length > 0 => (id, new IdentityBinding(Convert.FromBase64String(key))),
        ["L", var id, var salt, var hash] when id.Length > 0 => (id, new IdentityBinding([], Convert.FromBase64String(salt), Convert.FromBase64String(hash))),
        _ => null,
    };

    /// <summary>The secret era's file: "user ID, salt, hash".</summary>
    private static (string, IdentityBinding)? LegacyLine(string[] parts) => parts switch
    {
        [var id, var salt, var hash] when id.Length > 0 => (id, new IdentityBinding([], Convert.FromBase64String(salt), Convert.FromBase64String(hash))),
        _ => null,
    };

    /// <summary>The last line of an ID wins, as in the file; a binding already in the database is kept. Then the file is renamed.</summary>
    private void Import(string path, Func<string[], (string, IdentityBinding)?> parse, Action<string>? log)
    {
        if (!File.Exists(path)) return;
        try
        {
            ImportFile(path, parse, log);
        }
        catch (IOException e)
        {
            // Another node of the cluster carried it over first, or the file went meanwhile; the database holds what was read.
            log?.Invoke($"{path} not carried over here: {e.Message}");
        }
    }

    private void ImportFile(string path, Func<string[], (string, IdentityBinding)?> parse, Action<string>? log)
    {
        var bindings = new Dictionary<string, IdentityBinding>(StringComparer.Ordinal);
        foreach (var line in File.ReadLines(path))
        {
            try
            {
                if (parse(line.Split('\t')) is var (id, binding)) bindings[id] = binding;
            }
            catch (FormatException)
            {
                // A damaged line (a write cut short) binds nobody; the rest of the file still counts.
            }
        }
        int imported = _database.Write((c, t) =>
        {
            using var insert = ServicesDatabase.Command(c, t,
                "INSERT OR IGNORE INTO identities (user_id, public_key, legacy_salt, legacy_hash, bound_at) VALUES ($id, $key, $salt, $hash, $at)",
                ("$id", ""), ("$key", Array.Empty<byte>()), ("$salt", null), ("$hash", null), ("$at", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()));
            var n = 0;
            foreach (var (id, binding) in bindings)
            {
                insert.Parameters["$id"].Value = id;
                insert.Parameters["$key"].Value = binding.PublicKey;
                insert.Parameters["$salt"].Value = (object?)binding.LegacySalt ?? DBNull.Value;
                insert.Parameters["$hash"].Value = (object?)binding.LegacyHash ?? DBNull.Value;
                n += insert.ExecuteNonQuery();
            }
            return n;
        });
        File.Move(path, path + ".migrated", overwrite: true);
        log?.Invoke($"carried {imported} user-ID bindings over from {path} into the database");
    }
}
