/*
 * Gives the shared SQL store its SQLite side: how a connection is opened, which tables exist, and
 * the SQL fragments that reach into a document's JSON body. The constructor settles the file path
 * and the connection string, and OpenAsync builds each connection from that string. The fragment
 * methods and the argument methods work in pairs, one writing the SQL text and the other shaping
 * the value bound to it, so both sides of a pair must change together.
 */
using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Dicefront.Server.Storage;

/// <summary>
/// The embedded storage: one SQLite file in write-ahead-log mode. Each write is a committed transaction
/// with a full sync before it is acknowledged, so killing the process loses no answered write. One writer
/// at a time (SQLite's own rule); readers run beside it.
/// </summary>
public sealed class SqliteServerStore : SqlServerStore
{
    public const string DefaultFileName = "dicefront.db";

    private readonly string _connectionString;
    /// <summary>
    /// One permit per store instance, handed to the base class through WriteGate. Two instances on
    /// the same file do not share it; between them only SQLite's own locking and the busy wait
    /// apply.
    /// </summary>
    private readonly SemaphoreSlim _writeGate = new(1, 1);

    public SqliteServerStore(string file)
    {
        // The full path keeps the store on the same file if the current directory changes later,
        // and gives a bare file name a folder to create. SQLite can create the file but not its
        // folder.
        FilePath = Path.GetFullPath(file);
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 10,
        }.ToString();
    }

    public string FilePath { get; }

    public override string Kind => "sqlite";

    protected override SemaphoreSlim WriteGate => _writeGate;

    /// <summary>
    /// The caller owns the open connection it gets and must dispose it.
    /// </summary>
    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken ct)
    {
        var c = new SqliteConnection(_connectionString);
        try
        {
            await c.OpenAsync(ct).ConfigureAwait(false);
            await using var cmd = c.CreateCommand();
            // the journal mode sticks to the file; the sync level and the busy wait are per connection
            cmd.CommandText = "PRAGMA journal_mode=WAL; PRAGMA synchronous=FULL; PRAGMA busy_timeout=10000;";
            await cmd.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
            return c;
        }
        catch
        {
            // On a failure or a cancellation the caller never receives the connection, so it has
            // to be released here.
            await c.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    /// <summary>
    /// Statements stand in dependency order: the tokens_expiry index needs the tokens table before
    /// it.
    /// </summary>
    protected override IReadOnlyList<string[]> Migrations { get; } =
    [
        [
            """
            CREATE TABLE documents (
                collection TEXT NOT NULL, id TEXT NOT NULL, body TEXT NOT NULL CHECK (json_valid(body)),
                owner TEXT NOT NULL, read_perm INTEGER NOT NULL, write_perm INTEGER NOT NULL, updated_at INTEGER NOT NULL,
                PRIMARY KEY (collection, id))
            """,
            """
            CREATE TABLE accounts (
                user_id TEXT PRIMARY KEY, name TEXT NOT NULL, name_key TEXT NOT NULL UNIQUE,
                password_hash TEXT NOT NULL, created_at INTEGER NOT NULL)
            """,
            "CREATE TABLE tokens (hash TEXT PRIMARY KEY, user_id TEXT NOT NULL, kind INTEGER NOT NULL, expires_at INTEGER NOT NULL)",
            "CREATE INDEX tokens_expiry ON tokens (expires_at)",
            """
            CREATE TABLE saved_games (
                user_id TEXT NOT NULL, name TEXT NOT NULL, data BLOB NOT NULL, description TEXT NOT NULL,
                played_seconds INTEGER NOT NULL, modified_at INTEGER NOT NULL, size INTEGER NOT NULL,
                PRIMARY KEY (user_id, name))
            """,
        ],
    ];

    /// <summary>
    /// Takes the parameter's name without the @. The field travels as a bound JSON path from
    /// FieldArgument, so "score" is sent as "$.score".
    /// </summary>
    protected override string JsonField(string parameter) => $"json_extract(body, @{parameter})";

    protected override object FieldArgument(string field) => "$." + field;

    protected override string JsonEquals(string fieldParameter, string valueParameter)
        => $"json_extract(body, @{fieldParameter}) = @{valueParameter}";

    // json_extract answers JSON true and false as 1 and 0
    protected override object EqualsArgument(object value) => value is bool b ? (b ? 1L : 0L) : value;

    /// <summary>
    /// The body column is plain TEXT, so the parameter needs no conversion around it.
    /// </summary>
    protected override string BodyValue(string parameter) => "@" + parameter;

    public override async ValueTask DisposeAsync()
    {
        // Pooled connections keep the file open after their disposal; clearing the pools lets it
        // go. The call reaches every SQLite pool in the process.
        SqliteConnection.ClearAllPools();
        _writeGate.Dispose();
        await base.DisposeAsync().ConfigureAwait(false);
    }
}
