/*
 * Keeps players, sessions, failed sign-ins and saves in SQLite or PostgreSQL. Open picks the
 * database from the text it is given, creates missing tables and returns a store ready for use.
 * Each operation then opens its own connection through Connect, runs parameterized SQL and
 * disposes of the connection, so calls share no open connection or transaction. Rules that must
 * hold between concurrent requests, such as unique names and save versions, are enforced inside
 * single SQL statements.
 */
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Seekwood.CloudServer;

public sealed record PlayerRow(long Id, string Name, string PasswordHash);
/// <summary>
/// Modified is in Unix milliseconds and Size in bytes. Version starts at 1 and grows by one with
/// each update.
/// </summary>
public sealed record SaveInfo(string Name, string Description, long Modified, long Size, long Version);
public sealed record SaveBlob(string Description, byte[] Data, long Version);

/// <summary>The outcome of a conditional commit.</summary>
public enum CommitResult { Created, Updated, PreconditionFailed }

/// <summary>
/// Accounts, sessions and saved games in one SQL database. SQLite (one file, WAL) serves a single
/// machine; PostgreSQL lets any number of servers share the same data, since a server keeps nothing
/// of its own between requests. The two speak the same SQL here except for the table definitions.
/// </summary>
public sealed class SaveStore : IDisposable
{
    /// <summary>
    /// Makes a connection that is still closed; Connect opens it and applies the settings.
    /// </summary>
    private readonly Func<DbConnection> _open;
    private readonly bool _postgres;
    /// <summary>
    /// Set only for PostgreSQL. The store owns it, and its connection pool ends with Dispose.
    /// </summary>
    private readonly NpgsqlDataSource? _pg;

    public bool IsPostgres => _postgres;

    private SaveStore(Func<DbConnection> a_open, bool a_postgres, NpgsqlDataSource? a_pg)
    {
        _open = a_open; _postgres = a_postgres; _pg = a_pg;
    }

    /// <summary>"Host=..." (or any text with '=' in it) is a PostgreSQL connection string; anything else a SQLite file.</summary>
    public static bool LooksLikePostgres(string a_db) => a_db.Contains('=');

    public static SaveStore Open(string a_db)
    {
        SaveStore store;
        if (LooksLikePostgres(a_db))
        {
            var pg = NpgsqlDataSource.Create(a_db);
            store = new SaveStore(() => pg.CreateConnection(), true, pg);
        }
        else
        {
            // SQLite creates a missing file but not its folder.
            var dir = Path.GetDirectoryName(Path.GetFullPath(a_db));
            if (dir != null) Directory.CreateDirectory(dir);
            var cs = new SqliteConnectionStringBuilder { DataSource = a_db, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = true, DefaultTimeout = 30 }.ToString();
            store = new SaveStore(() => new SqliteConnection(cs), false, null);
        }
        store.CreateSchema();
        return store;
    }

