/*
 * Implements document, account, token and saved-game storage over ADO.NET, with hooks that a
 * subclass fills in for its SQL dialect, locking and change notices. Reads open a connection of
 * their own and run one command; writes go through InWriteTransactionAsync, which takes the
 * optional gate, runs the work and commits. Document writes also queue a notice before the commit
 * and call AfterCommit after it, and RaiseChanged passes a change on to the subscribers.
 * InitializeAsync must finish before other calls, since it creates the tables they use.
 */
using System.Data.Common;

namespace Dicefront.Server.Storage;

/// <summary>
/// The storage on a SQL database. One body of SQL for both databases; the few places where they differ
/// (JSON access, the schema's types, change notices) are left to the two subclasses. Every value reaches
/// the database as a parameter; field names of queries are checked ids passed as parameters too.
/// </summary>
public abstract class SqlServerStore : IServerStore
{
    public abstract string Kind { get; }

    /// <summary>
    /// Stays 0 until InitializeAsync has committed.
    /// </summary>
    public int SchemaVersion { get; private set; }

    public event Action<DocumentChange>? Changed;

    /// <summary>
    /// The caller owns the connection and disposes it.
    /// </summary>
    protected abstract ValueTask<DbConnection> OpenAsync(CancellationToken ct);

    /// <summary>Schema steps: entry i brings the database from version i to i + 1.</summary>
    protected abstract IReadOnlyList<string[]> Migrations { get; }

    /// <summary>SQL for the JSON value of the field whose name (or path) is in the parameter.</summary>
    protected abstract string JsonField(string parameter);

    /// <summary>The parameter value that names a field for <see cref="JsonField"/>.</summary>
    protected abstract object FieldArgument(string field);

    /// <summary>SQL comparing a field with the equality value in the parameter.</summary>
    protected abstract string JsonEquals(string fieldParameter, string valueParameter);

    /// <summary>
    /// Turns a filter value into the form that JsonEquals compares with, so a subclass must change
    /// the two together.
    /// </summary>
    protected abstract object EqualsArgument(object value);

    /// <summary>SQL that turns the body parameter into the stored body.</summary>
    protected abstract string BodyValue(string parameter);

    /// <summary>Run inside every write transaction, before commit: the place to queue a change notice.</summary>
    protected virtual Task NotifyInTransactionAsync(DbConnection connection, DbTransaction tx, DocumentChange change, CancellationToken ct)
        => Task.CompletedTask;

    /// <summary>Run after a write committed. Databases without their own notices raise the change here.</summary>
    protected virtual void AfterCommit(DocumentChange change) => RaiseChanged(change);

    /// <summary>Serializes writers where the database wants one writer at a time.</summary>
    protected virtual SemaphoreSlim? WriteGate => null;

    /// <summary>Held around the migrations so that two processes starting together do not both migrate.</summary>
    protected virtual Task LockForMigrationAsync(DbConnection connection, DbTransaction tx, CancellationToken ct) => Task.CompletedTask;

    /// <summary>
    /// Calls the handlers one after another on the calling thread, so a slow one delays the rest
    /// and whoever raised the change.
    /// </summary>
    protected void RaiseChanged(DocumentChange change)
    {
        // The local copy stays valid if the last handler unsubscribes after the null check.
        var handlers = Changed;
        if (handlers is null) return;
        // Invoking the delegate as a whole would end at the first exception, so each handler is
        // called by itself.
        foreach (Action<DocumentChange> h in handlers.GetInvocationList())
        {
            try { h(change); }
            catch (Exception) { /* one listener must not stop the others */ }
        }
    }

    public static long NowMs() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    // ---- schema ----

    public async Task InitializeAsync(CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        await using var tx = await c.BeginTransactionAsync(ct).ConfigureAwait(false);
        // Must come before the version is read: a second process then waits here and afterwards
        // sees the version the first one committed, instead of repeating its steps.
        await LockForMigrationAsync(c, tx, ct).ConfigureAwait(false);
        await ExecAsync(c, tx, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)", ct).ConfigureAwait(false);
        // An empty table counts as version 0, which is a new database.
        var version = Convert.ToInt32(await ScalarAsync(c, tx, "SELECT COALESCE(MAX(version), 0) FROM schema_version", ct).ConfigureAwait(false) ?? 0);
        // An older server must not work on a schema it does not know.
        if (version > Migrations.Count)
            throw new InvalidOperationException($"the database has schema version {version}, newer than this server ({Migrations.Count})");
        // With one migration, a database at 0 runs entry 0 and records 1, while a database at 1
        // skips the loop.
        for (var v = version; v < Migrations.Count; v++)
        {
            foreach (var sql in Migrations[v]) await ExecAsync(c, tx, sql, ct).ConfigureAwait(false);
            // Delete and insert keep a single row holding the current version.
            await ExecAsync(c, tx, "DELETE FROM schema_version", ct).ConfigureAwait(false);
            await ExecAsync(c, tx, "INSERT INTO schema_version (version) VALUES (@v)", ct, ("v", v + 1)).ConfigureAwait(false);
        }
        // The steps and the version number are committed together, so a failure midway does not
        // leave a number that disagrees with the tables.
        await tx.CommitAsync(ct).ConfigureAwait(false);
        SchemaVersion = Migrations.Count;
        // Comes after the commit because other connections can see the new tables only from then
        // on.
        await AfterInitializeAsync(ct).ConfigureAwait(false);
    }

