using Microsoft.Data.Sqlite;

namespace Gravemoths.Server;

/// <summary>
/// The server's one SQLite file (players, scores, achievements, ad results, identity bindings). Every write
/// is one transaction on a write-ahead log with full sync, so a server killed mid-write keeps every write
/// it confirmed and none half-done. The schema carries its version; migrations run in order at open.
/// </summary>
public sealed class ServicesDatabase
{
    public const string FileName = "gravemoths.db";

    private readonly string _connectionString;

    public ServicesDatabase(string path)
    {
        Path = path;
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 10,
        }.ToString();
        using var connection = Open();
        using (var wal = connection.CreateCommand())
        {
            wal.CommandText = "PRAGMA journal_mode=WAL;";
            wal.ExecuteNonQuery();
        }
        Migrate(connection);
    }

    public string Path { get; }

    public int SchemaVersion
    {
        get
        {
            using var connection = Open();
            return UserVersion(connection);
        }
    }

    public SqliteConnection Open()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        using var pragmas = connection.CreateCommand();
        pragmas.CommandText = "PRAGMA synchronous=FULL; PRAGMA foreign_keys=ON; PRAGMA busy_timeout=10000;";
        pragmas.ExecuteNonQuery();
        return connection;
    }

    /// <summary>Runs <paramref name="work"/> in one immediate transaction: all of it lands, or none.</summary>
    public T Write<T>(Func<SqliteConnection, SqliteTransaction, T> work)
    {
        using var connection = Open();
        using var transaction = connection.BeginTransaction(deferred: false);
        var result = work(connection, transaction);
        transaction.Commit();
        return result;
    }

    public T Read<T>(Func<SqliteConnection, T> work)
    {
        using var connection = Open();
        return work(connection);
    }

    /// <summary>
    /// Each step and the version it reaches commit together, so a crash leaves the old or the new schema; the
    /// version is read inside the step's transaction, so servers opening one file at once never run a step twice.
    /// </summary>
    private static void Migrate(SqliteConnection connection)
    {
        while (true)
        {
            using var transaction = connection.BeginTransaction(deferred: false);
            var version = UserVersion(connection, transaction);
            if (version > SchemaMigrations.Steps.Count)
                throw new InvalidOperationException($"the database's schema {version} is newer than this server's {SchemaMigrations.Steps.Count}");
            if (version == SchemaMigrations.Steps.Count) return;
            using var command = connection.CreateCommand();
            command.Transaction = transaction;
            command.CommandText = SchemaMigrations.Steps[version] + $"\nPRAGMA user_version = {version + 1};";
            command.ExecuteNonQuery();
            transaction.Commit();
        }
    }

    private static int UserVersion(SqliteConnection connection, SqliteTransaction? transaction = null)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = "PRAGMA user_version;";
        return Convert.ToInt32(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    public static SqliteCommand Command(SqliteConnection connection, SqliteTransaction? transaction, string sql, params (string Name, object? Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        foreach (var (name, value) in parameters) command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return command;
    }
}
