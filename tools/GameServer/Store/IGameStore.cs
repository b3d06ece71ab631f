namespace Moonshell.SampleServer.Store;

/// <summary>How a guest login went: the account, and whether it was made now or the secret was wrong.</summary>
public enum GuestOutcome { Known, Created, WrongSecret }

/// <summary>
/// Where the server keeps players: accounts with their guest id and a hash of its secret, session
/// tokens (hashes), inventories, equipment, per-level records, accepted results and chat history.
/// One implementation over SQL (<see cref="SqlGameStore"/>) serves SQLite and PostgreSQL; every
/// change of a player is one transaction that reads the row locked, applies the rules and writes it
/// back, so several server processes on one database never lose each other's changes.
/// </summary>
public interface IGameStore : IDisposable
{
    /// <summary>"SQLite FILE" or "PostgreSQL HOST:PORT/DB" (no password), for the log.</summary>
    string Description { get; }

    /// <summary>The schema version the database is at after the migrations ran.</summary>
    int SchemaVersion { get; }

    /// <summary>True when several server processes may share this store (PostgreSQL).</summary>
    bool Shared { get; }

    GuestOutcome LogInGuest(string guestId, string secretHash, string name, out long accountId);

    /// <summary>A new account without a guest id (lives as long as the database; nothing logs in to it again but a session token).</summary>
    long CreateAccount(string name);

    void SaveSession(string tokenHash, long accountId, long expiresMs);

    /// <summary>The account of a session token that has not expired at <paramref name="nowMs"/>.</summary>
    long? FindSession(string tokenHash, long nowMs);

    PlayerState Load(long accountId);

    /// <summary>Loads the player locked, runs <paramref name="change"/>, writes the state back and commits; an exception rolls it back.</summary>
    T Change<T>(long accountId, Func<PlayerState, T> change);

    void AddChat(long accountId, string name, string text, long atMs);

    /// <summary>The last <paramref name="count"/> chat lines, oldest first.</summary>
    IReadOnlyList<(long AccountId, string Name, string Text)> RecentChat(int count);

    long AccountCount();
}
