/*
 * Offers the map's document operations as callbacks on top of ServerApiClient. SignInWithAuthCode
 * must succeed first, since CallAsync refuses to send anything without a current user. Get, Set,
 * Add, Delete and Query go through Run, which calls CallAsync on the thread pool and posts the
 * result; CallAsync adds the token and, after an Unauthorized answer, renews it and tries once
 * more. Listen takes its own way: it reads the token at each connect and renews it when an error
 * mentions 401. The token and user are shared between threads and are touched only under _gate.
 */
using System.Text.Json.Nodes;
using Dicefront.Game.Platform;

namespace Dicefront.Net.Services;

/// <summary>
/// The global map's document database on the game server. Signs in by exchanging the games account's auth
/// code for a bearer token; a token that ends is renewed through the account's session and the call
/// repeated once. Results come back through <c>post</c> (the world's main-thread queue).
/// </summary>
public sealed class ServerDocumentDatabase : IDocumentDatabase
{
    private readonly ServerApiClient _client;
    /// <summary>
    /// Source of new auth codes. When null, an ended token cannot be renewed and calls end as
    /// SignedOut until the next sign-in.
    /// </summary>
    private readonly ServerGameServices? _account;
    private readonly Action<Action> _post;
    private readonly Action<string> _log;
    /// <summary>
    /// Guards _token and _user, which pool threads write and other threads read. It is held only
    /// for the assignment or read, not across an await.
    /// </summary>
    private readonly object _gate = new();
    private string _token = "";
    private DatabaseUser? _user;

    public ServerDocumentDatabase(ServerApiClient client, ServerGameServices? account, Action<Action> post, Action<string>? log = null)
    {
        _client = client;
        _account = account;
        _post = post;
        _log = log ?? (_ => { });
    }

    public bool Available => true;

    public DatabaseUser? CurrentUser { get { lock (_gate) return _user; } }

    private string Token { get { lock (_gate) return _token; } }

    public void SignInWithAuthCode(string authCode, Action<DatabaseUser?, string> done)
    {
        _ = Task.Run(async () =>
        {
            // A failed exchange leaves an earlier token and user in place; the callback then gets
            // a null user and the error text.
            var r = await _client.ExchangeAuthCodeAsync(authCode).ConfigureAwait(false);
            DatabaseUser? user = null;
            if (r.Ok)
            {
                user = new DatabaseUser(r.Value!.UserId, r.Value.DisplayName);
                lock (_gate)
                {
                    _token = r.Value.Token;
                    _user = user;
                }
            }
            // Posted after the state is set, so the callback can already start document calls.
            _post(() => done(user, r.Error));
        });
    }

    public void SignOut()
    {
        // Clears local state only; the server is not told. Later calls fail in CallAsync without a
        // request.
        lock (_gate)
        {
            _token = "";
            _user = null;
        }
    }

    // a new auth code from the account's session, exchanged for a new token
    private async Task<bool> RenewAsync()
    {
        // The account must renew first: that replaces its AuthCode, which the next line reads.
        if (_account is null || !await _account.RenewAsync().ConfigureAwait(false)) return false;
        var r = await _client.ExchangeAuthCodeAsync(_account.AuthCode).ConfigureAwait(false);
        if (!r.Ok) return false;
        // Only the token changes. The user stays the one from the sign-in.
        lock (_gate) _token = r.Value!.Token;
        return true;
    }

    private async Task<ApiResult<T>> CallAsync<T>(Func<string, Task<ApiResult<T>>> call)
    {
        // Answered without a request and without a log line. Run still posts it, so callers get it
        // through the same callback.
        if (CurrentUser is null) return ApiResult<T>.Fail(ApiStatus.Unauthorized, "not signed in to the database");
        var r = await call(Token).ConfigureAwait(false);
        // The call is a function of the token so that the repeat can read the new one. If renewal
        // fails, the first Unauthorized result stands; a second one is returned as it is, so there
        // is no loop.
        if (r.Status == ApiStatus.Unauthorized && await RenewAsync().ConfigureAwait(false)) r = await call(Token).ConfigureAwait(false);
        // NotFound is left out of the log because it is an ordinary answer for a document that
        // does not exist yet.
        if (!r.Ok && r.Status != ApiStatus.NotFound) _log("Database: " + r.Error);
        return r;
    }

