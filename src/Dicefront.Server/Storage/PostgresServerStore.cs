/*
 * Supplies the PostgreSQL half of SqlServerStore: pooled connections, the schema, the jsonb
 * expressions and the change notices. A write queues its notice inside its own transaction, and
 * the server delivers it on commit to a background listener that holds one connection open. That
 * listener, started by AfterInitializeAsync, is the path by which Changed is raised here, so no
 * changes are heard before InitializeAsync has run. DisposeAsync stops the listener before it
 * closes the pool the listener draws from.
 */
using System.Data.Common;
using Npgsql;

namespace Dicefront.Server.Storage;

/// <summary>
/// The storage of a deployment: PostgreSQL, documents as jsonb. Several server processes may share one
/// database; each write queues a NOTIFY in its transaction, and every process LISTENs, so a live query on
/// one process hears about a write made through another.
/// </summary>
public sealed class PostgresServerStore : SqlServerStore
{
    public const string Channel = "dicefront_documents";

    /// <summary>
    /// Processes exclude each other only while they use the same number, so changing it would let
    /// an old and a new build migrate side by side.
    /// </summary>
    private const long MigrationLockKey = 0x44494345; // any fixed number shared by all processes

    private readonly NpgsqlDataSource _source;
    private readonly Action<string> _log;
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Null until AfterInitializeAsync has run, which DisposeAsync allows for.
    /// </summary>
    private Task? _listener;