    /// <summary>Run once the schema is current, e.g. to start listening for other processes' changes.</summary>
    protected virtual Task AfterInitializeAsync(CancellationToken ct) => Task.CompletedTask;

    // ---- documents ----

    private const string DocumentColumns = "collection, id, body, owner, read_perm, write_perm, updated_at";

    /// <summary>
    /// Collection and id form the primary key, so there is at most one row; null means there is
    /// none.
    /// </summary>
    public async Task<StoredDocument?> GetAsync(string collection, string id, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        await using var cmd = Command(c, null, $"SELECT {DocumentColumns} FROM documents WHERE collection = @c AND id = @id", ("c", collection), ("id", id));
        await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        return await r.ReadAsync(ct).ConfigureAwait(false) ? ReadDocument(r) : null;
    }

    /// <summary>
    /// Hands back the inner task as a plain Task, so the row result is dropped while failures still
    /// reach the caller.
    /// </summary>
    public Task SetAsync(DocumentWrite write, CancellationToken ct = default)
        => WriteDocumentAsync(write, upsert: true, ct);

    public async Task<bool> AddAsync(DocumentWrite write, CancellationToken ct = default)
        => await WriteDocumentAsync(write, upsert: false, ct).ConfigureAwait(false);

    /// <summary>
    /// Shared by SetAsync and AddAsync, which differ only in what happens when the key exists. True
    /// means that a row was inserted or replaced.
    /// </summary>
    private async Task<bool> WriteDocumentAsync(DocumentWrite w, bool upsert, CancellationToken ct)
    {
        // "excluded" is the row that was offered for insertion. With NOTHING, a taken id affects 0
        // rows and raises no error, so AddAsync needs no separate existence check that another
        // writer could slip past.
        var sql = $"INSERT INTO documents ({DocumentColumns}) VALUES (@c, @id, {BodyValue("body")}, @owner, @rp, @wp, @at) ON CONFLICT (collection, id) DO "
                  + (upsert ? "UPDATE SET body = excluded.body, owner = excluded.owner, read_perm = excluded.read_perm, write_perm = excluded.write_perm, updated_at = excluded.updated_at" : "NOTHING");
        var change = new DocumentChange(w.Collection, w.Id);
        var n = await InWriteTransactionAsync(async (c, tx) =>
        {
            var rows = await ExecAsync(c, tx, sql, ct, ("c", w.Collection), ("id", w.Id), ("body", w.Json), ("owner", w.Owner),
                ("rp", (int)w.Read), ("wp", (int)w.Write), ("at", NowMs())).ConfigureAwait(false);
            // Queued in the same transaction so that the notice and the write succeed or fail
            // together; an add that changed nothing announces nothing.
            if (rows > 0) await NotifyInTransactionAsync(c, tx, change, ct).ConfigureAwait(false);
            return rows;
        }, ct).ConfigureAwait(false);
        // Only after the commit, so that a handler which reads the document back finds the new
        // state.
        if (n > 0) AfterCommit(change);
        return n > 0;
    }

    /// <summary>
    /// Follows the same path as a write: a missing document gives 0 rows, no notice and false.
    /// </summary>
    public async Task<bool> DeleteAsync(string collection, string id, CancellationToken ct = default)
    {
        var change = new DocumentChange(collection, id);
        var n = await InWriteTransactionAsync(async (c, tx) =>
        {
            var rows = await ExecAsync(c, tx, "DELETE FROM documents WHERE collection = @c AND id = @id", ct, ("c", collection), ("id", id)).ConfigureAwait(false);
            if (rows > 0) await NotifyInTransactionAsync(c, tx, change, ct).ConfigureAwait(false);
            return rows;
        }, ct).ConfigureAwait(false);
        if (n > 0) AfterCommit(change);
        return n > 0;
    }