    /// <summary>
    /// Forbidden, BadInput, Conflict and TooManyRequests fall together into Refused.
    /// </summary>
    private static DatabaseStatus StatusOf(ApiStatus s) => s switch
    {
        ApiStatus.Ok => DatabaseStatus.Ok,
        ApiStatus.NotFound => DatabaseStatus.NotFound,
        ApiStatus.Unauthorized => DatabaseStatus.SignedOut,
        ApiStatus.Unavailable => DatabaseStatus.Unavailable,
        _ => DatabaseStatus.Refused,
    };

    private static DatabaseDocument Doc(DocumentSnapshot d) => new(d.Id, d.Fields);

    private void Run<T>(Func<string, Task<ApiResult<T>>> call, Action<ApiResult<T>> then)
    {
        _ = Task.Run(async () =>
        {
            var r = await CallAsync(call).ConfigureAwait(false);
            _post(() => then(r));
        });
    }

    /// <summary>
    /// The document is null for each status but Ok, a missing document included.
    /// </summary>
    public void Get(string path, Action<DatabaseStatus, DatabaseDocument?> done)
        => Run(t => _client.GetDocumentAsync(t, path), r => done(StatusOf(r.Status), r.Ok ? Doc(r.Value!) : null));

    public void Set(string path, JsonObject fields, Action<DatabaseStatus>? done = null)
    {
        // Copied on the caller's thread, before the pool task starts, so the caller may change its
        // object as soon as Set returns. The client clones the copy again per request, which lets
        // a repeated call reuse it.
        var copy = (JsonObject)fields.DeepClone();
        Run(t => _client.SetDocumentAsync(t, path, copy), r => done?.Invoke(StatusOf(r.Status)));
    }

    public void Add(string collection, JsonObject fields, Action<DatabaseStatus, string>? done = null)
    {
        var copy = (JsonObject)fields.DeepClone();
        // The id is "" when the add failed, so the status must be checked first.
        Run(t => _client.AddDocumentAsync(t, collection, copy), r => done?.Invoke(StatusOf(r.Status), r.Value ?? ""));
    }

    public void Delete(string path, Action<DatabaseStatus>? done = null)
        => Run(t => _client.DeleteDocumentAsync(t, path), r => done?.Invoke(StatusOf(r.Status)));

    /// <summary>
    /// A failure also gives an empty list; only the status tells it from a query without matches.
    /// </summary>
    public void Query(DatabaseQuery query, Action<DatabaseStatus, IReadOnlyList<DatabaseDocument>> done)
        => Run(t => _client.QueryAsync(t, QueryOf(query)), r => done(StatusOf(r.Status), r.Ok ? r.Value!.Select(Doc).ToArray() : []));

    /// <summary>
    /// Does not check for a signed-in user. Errors go to the log only, and the caller must keep the
    /// returned object to be able to stop the listener.
    /// </summary>
    public IDisposable Listen(DatabaseQuery query, Action<IReadOnlyList<DatabaseDocument>> onResult)
        => _client.Listen(() => Token, QueryOf(query), docs =>
        {
            // Converted on the listener's thread; only the finished list goes to the caller's
            // queue.
            var list = docs.Select(Doc).ToArray();
            _post(() => onResult(list));
        }, error =>
        {
            _log("Database listener: " + error);
            // a connection refused for an ended token gets a new one before the listener tries again
            if (error.Contains("401", StringComparison.Ordinal)) _ = RenewAsync();
        });

    private static QuerySpec QueryOf(DatabaseQuery q) => new(q.Collection, q.OrderBy, q.Descending, q.Limit, q.WhereField, q.WhereEquals?.DeepClone());
}
