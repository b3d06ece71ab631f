/*
 * Keeps accounts, items, sessions, results, level records and chat in SQL tables, over either one
 * SQLite connection or a pooled PostgreSQL source; the Open method used decides which field is
 * set. The statements here go through Run, which supplies the connection and, by default, a
 * transaction that commits when the body returns and rolls back when it throws. A player is
 * altered through Change, which reads the row locked, lets the caller edit the PlayerState in
 * memory and writes it back. Both constructors apply the migrations, so a caller only receives a
 * store whose schema is ready.
 */
using System.Data;
using System.Data.Common;
using System.Globalization;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Moonshell.SampleServer.Store;

/// <summary>
/// The store on SQL, for SQLite (Microsoft.Data.Sqlite: one connection, WAL) and PostgreSQL
/// (Npgsql: a pooled data source). The statements are the same for both; the two differ in the
/// identity column of a table and in row locks (PostgreSQL locks a player's row with FOR UPDATE;
/// SQLite's writer lock, taken at the start of each transaction, already serialises writers).
/// </summary>
public sealed class SqlGameStore : IGameStore
{
    private readonly bool _postgres;
    private readonly SqliteConnection? _sqlite;
    private readonly NpgsqlDataSource? _pg;
    /// <summary>
    /// Threads share the single SQLite connection, which is not made for concurrent use, so Run
    /// holds this for the whole body. The lock lets the same thread in again, but SQLite has no
    /// nested transactions: a body must not start another transactional Run.
    /// </summary>
    private readonly object _sqliteGate = new();

    private SqlGameStore(SqliteConnection sqlite, string description)
    {
        _sqlite = sqlite;
        Description = description;
        // Runs outside a transaction because SQLite cannot switch to WAL inside one and ignores
        // foreign_keys there. Apart from the journal mode these settings belong to the connection,
        // so once is enough for the one connection this store has. A lock held by another process
        // is waited for up to 5000 ms.
        Run(c => Exec(c, null, "PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL; PRAGMA busy_timeout=5000; PRAGMA foreign_keys=ON;"), transaction: false);
        SchemaVersion = Migrations.Apply(this);
    }

    private SqlGameStore(NpgsqlDataSource pg, string description)
    {
        _pg = pg;
        _postgres = true;
        Description = description;
        SchemaVersion = Migrations.Apply(this);
    }

    /// <summary>A SQLite database in <paramref name="file"/> (made when missing); ":memory:" keeps it in memory for this store's life.</summary>
    public static SqlGameStore OpenSqlite(string file)
    {
        // With pooling off, disposing the connection really closes the file.
        var cs = new SqliteConnectionStringBuilder { DataSource = file, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false }.ToString();
        var c = new SqliteConnection(cs);
        c.Open();
        // When the constructor throws, for instance in a migration, no store exists to own the
        // connection, so it is released here.
        try { return new SqlGameStore(c, "SQLite " + file); }
        catch { c.Dispose(); throw; }
    }