    /// <summary>
    /// Runs at each start, so each statement must tolerate being repeated. IF NOT EXISTS leaves an
    /// existing table as it is: a new column added here does not reach databases already in use,
    /// and it has to go into both branches.
    /// </summary>
    private void CreateSchema()
    {
        using var c = Connect();
        if (_postgres)
        {
            // two servers starting together must not both create the tables
            Exec(c, "SELECT pg_advisory_lock(864301)");
            // The advisory lock belongs to the database session, so it is released on this same
            // connection, even when a CREATE fails. Lock and unlock must use the same number.
            try
            {
                Exec(c, @"CREATE TABLE IF NOT EXISTS players (id BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
                            name TEXT NOT NULL, name_key TEXT NOT NULL UNIQUE, password_hash TEXT NOT NULL, created BIGINT NOT NULL)");
                Exec(c, @"CREATE TABLE IF NOT EXISTS sessions (token_hash TEXT PRIMARY KEY,
                            player_id BIGINT NOT NULL REFERENCES players(id) ON DELETE CASCADE, expires BIGINT NOT NULL)");
                Exec(c, @"CREATE TABLE IF NOT EXISTS saves (player_id BIGINT NOT NULL REFERENCES players(id) ON DELETE CASCADE,
                            name TEXT NOT NULL, description TEXT NOT NULL, data BYTEA NOT NULL, modified BIGINT NOT NULL,
                            version BIGINT NOT NULL, PRIMARY KEY (player_id, name))");
                // No reference to players, because failures are also recorded for names that have
                // no account.
                Exec(c, "CREATE TABLE IF NOT EXISTS sign_in_failures (name_key TEXT NOT NULL, at BIGINT NOT NULL)");
                Exec(c, "CREATE INDEX IF NOT EXISTS sign_in_failures_by_name ON sign_in_failures (name_key, at)");
            }
            finally { Exec(c, "SELECT pg_advisory_unlock(864301)"); }
        }
        else
        {
            // WAL mode is stored in the database file, so setting it here is enough; the settings
            // in Connect last only as long as a connection.
            Exec(c, "PRAGMA journal_mode=WAL");
            Exec(c, @"CREATE TABLE IF NOT EXISTS players (id INTEGER PRIMARY KEY,
                        name TEXT NOT NULL, name_key TEXT NOT NULL UNIQUE, password_hash TEXT NOT NULL, created INTEGER NOT NULL)");
            Exec(c, @"CREATE TABLE IF NOT EXISTS sessions (token_hash TEXT PRIMARY KEY,
                        player_id INTEGER NOT NULL REFERENCES players(id) ON DELETE CASCADE, expires INTEGER NOT NULL)");
            Exec(c, @"CREATE TABLE IF NOT EXISTS saves (player_id INTEGER NOT NULL REFERENCES players(id) ON DELETE CASCADE,
                        name TEXT NOT NULL, description TEXT NOT NULL, data BLOB NOT NULL, modified INTEGER NOT NULL,
                        version INTEGER NOT NULL, PRIMARY KEY (player_id, name))");
            Exec(c, "CREATE TABLE IF NOT EXISTS sign_in_failures (name_key TEXT NOT NULL, at INTEGER NOT NULL)");
            Exec(c, "CREATE INDEX IF NOT EXISTS sign_in_failures_by_name ON sign_in_failures (name_key, at)");
        }
    }

    /// <summary>
    /// The caller disposes of the connection. SQLite enforces foreign keys only where a connection
    /// turns them on, and ON DELETE CASCADE depends on that. The busy timeout makes a writer wait
    /// up to 10 seconds for another's lock before it fails.
    /// </summary>
    private DbConnection Connect()
    {
        var c = _open();
        c.Open();
        if (!_postgres) Exec(c, "PRAGMA foreign_keys=ON; PRAGMA synchronous=NORMAL; PRAGMA busy_timeout=10000");
        return c;
    }