    public PostgresServerStore(string connectionString, Action<string>? log = null)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        // Creates the pool without connecting, so an unreachable server shows up at the first open
        // and not here.
        _source = NpgsqlDataSource.Create(builder.ConnectionString);
        _log = log ?? (_ => { });
        Description = $"{builder.Host}:{builder.Port}/{builder.Database}";
    }

    /// <summary>Host, port and database, without the password, for logs.</summary>
    public string Description { get; }

    public override string Kind => "postgresql";

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken ct)
        => await _source.OpenConnectionAsync(ct).ConfigureAwait(false);

    /// <summary>
    /// Append new steps and leave existing entries as they are: a database at version 1 skips entry
    /// 0, so an edit there would reach new databases only.
    /// </summary>
    protected override IReadOnlyList<string[]> Migrations { get; } =
    [
        [
            """
            CREATE TABLE documents (
                collection TEXT NOT NULL, id TEXT NOT NULL, body JSONB NOT NULL,
                owner TEXT NOT NULL, read_perm INTEGER NOT NULL, write_perm INTEGER NOT NULL, updated_at BIGINT NOT NULL,
                PRIMARY KEY (collection, id))
            """,
            """
            CREATE TABLE accounts (
                user_id TEXT PRIMARY KEY, name TEXT NOT NULL, name_key TEXT NOT NULL UNIQUE,
                password_hash TEXT NOT NULL, created_at BIGINT NOT NULL)
            """,
            "CREATE TABLE tokens (hash TEXT PRIMARY KEY, user_id TEXT NOT NULL, kind INTEGER NOT NULL, expires_at BIGINT NOT NULL)",
            "CREATE INDEX tokens_expiry ON tokens (expires_at)",
            """
            CREATE TABLE saved_games (
                user_id TEXT NOT NULL, name TEXT NOT NULL, data BYTEA NOT NULL, description TEXT NOT NULL,
                played_seconds BIGINT NOT NULL, modified_at BIGINT NOT NULL, size INTEGER NOT NULL,
                PRIMARY KEY (user_id, name))
            """,
        ],
    ];

    /// <summary>
    /// Yields jsonb rather than text, so sorting on it puts the number 9 before 10.
    /// </summary>
    protected override string JsonField(string parameter) => $"(body -> @{parameter})";

    protected override object FieldArgument(string field) => field;

    protected override string JsonEquals(string fieldParameter, string valueParameter)
        => $"(body -> @{fieldParameter}) = CAST(@{valueParameter} AS jsonb)";

    /// <summary>
    /// Gives JSON text to match the cast in JsonEquals: the string red becomes "red" with its
    /// quotes, the number 5 becomes 5, and so 5 does not match a stored "5".
    /// </summary>
    protected override object EqualsArgument(object value) => System.Text.Json.JsonSerializer.Serialize(value);

    /// <summary>
    /// The body arrives as text and needs the cast to enter a jsonb column; text that is not valid
    /// JSON fails the statement. Since jsonb keeps the value and not the text, spacing and key
    /// order may differ when read back.
    /// </summary>
    protected override string BodyValue(string parameter) => $"CAST(@{parameter} AS jsonb)";

    /// <summary>
    /// The lock belongs to the transaction, so commit or rollback frees it and no unlock call is
    /// needed.
    /// </summary>
    protected override Task LockForMigrationAsync(DbConnection connection, DbTransaction tx, CancellationToken ct)
        => ExecAsync(connection, tx, "SELECT pg_advisory_xact_lock(@k)", ct, ("k", MigrationLockKey));

    /// <summary>
    /// PostgreSQL holds the notice until commit and drops it on rollback. The payload is
    /// collection, newline, id, which ListenAsync takes apart again.
    /// </summary>
    protected override Task NotifyInTransactionAsync(DbConnection connection, DbTransaction tx, DocumentChange change, CancellationToken ct)
        => ExecAsync(connection, tx, "SELECT pg_notify(@ch, @p)", ct, ("ch", Channel), ("p", change.Collection + "\n" + change.Id));

    // every change, this process's own included, comes back through LISTEN
    protected override void AfterCommit(DocumentChange change) { }

    protected override async Task AfterInitializeAsync(CancellationToken ct)
    {
        // Without this option, the code awaiting ready could run inside the listener's own loop
        // and hold it up.
        var ready = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // The caller's token covers only the wait below; the listener itself lives until _stop is
        // cancelled.
        _listener = Task.Run(() => ListenAsync(ready, _stop.Token), CancellationToken.None);
        // Waiting for LISTEN to take effect means that writes made after initialization are heard.
        // After ten seconds this throws TimeoutException.
        await ready.Task.WaitAsync(TimeSpan.FromSeconds(10), ct).ConfigureAwait(false);
    }

    private async Task ListenAsync(TaskCompletionSource ready, CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            try
            {
                await using var c = await _source.OpenConnectionAsync(stop).ConfigureAwait(false);
                // Attached before LISTEN is sent, so that no notice can arrive without a handler.
                c.Notification += (_, e) =>
                {
                    // Splits at the first newline: "rooms\nr1" has cut = 5 and gives "rooms" and
                    // "r1". A payload with no newline or an empty collection is ignored.
                    var cut = e.Payload.IndexOf('\n');
                    if (cut > 0) RaiseChanged(new DocumentChange(e.Payload[..cut], e.Payload[(cut + 1)..]));
                };
                // A LISTEN lasts only as long as its connection, so it is repeated after each
                // reconnect.
                await using (var cmd = new NpgsqlCommand("LISTEN " + Channel, c))
                    await cmd.ExecuteNonQueryAsync(stop).ConfigureAwait(false);
                // Try, because after a reconnect the task is already completed and SetResult would
                // throw.
                ready.TrySetResult();
                while (!stop.IsCancellationRequested) await c.WaitAsync(stop).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e)
            {
                _log($"document change listener lost its connection ({e.Message}); reconnecting");
                // The pause keeps an unreachable server from turning the loop into a busy one.
                try { await Task.Delay(1000, stop).ConfigureAwait(false); }
                catch (OperationCanceledException) { return; }
            }
        }
    }

    public override async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync().ConfigureAwait(false);
        if (_listener is not null)
        {
            // The listener must have let go of its connection before the pool goes, and a failure
            // in it must not stop the rest of the cleanup.
            try { await _listener.ConfigureAwait(false); }
            catch (Exception) { /* stopping */ }
        }
        await _source.DisposeAsync().ConfigureAwait(false);
        _stop.Dispose();
        await base.DisposeAsync().ConfigureAwait(false);
    }
}