    public static SqlGameStore OpenPostgres(string connectionString)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        var ds = NpgsqlDataSource.Create(builder.ConnectionString);
        // The description is built from host, port and database alone, which keeps the password
        // out of the log.
        try { return new SqlGameStore(ds, $"PostgreSQL {builder.Host}:{builder.Port}/{builder.Database}"); }
        catch { ds.Dispose(); throw; }
    }

    public string Description { get; }

    public int SchemaVersion { get; }

    public bool Shared => _postgres;

    internal bool IsPostgres => _postgres;

    /// <summary>The PostgreSQL data source (for LISTEN/NOTIFY); absent on SQLite.</summary>
    internal NpgsqlDataSource? DataSource => _pg;

    /// <summary>
    /// Appended to a SELECT, hence the leading space. SQLite has no such clause and would reject
    /// the statement.
    /// </summary>
    private string ForUpdate => _postgres ? " FOR UPDATE" : "";

    /// <summary>Runs <paramref name="body"/> on a connection, in a transaction unless told otherwise, and commits.</summary>
    internal T Run<T>(Func<DbConnection, DbTransaction?, T> body, bool transaction = true)
    {
        if (_sqlite is not null)
        {
            lock (_sqliteGate)
            {
                if (!transaction) return body(_sqlite, null);
                // Not deferred: the write lock is taken before the first read. A deferred
                // transaction would take it at the first write, which can fail if another process
                // wrote after this one had read.
                using var tx = _sqlite.BeginTransaction(deferred: false);
                var result = body(_sqlite, tx);
                tx.Commit();
                return result;
            }
        }
        using var conn = _pg!.OpenConnection();
        if (!transaction) return body(conn, null);
        // At read committed, a transaction that waited on FOR UPDATE sees the row as the previous
        // holder committed it. Two changes of +10 to 100 gold therefore end at 120. If the body
        // throws, Commit is skipped and disposing the transaction rolls it back.
        using (var tx = conn.BeginTransaction(IsolationLevel.ReadCommitted))
        {
            var result = body(conn, tx);
            tx.Commit();
            return result;
        }
    }

    internal void Run(Action<DbConnection, DbTransaction?> body, bool transaction = true) => Run<int>((c, t) => { body(c, t); return 0; }, transaction);

    private void Run(Action<DbConnection> body, bool transaction) => Run<int>((c, _) => { body(c); return 0; }, transaction);

    internal static DbCommand Command(DbConnection c, DbTransaction? tx, string sql, params (string Name, object? Value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            // ADO.NET expresses SQL NULL as DBNull; a plain null would count as a parameter
            // without a value.
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    internal static int Exec(DbConnection c, DbTransaction? tx, string sql, params (string, object?)[] args)
    {
        using var cmd = Command(c, tx, sql, args);
        return cmd.ExecuteNonQuery();
    }

    internal static object? Scalar(DbConnection c, DbTransaction? tx, string sql, params (string, object?)[] args)
    {
        using var cmd = Command(c, tx, sql, args);
        var v = cmd.ExecuteScalar();
        // Null stands both for no row and for a NULL column, so a caller cannot tell them apart.
        return v is DBNull ? null : v;
    }

    /// <summary>
    /// Accepts whichever integer type the provider returns; null converts to 0.
    /// </summary>
    private static long Long(object? v) => Convert.ToInt64(v, CultureInfo.InvariantCulture);

    // 64-bit unsigned totals are kept in signed BIGINT columns: the rules never let them pass
    // long.MaxValue (checked), so the cast below never loses a bit.
    private static long Signed(ulong v) => checked((long)v);

    /// <summary>
    /// Looks the guest id up and, if it is unknown, creates the account in the same transaction. On
    /// WrongSecret, accountId is 0 and must not be used.
    /// </summary>
    public GuestOutcome LogInGuest(string guestId, string secretHash, string name, out long accountId)
    {
        var (outcome, id) = Run((c, tx) =>
        {
            using (var cmd = Command(c, tx, "SELECT id, secret_hash FROM accounts WHERE guest_id = @g" + ForUpdate, ("@g", guestId)))
            using (var r = cmd.ExecuteReader())
            {
                if (r.Read())
                {
                    long known = r.GetInt64(0);
                    string hash = r.IsDBNull(1) ? "" : r.GetString(1);
                    // The comparison takes the same time wherever the first difference lies, so
                    // timing does not show how much of the hash matched.
                    bool same = hash.Length == secretHash.Length && System.Security.Cryptography.CryptographicOperations.FixedTimeEquals(
                        System.Text.Encoding.ASCII.GetBytes(hash), System.Text.Encoding.ASCII.GetBytes(secretHash));
                    return same ? (GuestOutcome.Known, known) : (GuestOutcome.WrongSecret, 0L);
                }
            }
            // FOR UPDATE locks nothing when the row does not exist, so two processes can both get
            // this far with one guest id. The second insert then does nothing and returns no row,
            // where a plain INSERT would throw on the duplicate.
            var made = Scalar(c, tx, "INSERT INTO accounts (guest_id, secret_hash, name, exp, gold, weapon, outfit, created_ms) VALUES (@g, @h, @n, 0, @gold, @w, @o, @t) ON CONFLICT (guest_id) DO NOTHING RETURNING id",
                ("@g", guestId), ("@h", secretHash), ("@n", name), ("@gold", Signed(Catalogue.StartingGold)), ("@w", (long)Catalogue.StartingWeapon), ("@o", (long)Catalogue.StartingOutfit), ("@t", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()));
            if (made is null) return (GuestOutcome.WrongSecret, 0L); // another process made it in the meantime: log in again
            long newId = Long(made);
            AddStartingItems(c, tx, newId);
            return (GuestOutcome.Created, newId);
        });
        accountId = id;
        return outcome;
    }

    /// <summary>
    /// The guest id stays NULL, and since NULLs do not collide in a unique column, any number of
    /// such accounts can exist.
    /// </summary>
    public long CreateAccount(string name) => Run((c, tx) =>
    {
        long id = Long(Scalar(c, tx, "INSERT INTO accounts (guest_id, secret_hash, name, exp, gold, weapon, outfit, created_ms) VALUES (NULL, NULL, @n, 0, @gold, @w, @o, @t) RETURNING id",
            ("@n", name), ("@gold", Signed(Catalogue.StartingGold)), ("@w", (long)Catalogue.StartingWeapon), ("@o", (long)Catalogue.StartingOutfit), ("@t", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds())));
        AddStartingItems(c, tx, id);
        return id;
    });

    /// <summary>
    /// Plain inserts, meant for an account just made. Called in the creating transaction, so no
    /// account is committed without its items.
    /// </summary>
    private static void AddStartingItems(DbConnection c, DbTransaction? tx, long id)
    {
        foreach (var (item, count) in Catalogue.StartingItems)
            Exec(c, tx, "INSERT INTO items (account_id, item_id, count) VALUES (@a, @i, @c)", ("@a", id), ("@i", (long)item), ("@c", Signed(count)));
    }

    public void SaveSession(string tokenHash, long accountId, long expiresMs) => Run((c, tx) =>
    {
        // Each new session clears out expired ones, which keeps the table from growing without
        // end. The strict "<" matches the ">=" in FindSession: a token expiring exactly now is
        // still valid.
        Exec(c, tx, "DELETE FROM sessions WHERE expires_ms < @now", ("@now", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()));
        Exec(c, tx, "INSERT INTO sessions (token_hash, account_id, expires_ms) VALUES (@h, @a, @e)", ("@h", tokenHash), ("@a", accountId), ("@e", expiresMs));
    });

    public long? FindSession(string tokenHash, long nowMs) => Run((c, tx) =>
    {
        var v = Scalar(c, tx, "SELECT account_id FROM sessions WHERE token_hash = @h AND expires_ms >= @now", ("@h", tokenHash), ("@now", nowMs));
        return v is null ? (long?)null : Long(v);
    }, transaction: false);

    /// <summary>
    /// A view for reading only: edits to the returned object are not stored, and PaidLastMinute is
    /// not filled in.
    /// </summary>
    public PlayerState Load(long accountId) => Run((c, tx) => Read(c, tx, accountId, locked: false), transaction: false);

    /// <summary>
    /// The callback runs while the player's row is locked, and on SQLite while all other store
    /// calls wait, so it should be quick and must not call back into the store for a change.
    /// </summary>
    public T Change<T>(long accountId, Func<PlayerState, T> change) => Run((c, tx) =>
    {
        var s = Read(c, tx, accountId, locked: true);
        // Copied before the callback edits Items in place, so that only differing counts are
        // written. With {1:5, 2:3} before and {1:5, 2:4, 7:1} after, items 2 and 7 are written and
        // 1 is skipped.
        var before = new Dictionary<uint, ulong>(s.Items);
        var result = change(s);
        Exec(c, tx, "UPDATE accounts SET name = @n, exp = @x, gold = @g, weapon = @w, outfit = @o WHERE id = @id",
            ("@n", s.Name), ("@x", Signed(s.Exp)), ("@g", Signed(s.Gold)), ("@w", (long)s.Weapon), ("@o", (long)s.Outfit), ("@id", accountId));
        foreach (var (item, count) in s.Items)
        {
            if (before.TryGetValue(item, out var old) && old == count) continue;
            Exec(c, tx, "INSERT INTO items (account_id, item_id, count) VALUES (@a, @i, @c) ON CONFLICT (account_id, item_id) DO UPDATE SET count = excluded.count",
                ("@a", accountId), ("@i", (long)item), ("@c", Signed(count)));
        }
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        foreach (var res in s.NewResults)
        {
            Exec(c, tx, "INSERT INTO results (account_id, level, coins, time_ms, cleared, gold, at_ms) VALUES (@a, @l, @c, @t, @k, @g, @at)",
                ("@a", accountId), ("@l", res.Level), ("@c", (long)res.Coins), ("@t", (long)res.TimeMs), ("@k", res.Cleared ? 1 : 0), ("@g", Signed(res.Gold)), ("@at", now));
            // The callback must have updated Levels for each result it added; a missing level
            // throws here and rolls everything back. The record is stored as it stands in memory,
            // not added to the stored one.
            var rec = s.Levels[res.Level];
            Exec(c, tx, "INSERT INTO level_records (account_id, level, clears, best_time_ms, best_coins) VALUES (@a, @l, @n, @t, @c) ON CONFLICT (account_id, level) DO UPDATE SET clears = excluded.clears, best_time_ms = excluded.best_time_ms, best_coins = excluded.best_coins",
                ("@a", accountId), ("@l", res.Level), ("@n", Signed(rec.Clears)), ("@t", (long)rec.BestTimeMs), ("@c", (long)rec.BestCoins));
        }
        s.NewResults.Clear();
        return result;
    });

    /// <summary>
    /// The account row is read first because that is where the lock is taken: what is read after it
    /// already includes the previous holder's changes. An unknown id throws instead of returning an
    /// empty player.
    /// </summary>
    private PlayerState Read(DbConnection c, DbTransaction? tx, long id, bool locked)
    {
        var s = new PlayerState { Id = id };
        using (var cmd = Command(c, tx, "SELECT name, exp, gold, weapon, outfit FROM accounts WHERE id = @id" + (locked ? ForUpdate : ""), ("@id", id)))
        using (var r = cmd.ExecuteReader())
        {
            if (!r.Read()) throw new KeyNotFoundException($"no account {id}");
            s.Name = r.GetString(0);
            s.Exp = (ulong)r.GetInt64(1);
            s.Gold = (ulong)r.GetInt64(2);
            s.Weapon = (uint)r.GetInt64(3);
            s.Outfit = (uint)r.GetInt64(4);
        }
        using (var cmd = Command(c, tx, "SELECT item_id, count FROM items WHERE account_id = @id", ("@id", id)))
        using (var r = cmd.ExecuteReader())
        {
            while (r.Read())
            {
                uint item = (uint)r.GetInt64(0);
                // Items the catalogue does not list are left out of the state. Their rows stay
                // untouched, since Change writes only what is in Items.
                if (Catalogue.Items.ContainsKey(item)) s.Items[item] = (ulong)r.GetInt64(1);
            }
        }
        // Counted from the table after the row is locked, so two processes paying the same player
        // cannot both miss the other's result. The window is the last 60,000 ms.
        if (locked)
            s.PaidLastMinute = (int)Long(Scalar(c, tx, "SELECT COUNT(*) FROM results WHERE account_id = @id AND at_ms >= @since",
                ("@id", id), ("@since", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() - 60_000)));
        using (var cmd = Command(c, tx, "SELECT level, clears, best_time_ms, best_coins FROM level_records WHERE account_id = @id", ("@id", id)))
        using (var r = cmd.ExecuteReader())
        {
            while (r.Read())
                s.Levels[r.GetString(0)] = new LevelRecord { Clears = (ulong)r.GetInt64(1), BestTimeMs = (uint)r.GetInt64(2), BestCoins = (uint)r.GetInt64(3) };
        }
        return s;
    }

    /// <summary>Chat lines the history keeps; older ones are deleted every <see cref="ChatTrimEvery"/> lines.</summary>
    public const int ChatHistoryKept = 10_000, ChatTrimEvery = 1_000;

    /// <summary>
    /// Counts this process's lines since the store was opened, not the rows in the table.
    /// </summary>
    private int _chatsAdded;

    public void AddChat(long accountId, string name, string text, long atMs)
    {
        Run((c, tx) => Exec(c, tx, "INSERT INTO chat (account_id, name, text, at_ms) VALUES (@a, @n, @t, @at)", ("@a", accountId), ("@n", name), ("@t", text), ("@at", atMs)), transaction: false);
        // Interlocked because this runs outside the SQLite gate. The 1,000th, 2,000th and later
        // thousandth lines trigger a trim by id: with a highest id of 12,000, ids up to 2,000 go.
        // Gaps in the ids would leave fewer than 10,000 rows.
        if (Interlocked.Increment(ref _chatsAdded) % ChatTrimEvery == 0)
            Run((c, tx) => Exec(c, tx, "DELETE FROM chat WHERE id <= (SELECT MAX(id) FROM chat) - @keep", ("@keep", (long)ChatHistoryKept)), transaction: false);
    }

    /// <summary>Chat lines in the history now.</summary>
    public long ChatCount() => Run((c, tx) => Long(Scalar(c, tx, "SELECT COUNT(*) FROM chat")), transaction: false);

    public IReadOnlyList<(long AccountId, string Name, string Text)> RecentChat(int count) => Run((c, tx) =>
    {
        var list = new List<(long, string, string)>();
        // Descending order is what makes LIMIT pick the newest lines; the list is then reversed to
        // run oldest first.
        using var cmd = Command(c, tx, "SELECT account_id, name, text FROM chat ORDER BY id DESC LIMIT @n", ("@n", count));
        using var r = cmd.ExecuteReader();
        while (r.Read()) list.Add((r.GetInt64(0), r.GetString(1), r.GetString(2)));
        list.Reverse();
        return (IReadOnlyList<(long, string, string)>)list;
    }, transaction: false);

    public long AccountCount() => Run((c, tx) => Long(Scalar(c, tx, "SELECT COUNT(*) FROM accounts")), transaction: false);

    public void Dispose()
    {
        // Taking the gate lets a Run in progress on another thread finish before the connection
        // closes.
        if (_sqlite is not null) lock (_sqliteGate) _sqlite.Dispose();
        _pg?.Dispose();
    }
}