    /// <summary>
    /// Builds the SQL from fixed fragments and sends names and values as parameters. Bad fields
    /// throw ArgumentException before a connection is opened.
    /// </summary>
    public async Task<IReadOnlyList<StoredDocument>> QueryAsync(DocumentQuery q, CancellationToken ct = default)
    {
        if (q.OrderBy is not null && !DocumentPath.IsValidField(q.OrderBy)) throw new ArgumentException("bad order field");
        // A filter field needs a value to compare with; a value without a field is ignored.
        if (q.WhereField is not null && (!DocumentPath.IsValidField(q.WhereField) || q.WhereEquals is null)) throw new ArgumentException("bad filter");
        // Out-of-range limits are adjusted, not refused: 0 or -5 becomes 1, and anything above
        // MaxLimit becomes MaxLimit.
        var limit = Math.Clamp(q.Limit, 1, DocumentQuery.MaxLimit);
        var args = new List<(string, object?)> { ("c", q.Collection), ("limit", limit) };
        var sql = $"SELECT {DocumentColumns} FROM documents WHERE collection = @c";
        if (q.WhereField is not null)
        {
            // The names given here must match those added to args below, without the '@'.
            sql += " AND " + JsonEquals("wf", "wv");
            args.Add(("wf", FieldArgument(q.WhereField)));
            args.Add(("wv", EqualsArgument(q.WhereEquals!)));
        }
        if (q.OrderBy is not null)
        {
            // The id breaks ties, so documents with equal field values keep a fixed order and
            // LIMIT cuts at a predictable place.
            sql += " ORDER BY " + JsonField("of") + (q.Descending ? " DESC" : " ASC") + ", id";
            args.Add(("of", FieldArgument(q.OrderBy)));
        }
        else sql += " ORDER BY id";
        sql += " LIMIT @limit";

        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        await using var cmd = Command(c, null, sql, args.ToArray());
        await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        var list = new List<StoredDocument>();
        while (await r.ReadAsync(ct).ConfigureAwait(false)) list.Add(ReadDocument(r));
        return list;
    }

    /// <summary>
    /// COUNT may come back as a 64-bit number, hence the conversion, which throws if the count does
    /// not fit an int.
    /// </summary>
    public async Task<int> CountAsync(string collection, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        return Convert.ToInt32(await ScalarAsync(c, null, "SELECT COUNT(*) FROM documents WHERE collection = @c", ct, ("c", collection)).ConfigureAwait(false));
    }

