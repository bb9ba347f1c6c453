using System.Text.Json.Nodes;

namespace Dicefront.Game.Platform;

/// <summary>The document database's signed-in identity.</summary>
public sealed record DatabaseUser(string UserId, string DisplayName);

public enum DatabaseStatus
{
    Ok,
    NotFound,
    Refused,
    /// <summary>The identity's token ended; sign in again.</summary>
    SignedOut,
    Unavailable,
}

/// <summary>A document: its id and its fields (numbers, booleans and texts).</summary>
public sealed record DatabaseDocument(string Id, JsonObject Fields);

/// <summary>A query of one collection: an optional equality filter, the order by one field and a limit.</summary>
public sealed record DatabaseQuery(string Collection, string? OrderBy = null, bool Descending = false, int Limit = 100, string? WhereField = null, JsonNode? WhereEquals = null);

/// <summary>
/// The cloud document database of the global map: its own sign-in with the games account's auth code, and
/// get, set (whole document), add with a generated id, delete, queries and live queries on slash-separated
/// paths ("lands/land_a1/invaders"). Every callback arrives on the main thread.
/// </summary>
public interface IDocumentDatabase
{
    /// <summary>True when the database can be reached at all on this device.</summary>
    bool Available { get; }

    /// <summary>The signed-in identity, or null.</summary>
    DatabaseUser? CurrentUser { get; }

    void SignInWithAuthCode(string authCode, Action<DatabaseUser?, string> done);

    void SignOut();

    void Get(string path, Action<DatabaseStatus, DatabaseDocument?> done);

    void Set(string path, JsonObject fields, Action<DatabaseStatus>? done = null);

    void Add(string collection, JsonObject fields, Action<DatabaseStatus, string>? done = null);

    void Delete(string path, Action<DatabaseStatus>? done = null);

    void Query(DatabaseQuery query, Action<DatabaseStatus, IReadOnlyList<DatabaseDocument>> done);

    /// <summary>Hands every new result of the query to <paramref name="onResult"/> until disposed.</summary>
    IDisposable Listen(DatabaseQuery query, Action<IReadOnlyList<DatabaseDocument>> onResult);
}

/// <summary>No document database on this device.</summary>
public sealed class OfflineDocumentDatabase : IDocumentDatabase
{
    public bool Available => false;
    public DatabaseUser? CurrentUser => null;
    public void SignInWithAuthCode(string authCode, Action<DatabaseUser?, string> done) => done(null, OfflineGameServices.Unavailable);
    public void SignOut() { }
    public void Get(string path, Action<DatabaseStatus, DatabaseDocument?> done) => done(DatabaseStatus.Unavailable, null);
    public void Set(string path, JsonObject fields, Action<DatabaseStatus>? done = null) => done?.Invoke(DatabaseStatus.Unavailable);
    public void Add(string collection, JsonObject fields, Action<DatabaseStatus, string>? done = null) => done?.Invoke(DatabaseStatus.Unavailable, "");
    public void Delete(string path, Action<DatabaseStatus>? done = null) => done?.Invoke(DatabaseStatus.Unavailable);
    public void Query(DatabaseQuery query, Action<DatabaseStatus, IReadOnlyList<DatabaseDocument>> done) => done(DatabaseStatus.Unavailable, []);
    public IDisposable Listen(DatabaseQuery query, Action<IReadOnlyList<DatabaseDocument>> onResult) => new Nothing();

    private sealed class Nothing : IDisposable
    {
        public void Dispose() { }
    }
}
