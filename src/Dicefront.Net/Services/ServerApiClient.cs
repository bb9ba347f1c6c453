/*
 * Turns the game server's HTTP endpoints into typed calls that answer a status, a value and an
 * error text. The request methods hand SendAsync a verb, a path, an optional token and body, and a
 * reader; SendAsync sends the request, parses the JSON and either runs the reader or maps the HTTP
 * code through StatusOf. Tokens are not kept here, so callers pass them in: a sign-in or resume
 * gives an auth code and a games token for saves, and ExchangeAuthCodeAsync turns the auth code
 * into the token for documents. Listen goes round SendAsync and hands a WebSocket address to
 * LiveQuery.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Dicefront.Net.Services;

/// <summary>How a call to the game server ended.</summary>
public enum ApiStatus
{
    /// <summary>
    /// Ok is the zero value, so a default ApiResult reads as a success with a null Value. Build
    /// results through Success and Fail only.
    /// </summary>
    Ok,
    NotFound,
    /// <summary>The token or credentials are missing, wrong or expired.</summary>
    Unauthorized,
    Forbidden,
    BadInput,
    Conflict,
    /// <summary>
    /// The server answered 429. CallAsync and WithTokenAsync repeat a call only for Unauthorized,
    /// so this status goes straight back to the caller.
    /// </summary>
    TooManyRequests,
    /// <summary>No answer in time, no connection, a server error or an answer that is not ours.</summary>
    Unavailable,
}

/// <summary>
/// Value is meaningful only when Ok is true. After Fail it is default(T), which is null for a class
/// but false or 0 for a bool or long, so test Ok or Status before reading it.
/// </summary>
public readonly record struct ApiResult<T>(ApiStatus Status, T? Value, string Error)
{
    public bool Ok => Status == ApiStatus.Ok;

    public static ApiResult<T> Success(T value) => new(ApiStatus.Ok, value, "");

    public static ApiResult<T> Fail(ApiStatus status, string error) => new(status, default, error);
}

/// <summary>
/// One answer carries three credentials: AuthCode is exchanged for a document token, GamesToken
/// goes with saved-game calls, and Session is what ResumeAsync takes to get a new set.
/// </summary>
public sealed record SignInInfo(string PlayerName, string UserId, string AuthCode, string GamesToken, int GamesTokenSeconds, string Session);

public sealed record IdentityInfo(string Token, string UserId, string DisplayName, int ExpiresIn);

public sealed record SavedGameInfo(string Name, string Description, long PlayedSeconds, long ModifiedAt, int Size);

public sealed record SavedGameData(SavedGameInfo Info, byte[] Data);

/// <summary>A document as the server returns it: its id and its fields.</summary>
public sealed record DocumentSnapshot(string Id, JsonObject Fields);

/// <summary>A query of one collection: equality filter, order and limit, as the server takes it.</summary>
public sealed record QuerySpec(string Collection, string? OrderBy = null, bool Descending = false, int Limit = 100, string? WhereField = null, JsonNode? WhereEquals = null)
{
    public JsonObject ToJson()
    {
        // Absent options are left out instead of being sent as null. QuerySpec("lands") gives
        // collection "lands", descending false and limit 100, with no orderBy or whereField.
        var o = new JsonObject { ["collection"] = Collection, ["descending"] = Descending, ["limit"] = Limit };
        if (OrderBy is not null) o["orderBy"] = OrderBy;
        if (WhereField is not null)
        {
            o["whereField"] = WhereField;
            // A JsonNode can have only one parent, so the value is cloned; without that a second
            // ToJson on the same spec would throw. A null WhereEquals is still sent, as JSON null,
            // once WhereField is set.
            o["whereEquals"] = WhereEquals?.DeepClone();
        }
        return o;
    }
}

/// <summary>
/// The game server's HTTP API for the game: accounts, saved games, the time and documents. Every call ends
/// within the time-out and answers a status instead of throwing, so the game can go on offline.
/// Thread-safe; callbacks are the caller's business (the game posts them to its main thread).
/// </summary>
public sealed class ServerApiClient : IDisposable
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(6);
    /// <summary>
    /// Limit on a buffered answer, 1,048,576 bytes. Saves are read as Base64, which takes 4
    /// characters for 3 bytes, so a save must stay below 786,432 bytes, less the JSON around it, to
    /// be readable.
    /// </summary>
    private const int MaxAnswerBytes = 1024 * 1024;

    private readonly HttpClient _http;
    private readonly Task? _ready;

    /// <param name="ready">A server starting in this process: requests wait for it (within the time-out) before going out.</param>
    public ServerApiClient(Uri baseAddress, TimeSpan? timeout = null, HttpMessageHandler? handler = null, Task? ready = null)
    {
        BaseAddress = baseAddress;
        _ready = ready;
        // HttpClient takes ownership of a handler passed in and disposes it with itself, so a
        // handler must not be shared with a client that outlives this one.
        _http = handler is null ? new HttpClient() : new HttpClient(handler);
        // Request paths are relative, so a base address with a path of its own needs a trailing
        // slash: under /game/ a request goes to /game/v1/saves, while under /game the last segment
        // is replaced and it goes to /v1/saves.
        _http.BaseAddress = baseAddress;
        _http.Timeout = timeout ?? DefaultTimeout;
        // A longer answer makes HttpClient throw HttpRequestException, which SendAsync reports as
        // Unavailable.
        _http.MaxResponseContentBufferSize = MaxAnswerBytes;
    }

    public Uri BaseAddress { get; }

    // ---- accounts ----

    public Task<ApiResult<SignInInfo>> CreateAccountAsync(string name, string password, CancellationToken ct = default)
        => SendAsync(HttpMethod.Post, "v1/accounts", null, new JsonObject { ["name"] = name, ["password"] = password }, ReadSignIn, ct);

    public Task<ApiResult<SignInInfo>> SignInAsync(string name, string password, CancellationToken ct = default)
        => SendAsync(HttpMethod.Post, "v1/signin", null, new JsonObject { ["name"] = name, ["password"] = password }, ReadSignIn, ct);

    /// <summary>
    /// Trades a kept session for a complete new SignInInfo without the password. ServerGameServices
    /// uses it both for the silent sign-in and to renew expired tokens.
    /// </summary>
    public Task<ApiResult<SignInInfo>> ResumeAsync(string session, CancellationToken ct = default)
        => SendAsync(HttpMethod.Post, "v1/resume", null, new JsonObject { ["session"] = session }, ReadSignIn, ct);

    /// <summary>
    /// The value true only fills the result type; whether the server accepted the call is in
    /// Status. The set and delete calls below work the same way.
    /// </summary>
    public Task<ApiResult<bool>> SignOutAsync(string session, CancellationToken ct = default)
        => SendAsync(HttpMethod.Post, "v1/signout", null, new JsonObject { ["session"] = session }, _ => true, ct);

    public Task<ApiResult<IdentityInfo>> ExchangeAuthCodeAsync(string authCode, CancellationToken ct = default)
        => SendAsync(HttpMethod.Post, "v1/identity/token", null, new JsonObject { ["authCode"] = authCode }, o =>
            new IdentityInfo(Str(o, "token"), Str(o, "userId"), Str(o, "displayName"), Int(o, "expiresIn")), ct);

    // ---- saved games ----

    public Task<ApiResult<IReadOnlyList<SavedGameInfo>>> ListSavesAsync(string gamesToken, int max, CancellationToken ct = default)
        => SendAsync<IReadOnlyList<SavedGameInfo>>(HttpMethod.Get, $"v1/saves?max={max}", gamesToken, null,
            o => (o["saves"] as JsonArray ?? []).OfType<JsonObject>().Select(ReadSaveInfo).ToArray(), ct);

    /// <summary>
    /// The name is escaped so that it stays one path segment: "a/b" is sent as a%2Fb. Data that is
    /// not valid Base64 throws FormatException in the reader, which SendAsync turns into
    /// Unavailable.
    /// </summary>
    public Task<ApiResult<SavedGameData>> ReadSaveAsync(string gamesToken, string name, CancellationToken ct = default)
        => SendAsync(HttpMethod.Get, "v1/saves/" + Uri.EscapeDataString(name), gamesToken, null,
            o => new SavedGameData(ReadSaveInfo(o), Convert.FromBase64String(Str(o, "data"))), ct);

    public Task<ApiResult<SavedGameInfo>> WriteSaveAsync(string gamesToken, string name, byte[] data, string description, long playedSeconds, CancellationToken ct = default)
        => SendAsync(HttpMethod.Put, "v1/saves/" + Uri.EscapeDataString(name), gamesToken,
            new JsonObject { ["data"] = Convert.ToBase64String(data), ["description"] = description, ["playedSeconds"] = playedSeconds }, ReadSaveInfo, ct);

    public Task<ApiResult<bool>> DeleteSaveAsync(string gamesToken, string name, CancellationToken ct = default)
        => SendAsync(HttpMethod.Delete, "v1/saves/" + Uri.EscapeDataString(name), gamesToken, null, _ => true, ct);

    // ---- time ----

    /// <summary>Seconds since 1970-01-01 UTC by the server's clock.</summary>
    public Task<ApiResult<long>> GetTimeAsync(CancellationToken ct = default)
        => SendAsync(HttpMethod.Get, "time", null, null, o => o["unixtime"]!.GetValue<long>(), ct);

    // ---- documents ----

    public Task<ApiResult<DocumentSnapshot>> GetDocumentAsync(string token, string path, CancellationToken ct = default)
        => SendAsync(HttpMethod.Get, "v1/documents/" + path, token, null, ReadDocument, ct);

    /// <summary>
    /// The path goes in unescaped because its slashes separate collections and ids. The fields are
    /// cloned since a node that already has a parent cannot be put into a new body, and since the
    /// body may be serialized only after the wait for a starting server, when the caller may have
    /// changed its own object.
    /// </summary>
    public Task<ApiResult<bool>> SetDocumentAsync(string token, string path, JsonObject fields, CancellationToken ct = default)
        => SendAsync(HttpMethod.Put, "v1/documents/" + path, token, new JsonObject { ["fields"] = fields.DeepClone() }, _ => true, ct);

    /// <summary>Adds a document with an id the server makes; answers the id.</summary>
    public Task<ApiResult<string>> AddDocumentAsync(string token, string collectionPath, JsonObject fields, CancellationToken ct = default)
        => SendAsync(HttpMethod.Post, "v1/documents/" + collectionPath, token, new JsonObject { ["fields"] = fields.DeepClone() }, o => Str(o, "id"), ct);

    public Task<ApiResult<bool>> DeleteDocumentAsync(string token, string path, CancellationToken ct = default)
        => SendAsync(HttpMethod.Delete, "v1/documents/" + path, token, null, _ => true, ct);

    public Task<ApiResult<IReadOnlyList<DocumentSnapshot>>> QueryAsync(string token, QuerySpec query, CancellationToken ct = default)
        => SendAsync<IReadOnlyList<DocumentSnapshot>>(HttpMethod.Post, "v1/query", token, query.ToJson(), ReadDocuments, ct);

    /// <summary>Starts a live query over a WebSocket; see <see cref="LiveQuery"/>.</summary>
    public LiveQuery Listen(string token, QuerySpec query, Action<IReadOnlyList<DocumentSnapshot>> onResult, Action<string>? onError = null)
        => Listen(() => token, query, onResult, onError);

    /// <summary>As above, with the token asked for at every (re)connect, so a renewed token is used.</summary>
    public LiveQuery Listen(Func<string> token, QuerySpec query, Action<IReadOnlyList<DocumentSnapshot>> onResult, Action<string>? onError = null)
    {
        // The WebSocket scheme follows the HTTP one, so an encrypted base address gives an
        // encrypted listener.
        var scheme = BaseAddress.Scheme == "https" ? "wss" : "ws";
        // UriBuilder keeps the host and port of the base address. The slash is trimmed before the
        // path is added, so both /game/ and /game give /game/v1/listen.
        var uri = new UriBuilder(BaseAddress) { Scheme = scheme, Path = BaseAddress.AbsolutePath.TrimEnd('/') + "/v1/listen" }.Uri;
        // The live query gets neither the HttpClient nor the ready task, so the time-out and the
        // wait for a starting server do not apply to it.
        return LiveQuery.Start(uri, token, query, onResult, onError);
    }

    // ---- plumbing ----

    internal static IReadOnlyList<DocumentSnapshot> ReadDocuments(JsonObject o)
        => (o["documents"] as JsonArray ?? []).OfType<JsonObject>().Select(ReadDocument).ToArray();

    /// <summary>
    /// The fields stay attached to the parsed answer, so code that puts them into another
    /// JsonObject must clone them first. Missing fields become an empty object, not null.
    /// </summary>
    private static DocumentSnapshot ReadDocument(JsonObject o) => new(Str(o, "id"), o["fields"] as JsonObject ?? new JsonObject());

    private static SignInInfo ReadSignIn(JsonObject o)
        => new(Str(o, "playerName"), Str(o, "userId"), Str(o, "authCode"), Str(o, "gamesToken"), Int(o, "gamesTokenSeconds"), Str(o, "session"));

    /// <summary>
    /// Text and size fall back to "" and 0 when missing or of the wrong type. The two long values
    /// fall back to 0 only when missing or null; a wrong type throws and makes the whole answer
    /// Unavailable.
    /// </summary>
    private static SavedGameInfo ReadSaveInfo(JsonObject o)
        => new(Str(o, "name"), Str(o, "description"), o["playedSeconds"]?.GetValue<long>() ?? 0, o["modifiedAt"]?.GetValue<long>() ?? 0, Int(o, "size"));

    private static string Str(JsonObject o, string name) => o[name] is JsonValue v && v.TryGetValue(out string? s) ? s : "";

    /// <summary>
    /// A number outside the int range or with a fraction gives 0 here, not an error.
    /// </summary>
    private static int Int(JsonObject o, string name) => o[name] is JsonValue v && v.TryGetValue(out int i) ? i : 0;

    private async Task<ApiResult<T>> SendAsync<T>(HttpMethod method, string path, string? token, JsonObject? body, Func<JsonObject, T> read, CancellationToken ct)
    {
        try
        {
            // Without a ready task, or once it has completed, the request goes out at once. The
            // wait and the request are each bounded by the time-out.
            if (_ready is { IsCompleted: false } ready)
            {
                // a server that fails to start or is slow shows in the request itself
                try { await ready.WaitAsync(_http.Timeout, ct).ConfigureAwait(false); }
                catch (Exception) when (!ct.IsCancellationRequested) { }
            }
            using var request = new HttpRequestMessage(method, path);
            if (token is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            if (body is not null) request.Content = new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json");
            using var response = await _http.SendAsync(request, ct).ConfigureAwait(false);
            var text = await response.Content.ReadAsStringAsync(ct).ConfigureAwait(false);
            // An empty body counts as an empty object, so a bare success code is enough for calls
            // whose reader ignores the answer. JSON that is not an object, such as an array, gives
            // null and is refused below.
            var json = text.Length == 0 ? new JsonObject() : JsonNode.Parse(text) as JsonObject;
            if (json is null) return ApiResult<T>.Fail(ApiStatus.Unavailable, "the server's answer is not ours");
            // The reader runs inside the try on purpose: its exceptions for missing or mistyped
            // values are caught below and become a status.
            if (response.IsSuccessStatusCode) return ApiResult<T>.Success(read(json));
            // Parsing comes before this step, so an error code with a non-JSON body, such as a 404
            // with an HTML page, ends as Unavailable and not as NotFound.
            var error = json["error"] is JsonValue e && e.TryGetValue(out string? m) ? m : response.ReasonPhrase ?? "";
            return ApiResult<T>.Fail(StatusOf(response.StatusCode), error);
        }
        catch (OperationCanceledException) when (!ct.IsCancellationRequested)
        {
            // HttpClient reports its time-out as a cancellation while the caller's token is
            // untouched. When the caller itself cancelled, the filter does not match and the
            // exception reaches the caller.
            return ApiResult<T>.Fail(ApiStatus.Unavailable, "the server did not answer in time");
        }
        catch (HttpRequestException e)
        {
            return ApiResult<T>.Fail(ApiStatus.Unavailable, "the server is not reachable: " + e.Message);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or NullReferenceException)
        {
            // FormatException comes from bad Base64 or numbers, InvalidOperationException from a
            // value of another JSON type, and NullReferenceException from an answer without
            // unixtime.
            return ApiResult<T>.Fail(ApiStatus.Unavailable, "the server's answer is not ours: " + e.Message);
        }
    }

    /// <summary>
    /// A body that is too large (413) counts as bad input. Codes not listed, such as 500 or 503,
    /// become Unavailable.
    /// </summary>
    private static ApiStatus StatusOf(HttpStatusCode code) => code switch
    {
        HttpStatusCode.NotFound => ApiStatus.NotFound,
        HttpStatusCode.Unauthorized => ApiStatus.Unauthorized,
        HttpStatusCode.Forbidden => ApiStatus.Forbidden,
        HttpStatusCode.BadRequest or HttpStatusCode.RequestEntityTooLarge => ApiStatus.BadInput,
        HttpStatusCode.Conflict => ApiStatus.Conflict,
        HttpStatusCode.TooManyRequests => ApiStatus.TooManyRequests,
        _ => ApiStatus.Unavailable,
    };

    /// <summary>
    /// Ends requests still in flight. Live queries from Listen are not tracked here, so their
    /// holder must dispose them.
    /// </summary>
    public void Dispose() => _http.Dispose();
}