    /// <summary>
    /// Reads by position, so the order must follow DocumentColumns. Convert accepts whichever
    /// integer width the driver returns for the numeric columns.
    /// </summary>
    private static StoredDocument ReadDocument(DbDataReader r) => new(
        r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3),
        (ReadPermission)Convert.ToInt32(r.GetValue(4)), (WritePermission)Convert.ToInt32(r.GetValue(5)), Convert.ToInt64(r.GetValue(6)));

    // ---- accounts and tokens ----

    public async Task<bool> CreateAccountAsync(AccountRecord a, CancellationToken ct = default)
    {
        // The conflict clause names no column, so a taken user id gives false just as a taken name
        // does. Letting the unique key decide means that two simultaneous sign-ups for one name
        // cannot both succeed.
        var n = await InWriteTransactionAsync((c, tx) => ExecAsync(c, tx,
            "INSERT INTO accounts (user_id, name, name_key, password_hash, created_at) VALUES (@u, @n, @k, @h, @at) ON CONFLICT DO NOTHING", ct,
            ("u", a.UserId), ("n", a.Name), ("k", NameKey(a.Name)), ("h", a.PasswordHash), ("at", a.CreatedAt)), ct).ConfigureAwait(false);
        return n > 0;
    }

    /// <summary>Names are unique without regard to case.</summary>
    public static string NameKey(string name) => name.Trim().ToUpperInvariant();

    /// <summary>
    /// Goes through the same NameKey as account creation, so " Ann " and "ANN" both look for "ANN".
    /// </summary>
    public async Task<AccountRecord?> FindAccountByNameAsync(string name, CancellationToken ct = default)
        => await ReadAccountAsync("name_key = @k", ("k", NameKey(name)), ct).ConfigureAwait(false);

    public async Task<AccountRecord?> GetAccountAsync(string userId, CancellationToken ct = default)
        => await ReadAccountAsync("user_id = @k", ("k", userId), ct).ConfigureAwait(false);

    private async Task<AccountRecord?> ReadAccountAsync(string where, (string, object?) arg, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        await using var cmd = Command(c, null, "SELECT user_id, name, password_hash, created_at FROM accounts WHERE " + where, arg);
        await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        if (!await r.ReadAsync(ct).ConfigureAwait(false)) return null;
        // Returns the name as it was stored, not the upper-case key.
        return new AccountRecord(r.GetString(0), r.GetString(1), r.GetString(2), Convert.ToInt64(r.GetValue(3)));
    }

    /// <summary>
    /// There is no conflict clause, so a hash that is already stored makes the insert throw.
    /// </summary>
    public async Task PutTokenAsync(string tokenHash, string userId, TokenKind kind, long expiresAt, CancellationToken ct = default)
        => await InWriteTransactionAsync((c, tx) => ExecAsync(c, tx,
            "INSERT INTO tokens (hash, user_id, kind, expires_at) VALUES (@h, @u, @k, @e)", ct,
            ("h", tokenHash), ("u", userId), ("k", (int)kind), ("e", expiresAt)), ct).ConfigureAwait(false);

    /// <summary>
    /// Null covers an unknown hash, another kind and an expired token alike. Expiry is exclusive: a
    /// token with expires_at 1000 works at 999 but not at 1000.
    /// </summary>
    public async Task<string?> UseTokenAsync(string tokenHash, TokenKind kind, long now, bool consume, CancellationToken ct = default)
    {
        // When consuming, the check and the removal are one DELETE that returns the user, so of
        // two simultaneous calls only one gets the id. A SELECT followed by a DELETE would let
        // both through.
        var sql = (consume ? "DELETE FROM tokens" : "SELECT user_id FROM tokens")
                  + " WHERE hash = @h AND kind = @k AND expires_at > @now" + (consume ? " RETURNING user_id" : "");
        // A plain check changes nothing, so it needs neither the write gate nor a transaction.
        if (!consume)
        {
            await using var c = await OpenAsync(ct).ConfigureAwait(false);
            return await ScalarAsync(c, null, sql, ct, ("h", tokenHash), ("k", (int)kind), ("now", now)).ConfigureAwait(false) as string;
        }
        return await InWriteTransactionAsync(async (c, tx) =>
            await ScalarAsync(c, tx, sql, ct, ("h", tokenHash), ("k", (int)kind), ("now", now)).ConfigureAwait(false) as string, ct).ConfigureAwait(false);
    }

    /// <summary>
    /// Deleting an unknown hash is no error; the row count is not passed on.
    /// </summary>
    public async Task DeleteTokenAsync(string tokenHash, CancellationToken ct = default)
        => await InWriteTransactionAsync((c, tx) => ExecAsync(c, tx, "DELETE FROM tokens WHERE hash = @h", ct, ("h", tokenHash)), ct).ConfigureAwait(false);

    /// <summary>
    /// Uses &lt;= where UseTokenAsync uses &gt;, so with the same clock value it removes only
    /// tokens that could no longer be used.
    /// </summary>
    public async Task<int> PurgeTokensAsync(long now, CancellationToken ct = default)
        => await InWriteTransactionAsync((c, tx) => ExecAsync(c, tx, "DELETE FROM tokens WHERE expires_at <= @now", ct, ("now", now)), ct).ConfigureAwait(false);

    // ---- saved games ----

    public async Task<IReadOnlyList<SavedGameMeta>> ListSavesAsync(string userId, int max, CancellationToken ct = default)
    {
        // Newest first, with the name deciding equal times. The size comes from its own column, so
        // the list does not load the save data; max is held between 1 and 100.
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        await using var cmd = Command(c, null,
            "SELECT name, description, played_seconds, modified_at, size FROM saved_games WHERE user_id = @u ORDER BY modified_at DESC, name LIMIT @max",
            ("u", userId), ("max", Math.Clamp(max, 1, 100)));
        await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        var list = new List<SavedGameMeta>();
        while (await r.ReadAsync(ct).ConfigureAwait(false)) list.Add(ReadMeta(r));
        return list;
    }

    /// <summary>
    /// Selects the five columns of ReadMeta in its order and then the data, which is why the bytes
    /// are at index 5.
    /// </summary>
    public async Task<(SavedGameMeta Meta, byte[] Data)?> GetSaveAsync(string userId, string name, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        await using var cmd = Command(c, null,
            "SELECT name, description, played_seconds, modified_at, size, data FROM saved_games WHERE user_id = @u AND name = @n", ("u", userId), ("n", name));
        await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        if (!await r.ReadAsync(ct).ConfigureAwait(false)) return null;
        return (ReadMeta(r), (byte[])r.GetValue(5));
    }

    /// <summary>
    /// Creates the save or replaces the one with the same user and name; no limit on the number of
    /// saves is checked here.
    /// </summary>
    public async Task<SavedGameMeta> PutSaveAsync(string userId, string name, byte[] data, string description, long playedSeconds, long now, CancellationToken ct = default)
    {
        await InWriteTransactionAsync((c, tx) => ExecAsync(c, tx,
            "INSERT INTO saved_games (user_id, name, data, description, played_seconds, modified_at, size) VALUES (@u, @n, @d, @desc, @p, @at, @s) "
            + "ON CONFLICT (user_id, name) DO UPDATE SET data = excluded.data, description = excluded.description, played_seconds = excluded.played_seconds, "
            + "modified_at = excluded.modified_at, size = excluded.size", ct,
            ("u", userId), ("n", name), ("d", data), ("desc", description), ("p", playedSeconds), ("at", now), ("s", data.Length)), ct).ConfigureAwait(false);
        // Built from the values just written, which spares a second read; size is the byte length
        // of data.
        return new SavedGameMeta(name, description, playedSeconds, now, data.Length);
    }

    public async Task<bool> DeleteSaveAsync(string userId, string name, CancellationToken ct = default)
        => await InWriteTransactionAsync((c, tx) => ExecAsync(c, tx,
            "DELETE FROM saved_games WHERE user_id = @u AND name = @n", ct, ("u", userId), ("n", name)), ct).ConfigureAwait(false) > 0;

    public async Task<int> CountSavesAsync(string userId, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        return Convert.ToInt32(await ScalarAsync(c, null, "SELECT COUNT(*) FROM saved_games WHERE user_id = @u", ct, ("u", userId)).ConfigureAwait(false));
    }

    /// <summary>
    /// Depends on the column order name, description, played_seconds, modified_at, size, which both
    /// save queries must keep.
    /// </summary>
    private static SavedGameMeta ReadMeta(DbDataReader r)
        => new(r.GetString(0), r.GetString(1), Convert.ToInt64(r.GetValue(2)), Convert.ToInt64(r.GetValue(3)), Convert.ToInt32(r.GetValue(4)));

    // ---- plumbing ----

    /// <summary>Runs <paramref name="work"/> in a transaction that is committed before this returns.</summary>
    protected async Task<T> InWriteTransactionAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct)
    {
        var gate = WriteGate;
        // Stays outside the try: if the wait is cancelled, the gate was not entered and must not
        // be released.
        if (gate is not null) await gate.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            await using var c = await OpenAsync(ct).ConfigureAwait(false);
            await using var tx = await c.BeginTransactionAsync(ct).ConfigureAwait(false);
            // If the work throws, the commit is skipped and disposing the transaction rolls it
            // back.
            var result = await work(c, tx).ConfigureAwait(false);
            await tx.CommitAsync(ct).ConfigureAwait(false);
            return result;
        }
        finally
        {
            // Runs after the transaction and connection are disposed, so the next writer starts
            // only when this one has let go of the database. It also runs on failure; otherwise
            // later writers would wait forever.
            gate?.Release();
        }
    }

    /// <summary>
    /// The caller disposes the command. Argument names are given without the '@' that the SQL text
    /// puts before them.
    /// </summary>
    protected static DbCommand Command(DbConnection c, DbTransaction? tx, string sql, params (string Name, object? Value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            // ADO.NET expresses SQL NULL as DBNull, not as a null reference.
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    /// <summary>
    /// Returns the number of affected rows, which the write methods use to tell whether anything
    /// changed.
    /// </summary>
    protected static async Task<int> ExecAsync(DbConnection c, DbTransaction? tx, string sql, CancellationToken ct, params (string, object?)[] args)
    {
        await using var cmd = Command(c, tx, sql, args);
        return await cmd.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
    }

    /// <summary>
    /// Null stands both for no row and for a SQL NULL, so callers cannot tell the two apart.
    /// </summary>
    protected static async Task<object?> ScalarAsync(DbConnection c, DbTransaction? tx, string sql, CancellationToken ct, params (string, object?)[] args)
    {
        await using var cmd = Command(c, tx, sql, args);
        var v = await cmd.ExecuteScalarAsync(ct).ConfigureAwait(false);
        return v is DBNull ? null : v;
    }

    /// <summary>
    /// Holds nothing of its own to release, because connections are opened and disposed per call;
    /// subclasses override it for what they own.
    /// </summary>
    public virtual ValueTask DisposeAsync()
    {
        GC.SuppressFinalize(this);
        return ValueTask.CompletedTask;
    }
}
