namespace Dicefront.Server.Storage;

/// <summary>Documents with owner and permissions; every write replaces the whole document.</summary>
public interface IDocumentStore
{
    Task<StoredDocument?> GetAsync(string collection, string id, CancellationToken ct = default);

    Task SetAsync(DocumentWrite write, CancellationToken ct = default);

    /// <summary>Adds a document only when the id is free; false when it exists.</summary>
    Task<bool> AddAsync(DocumentWrite write, CancellationToken ct = default);

    /// <summary>True when a document was removed.</summary>
    Task<bool> DeleteAsync(string collection, string id, CancellationToken ct = default);

    Task<IReadOnlyList<StoredDocument>> QueryAsync(DocumentQuery query, CancellationToken ct = default);

    Task<int> CountAsync(string collection, CancellationToken ct = default);

    /// <summary>
    /// Raised after a write or delete is committed, by this process or (with a shared database) another one.
    /// Raised on a background thread; handlers must be quick and must not throw.
    /// </summary>
    event Action<DocumentChange>? Changed;
}

public interface IAccountStore
{
    /// <summary>False when the name (compared without case) is taken.</summary>
    Task<bool> CreateAccountAsync(AccountRecord account, CancellationToken ct = default);

    Task<AccountRecord?> FindAccountByNameAsync(string name, CancellationToken ct = default);

    Task<AccountRecord?> GetAccountAsync(string userId, CancellationToken ct = default);

    Task PutTokenAsync(string tokenHash, string userId, TokenKind kind, long expiresAt, CancellationToken ct = default);

    /// <summary>The user of a valid token; a single-use token is removed by this call.</summary>
    Task<string?> UseTokenAsync(string tokenHash, TokenKind kind, long now, bool consume, CancellationToken ct = default);

    Task DeleteTokenAsync(string tokenHash, CancellationToken ct = default);

    /// <summary>Removes expired tokens; answers how many.</summary>
    Task<int> PurgeTokensAsync(long now, CancellationToken ct = default);
}

public interface ISavedGameStore
{
    Task<IReadOnlyList<SavedGameMeta>> ListSavesAsync(string userId, int max, CancellationToken ct = default);

    Task<(SavedGameMeta Meta, byte[] Data)?> GetSaveAsync(string userId, string name, CancellationToken ct = default);

    Task<SavedGameMeta> PutSaveAsync(string userId, string name, byte[] data, string description, long playedSeconds, long now, CancellationToken ct = default);

    Task<bool> DeleteSaveAsync(string userId, string name, CancellationToken ct = default);

    Task<int> CountSavesAsync(string userId, CancellationToken ct = default);
}

/// <summary>The server's whole storage: documents, accounts and saved games in one database.</summary>
public interface IServerStore : IDocumentStore, IAccountStore, ISavedGameStore, IAsyncDisposable
{
    /// <summary>Creates or upgrades the schema; safe to run on every start and from several processes.</summary>
    Task InitializeAsync(CancellationToken ct = default);

    /// <summary>The schema version the database is at after <see cref="InitializeAsync"/>.</summary>
    int SchemaVersion { get; }

    /// <summary>"sqlite" or "postgresql", for logs.</summary>
    string Kind { get; }
}