    private static void Exec(DbConnection a_c, string a_sql)
    {
        using var cmd = a_c.CreateCommand();
        cmd.CommandText = a_sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Values are bound as parameters and never become part of the SQL text. The caller disposes of
    /// the command.
    /// </summary>
    private static DbCommand Command(DbConnection a_c, string a_sql, params (string name, object value)[] a_args)
    {
        var cmd = a_c.CreateCommand();
        cmd.CommandText = a_sql;
        foreach (var (name, value) in a_args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    private static bool IsUniqueViolation(DbException a_e) =>
        a_e is SqliteException { SqliteErrorCode: 19 } || a_e is PostgresException { SqlState: PostgresErrorCodes.UniqueViolation };

    /// <summary>False when the name is taken (names compare without regard to case).</summary>
    public bool CreatePlayer(string a_name, string a_passwordHash, long a_now)
    {
        using var c = Connect();
        using var cmd = Command(c, "INSERT INTO players (name, name_key, password_hash, created) VALUES (@n, @k, @h, @t) ON CONFLICT (name_key) DO NOTHING",
            ("@n", a_name), ("@k", NameKey(a_name)), ("@h", a_passwordHash), ("@t", a_now));
        // A taken name normally shows as 0 rows, because of DO NOTHING; a uniqueness error from
        // the driver is given the same meaning.
        try { return cmd.ExecuteNonQuery() == 1; }
        catch (DbException e) when (IsUniqueViolation(e)) { return false; }
    }

    /// <summary>
    /// Finds the player in whatever case the name is typed, and returns it as it was registered.
    /// </summary>
    public PlayerRow? FindPlayer(string a_name)
    {
        using var c = Connect();
        using var cmd = Command(c, "SELECT id, name, password_hash FROM players WHERE name_key = @k", ("@k", NameKey(a_name)));
        using var r = cmd.ExecuteReader();
        return r.Read() ? new PlayerRow(r.GetInt64(0), r.GetString(1), r.GetString(2)) : null;
    }

    /// <summary>
    /// Names must pass through here on both writing and reading, or they would not meet: "Bob.99"
    /// and "bob.99" share the key "bob.99". The invariant culture gives the same key on every
    /// server.
    /// </summary>
    public static string NameKey(string a_name) => a_name.ToLowerInvariant();

    public int RecentFailures(string a_name, long a_since)
    {
        using var c = Connect();
        // The start of the window is excluded, matching the <= in RecordFailure: with a_since
        // 40,000 a failure at 40,000 no longer counts and one at 40,001 does.
        using var cmd = Command(c, "SELECT COUNT(*) FROM sign_in_failures WHERE name_key = @k AND at > @s", ("@k", NameKey(a_name)), ("@s", a_since));
        return Convert.ToInt32(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    public void RecordFailure(string a_name, long a_now, long a_forgetBefore)
    {
        using var c = Connect();
        // Clears old failures of all names, not just this one, so the table does not keep growing.
        using (var del = Command(c, "DELETE FROM sign_in_failures WHERE at <= @s", ("@s", a_forgetBefore))) del.ExecuteNonQuery();
        using var cmd = Command(c, "INSERT INTO sign_in_failures (name_key, at) VALUES (@k, @t)", ("@k", NameKey(a_name)), ("@t", a_now));
        cmd.ExecuteNonQuery();
    }

    public void CreateSession(string a_tokenHash, long a_playerId, long a_expires, long a_now)
    {
        using var c = Connect();
        // Removes only this player's expired sessions. Live ones stay, so a player can be signed
        // in on several devices.
        using (var del = Command(c, "DELETE FROM sessions WHERE player_id = @p AND expires <= @t", ("@p", a_playerId), ("@t", a_now))) del.ExecuteNonQuery();
        using var cmd = Command(c, "INSERT INTO sessions (token_hash, player_id, expires) VALUES (@h, @p, @e)", ("@h", a_tokenHash), ("@p", a_playerId), ("@e", a_expires));
        cmd.ExecuteNonQuery();
    }

    /// <summary>The player of a live session, or null.</summary>
    public long? SessionPlayer(string a_tokenHash, long a_now)
    {
        using var c = Connect();
        // A session is dead from the very millisecond of its expiry, in line with the <= in
        // CreateSession.
        using var cmd = Command(c, "SELECT player_id FROM sessions WHERE token_hash = @h AND expires > @t", ("@h", a_tokenHash), ("@t", a_now));
        var v = cmd.ExecuteScalar();
        // ExecuteScalar gives null when no row matches, which covers unknown and expired tokens
        // alike.
        return v is null or DBNull ? null : Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture);
    }

    public void DeleteSession(string a_tokenHash)
    {
        using var c = Connect();
        using var cmd = Command(c, "DELETE FROM sessions WHERE token_hash = @h", ("@h", a_tokenHash));
        cmd.ExecuteNonQuery();
    }

    public List<SaveInfo> ListSaves(long a_player)
    {
        using var c = Connect();
        // LENGTH counts the bytes in the database, so listing does not load the saves. Its integer
        // type differs between the two databases, hence Convert below instead of GetInt64. Oldest
        // saves come first, and the name settles ties.
        using var cmd = Command(c, "SELECT name, description, modified, LENGTH(data), version FROM saves WHERE player_id = @p ORDER BY modified, name", ("@p", a_player));
        using var r = cmd.ExecuteReader();
        var list = new List<SaveInfo>();
        while (r.Read()) list.Add(new SaveInfo(r.GetString(0), r.GetString(1), r.GetInt64(2), Convert.ToInt64(r.GetValue(3), System.Globalization.CultureInfo.InvariantCulture), r.GetInt64(4)));
        return list;
    }

    public SaveBlob? ReadSave(long a_player, string a_name)
    {
        using var c = Connect();
        // Data and version come from one row in one query, so the version returned belongs to
        // exactly these bytes.
        using var cmd = Command(c, "SELECT description, data, version FROM saves WHERE player_id = @p AND name = @n", ("@p", a_player), ("@n", a_name));
        using var r = cmd.ExecuteReader();
        return r.Read() ? new SaveBlob(r.GetString(0), (byte[])r.GetValue(1), r.GetInt64(2)) : null;
    }

    /// <summary>
    /// Creates (a_ifVersion null) or updates the save only when its version is still a_ifVersion
    /// (-1: any version, but it must exist). The new version comes back through a_newVersion.
    /// </summary>
    public CommitResult Commit(long a_player, string a_name, string a_description, byte[] a_data, long? a_ifVersion, long a_now, out long a_newVersion)
    {
        using var c = Connect();
        // Stays 0 when the precondition fails.
        a_newVersion = 0;
        if (a_ifVersion == null)
        {
            // If the save exists, DO NOTHING leaves it untouched and reports 0 rows. Of two
            // clients creating the same save at once, one succeeds and the other gets
            // PreconditionFailed.
            using var ins = Command(c, "INSERT INTO saves (player_id, name, description, data, modified, version) VALUES (@p, @n, @d, @b, @t, 1) ON CONFLICT (player_id, name) DO NOTHING",
                ("@p", a_player), ("@n", a_name), ("@d", a_description), ("@b", a_data), ("@t", a_now));
            if (ins.ExecuteNonQuery() != 1) return CommitResult.PreconditionFailed;
            a_newVersion = 1;
            return CommitResult.Created;
        }
        // The version is checked and raised in one statement, so no other commit can slip in
        // between. When two clients both hold version 3, the first update makes it 4; the second
        // finds no row with version 3 and changes nothing.
        var sql = "UPDATE saves SET description = @d, data = @b, modified = @t, version = version + 1 WHERE player_id = @p AND name = @n"
            + (a_ifVersion >= 0 ? " AND version = @v" : "") + " RETURNING version";
        var args = new List<(string, object)> { ("@p", a_player), ("@n", a_name), ("@d", a_description), ("@b", a_data), ("@t", a_now) };
        if (a_ifVersion >= 0) args.Add(("@v", a_ifVersion.Value));
        using var up = Command(c, sql, args.ToArray());
        var v = up.ExecuteScalar();
        // RETURNING yields nothing when no row was updated. That means either a missing save or
        // another version, and the caller cannot tell which.
        if (v is null or DBNull) return CommitResult.PreconditionFailed;
        a_newVersion = Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture);
        return CommitResult.Updated;
    }

    /// <summary>
    /// Takes no version: whatever is stored goes. The primary key allows one row at most, so the
    /// count is 1 or 0, and false means there was no such save.
    /// </summary>
    public bool DeleteSave(long a_player, string a_name)
    {
        using var c = Connect();
        using var cmd = Command(c, "DELETE FROM saves WHERE player_id = @p AND name = @n", ("@p", a_player), ("@n", a_name));
        return cmd.ExecuteNonQuery() == 1;
    }

    public void Dispose()
    {
        _pg?.Dispose();
        // Pooled connections keep the SQLite file open after they are disposed of, and this closes
        // them. It acts on the whole process, including the pools of any other SQLite database in
        // it.
        if (!_postgres) SqliteConnection.ClearAllPools();
    }
}
