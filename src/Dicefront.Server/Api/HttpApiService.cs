/*
 * Runs the web server for accounts, saved games and documents, and owns the store behind them.
 * StartAsync prepares the store, builds AccountService and LiveQueryHub on it, and only then opens
 * the port, because the handlers use all three without null checks. A document request passes from
 * bearer token to path, fields and AccessRules before the store is touched for it, and refusals
 * leave through Refuse or Error. StopAsync takes things down in reverse: live sockets, web host,
 * hub, store.
 */
using System.Text.Json.Nodes;
using Dicefront.Server.Hosting;
using Dicefront.Server.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Dicefront.Server.Api;

/// <summary>
/// The HTTP API beside the room service, on TCP at the same port number: accounts, saved games, the time,
/// and the document store with its live queries. Every document request is checked by <see cref="AccessRules"/>
/// against the signed-in user; every refusal is an error to the client and a line in the server log.
/// </summary>
public sealed class HttpApiService : IServerService
{
    /// <summary>
    /// Serves twice: as Kestrel's limit for a body and as the default limit of ReadObjectAsync.
    /// </summary>
    public const int MaxRequestBytes = 64 * 1024;
    /// <summary>
    /// Counted after decoding. 32,768 bytes become 43,692 base64 characters, which still fit in a
    /// request of MaxRequestBytes along with the other fields.
    /// </summary>
    public const int MaxSaveBytes = 32 * 1024;
    public const int MaxSavesPerAccount = 20;
    public const int MessagesPerMinute = 30;

    private readonly ServerOptions _options;
    private readonly Action<string> _log;
    /// <summary>
    /// Called in StartAsync and not in the constructor, so building the service opens no storage.
    /// </summary>
    private readonly Func<ServerOptions, Action<string>, IServerStore> _makeStore;
    private readonly RateLimiter _messageRate;
    private readonly int _messagesPerMinute;
    /// <summary>
    /// Set only once the web host has started; StopAsync reads it to know whether there is a host
    /// to stop.
    /// </summary>
    private WebApplication? _app;
    private LiveQueryHub? _hub;

    /// <summary>
    /// Only reads settings. A "message-rate" that is missing, not a number or not above zero, such
    /// as "abc" or "0", gives the default of 30.
    /// </summary>
    public HttpApiService(ServerOptions options, Action<string> log, Func<ServerOptions, Action<string>, IServerStore>? makeStore = null)
    {
        _options = options;
        _log = log;
        _makeStore = makeStore ?? StoreFactory.Create;
        // "--message-rate N": notices one player may send a minute
        _messagesPerMinute = options.Extra.TryGetValue("message-rate", out var rate) && int.TryParse(rate, out var n) && n > 0 ? n : MessagesPerMinute;
        _messageRate = new RateLimiter(_messagesPerMinute, TimeSpan.FromMinutes(1));
    }

    public string Name => "http";

    /// <summary>
    /// Null before StartAsync and after StopAsync; the handlers rely on it being set while the port
    /// is open.
    /// </summary>
    public IServerStore? Store { get; private set; }

    public AccountService? Accounts { get; private set; }

    /// <summary>The TCP port actually bound.</summary>
    public int Port { get; private set; }

    /// <summary>
    /// Either the service ends up listening or an exception tells why. A storage failure becomes
    /// InvalidOperationException, and a port that cannot be bound becomes PortInUseException.
    /// </summary>
    public async Task StartAsync(CancellationToken cancellation)
    {
        var store = _makeStore(_options, _log);
        try
        {
            // Must come first: seeding and purging already work on the initialized store.
            await store.InitializeAsync(cancellation).ConfigureAwait(false);
            var seeded = await LandSeeder.SeedAsync(store, cancellation).ConfigureAwait(false);
            if (seeded > 0) _log($"global map: {seeded} lands created");
            await store.PurgeTokensAsync(DateTimeOffset.UtcNow.ToUnixTimeSeconds(), cancellation).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // Store is not assigned yet, so StopAsync could not reach this one; it has to be
            // disposed here.
            await store.DisposeAsync().ConfigureAwait(false);
            throw new InvalidOperationException($"the {store.Kind} storage could not start: {e.Message}", e);
        }
        Store = store;
        // "--password-iterations N": the hashing cost of new passwords (tests lower it; a deployment keeps the default)
        var rounds = _options.Extra.TryGetValue("password-iterations", out var r) && int.TryParse(r, out var n) ? n : AccountService.DefaultPasswordIterations;
        // Text that is no number gives the default rounds, while a low number such as 1 is passed
        // on and raised to 1000 by AccountService.
        Accounts = new AccountService(store, _log, passwordIterations: rounds);
        _hub = new LiveQueryHub(store, _log);

        var builder = WebApplication.CreateSlimBuilder();
        // Removes the framework's own log outputs; this service reports through _log.
        builder.Logging.ClearProviders();
        // the process's signals belong to the process (the server's Program, the desktop game): the web host must not take them
        builder.Services.AddSingleton<Microsoft.Extensions.Hosting.IHostLifetime, StartedByServerHost>();
        builder.WebHost.ConfigureKestrel(k =>
        {
            // A body that breaks this limit makes the read throw BadHttpRequestException, which
            // ReadObjectAsync turns into null.
            k.Limits.MaxRequestBodySize = MaxRequestBytes;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            k.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(10);
            k.Limits.MaxConcurrentConnections = 10_000;
            k.Listen(_options.BindAddress, _options.Port);
        });
        var app = builder.Build();
        // Without this middleware IsWebSocketRequest stays false and ListenAsync would answer 400
        // to each client. The keep-alive interval stops quiet connections from looking dead.
        app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.FromSeconds(20) });
        Map(app);
        try
        {
            await app.StartAsync(cancellation).ConfigureAwait(false);
        }
        catch (IOException e)
        {
            // _app is still null here, so StopAsync would skip this host. Host and store are both
            // released before the error goes up.
            await app.DisposeAsync().ConfigureAwait(false);
            await DisposeStoreAsync().ConfigureAwait(false);
            throw new Hosting.PortInUseException($"TCP port {_options.Port} is not free: {e.Message}", e);
        }
        _app = app;
        // The bound address is known only after the start. With port 0 the system picks a free
        // port, and this is where the real number shows.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        Port = new Uri(address).Port;
        // Writes the chosen port back into the shared options, so that code reading them later
        // gets the same number instead of 0.
        if (_options.Port == 0) _options.Port = Port;
        _log($"http listening on tcp {_options.BindAddress}:{Port} ({store.Kind})");
    }

    /// <summary>
    /// Live sockets are closed first, because each is a request that is still running and a
    /// graceful stop waits for those. The store goes last, when no handler needs it. A second call
    /// finds only nulls and does nothing.
    /// </summary>
    public async Task StopAsync(CancellationToken cancellation)
    {
        if (_app is not null)
        {
            _hub?.CloseAll();
            await _app.StopAsync(cancellation).ConfigureAwait(false);
            await _app.DisposeAsync().ConfigureAwait(false);
            _app = null;
        }
        await DisposeStoreAsync().ConfigureAwait(false);
    }

    /// <summary>
    /// The hub goes before the store it was built on. Clearing both fields makes another call
    /// harmless, which matters as both a failed start and StopAsync come here.
    /// </summary>
    private async Task DisposeStoreAsync()
    {
        _hub?.Dispose();
        _hub = null;
        if (Store is not null) await Store.DisposeAsync().ConfigureAwait(false);
        Store = null;
    }

    // ---- routes ----

    private void Map(WebApplication app)
    {
        app.MapGet("/time", () => Results.Json(new JsonObject { ["unixtime"] = DateTimeOffset.UtcNow.ToUnixTimeSeconds() }));

        // The cast picks the overload that handles a returned IResult. Without it the lambda also
        // fits RequestDelegate, and the result would be dropped without being written.
        app.MapPost("/v1/accounts", (Delegate)((HttpContext c) => Credentials(c, create: true)));
        app.MapPost("/v1/signin", (Delegate)((HttpContext c) => Credentials(c, create: false)));
        app.MapPost("/v1/resume", async (HttpContext c) =>
        {
            var body = await ReadObjectAsync(c);
            if (body is null) return Error(400, "the body must be a JSON object");
            var (result, error) = await Accounts!.ResumeAsync(Text(body, "session"), c.RequestAborted);
            return result is null ? Error(401, AccountService.Describe(error)) : Results.Json(SignInJson(result));
        });
        app.MapPost("/v1/signout", async (HttpContext c) =>
        {
            var body = await ReadObjectAsync(c);
            // The answer is 204 whether or not a session was found or the body could be read, so a
            // client can sign out without handling errors.
            await Accounts!.SignOutAsync(body is null ? null : Text(body, "session"), c.RequestAborted);
            return Results.NoContent();
        });
        app.MapPost("/v1/identity/token", async (HttpContext c) =>
        {
            var body = await ReadObjectAsync(c);
            var token = body is null ? null : await Accounts!.ExchangeAsync(Text(body, "authCode"), c.RequestAborted);
            if (token is null)
            {
                _log($"refused identity token from {c.Connection.RemoteIpAddress}: unknown or expired auth code");
                return Error(401, "the auth code is unknown, used or expired");
            }
            return Results.Json(new JsonObject { ["token"] = token.Token, ["userId"] = token.UserId, ["displayName"] = token.DisplayName, ["expiresIn"] = token.ExpiresIn });
        });

        app.MapGet("/v1/saves", async (HttpContext c) =>
        {
            if (await UserAsync(c, TokenKind.Games) is not { } user) return Unauthorized();
            // Examples: max=0 gives 1, max=500 gives 20, and a missing or unreadable value gives
            // 20.
            var max = int.TryParse(c.Request.Query["max"], out var m) ? Math.Clamp(m, 1, MaxSavesPerAccount) : MaxSavesPerAccount;
            var list = await Store!.ListSavesAsync(user.UserId, max, c.RequestAborted);
            return Results.Json(new JsonObject { ["saves"] = new JsonArray(list.Select(s => (JsonNode)MetaJson(s)).ToArray()) });
        });
        app.MapGet("/v1/saves/{name}", async (HttpContext c, string name) =>
        {
            if (await UserAsync(c, TokenKind.Games) is not { } user) return Unauthorized();
            // Saved games follow the same naming rule as document ids.
            if (!DocumentPath.IsValidId(name)) return Error(400, "bad saved game name");
            var save = await Store!.GetSaveAsync(user.UserId, name, c.RequestAborted);
            if (save is null) return Error(404, "no such saved game");
            var json = MetaJson(save.Value.Meta);
            json["data"] = Convert.ToBase64String(save.Value.Data);
            return Results.Json(json);
        });
        app.MapPut("/v1/saves/{name}", async (HttpContext c, string name) =>
        {
            if (await UserAsync(c, TokenKind.Games) is not { } user) return Unauthorized();
            if (!DocumentPath.IsValidId(name)) return Error(400, "bad saved game name");
            var body = await ReadObjectAsync(c);
            if (body is null) return Error(400, "the body must be a JSON object");
            byte[] data;
            // Text gives null for data that is missing, not a string or too long. The "!" put in
            // its place is not valid base64, so these cases end in the same 400 as broken data.
            try { data = Convert.FromBase64String(Text(body, "data", MaxSaveBytes * 2) ?? "!"); }
            catch (FormatException) { return Error(400, "data must be base64"); }
            if (data.Length is 0 or > MaxSaveBytes) return Error(400, $"a saved game has 1 to {MaxSaveBytes} bytes");
            // A description that is missing or over 200 characters does not fail the save; it is
            // stored as empty.
            var description = Text(body, "description", 200) ?? "";
            // -1 marks a bad value. 0 is accepted; 12.5, a quoted number and anything from
            // 3,153,600,000 seconds (100 years of 365 days) up are not. The L keeps that product
            // from overflowing an int.
            var played = body["playedSeconds"] is JsonValue pv && pv.TryGetValue(out long p) && p >= 0 && p < 100L * 365 * 86400 ? p : -1;
            if (played < 0) return Error(400, "playedSeconds must be a whole number of seconds");
            // The limit counts only for a new name. A player with 20 saves can still overwrite one
            // of them, but a 21st name gets 409.
            if (await Store!.GetSaveAsync(user.UserId, name, c.RequestAborted) is null
                && await Store.CountSavesAsync(user.UserId, c.RequestAborted) >= MaxSavesPerAccount)
                return Error(409, $"at most {MaxSavesPerAccount} saved games per account");
            var meta = await Store.PutSaveAsync(user.UserId, name, data, description, played, DateTimeOffset.UtcNow.ToUnixTimeSeconds(), c.RequestAborted);
            return Results.Json(MetaJson(meta));
        });
        app.MapDelete("/v1/saves/{name}", async (HttpContext c, string name) =>
        {
            if (await UserAsync(c, TokenKind.Games) is not { } user) return Unauthorized();
            if (!DocumentPath.IsValidId(name)) return Error(400, "bad saved game name");
            return await Store!.DeleteSaveAsync(user.UserId, name, c.RequestAborted) ? Results.NoContent() : Error(404, "no such saved game");
        });

        // The ** lets path take in slashes, so a nested path arrives whole, and the HTTP method
        // alone chooses the operation.
        app.MapGet("/v1/documents/{**path}", (HttpContext c, string path) => DocumentAsync(c, path, DocumentOperation.Get));
        app.MapPut("/v1/documents/{**path}", (HttpContext c, string path) => DocumentAsync(c, path, DocumentOperation.Set));
        app.MapPost("/v1/documents/{**path}", (HttpContext c, string path) => DocumentAsync(c, path, DocumentOperation.Add));
        app.MapDelete("/v1/documents/{**path}", (HttpContext c, string path) => DocumentAsync(c, path, DocumentOperation.Delete));
        app.MapPost("/v1/query", (Delegate)QueryAsync);
        // ListenAsync returns no result object: it writes its status or takes over the connection
        // itself, so it needs no cast.
        app.Map("/v1/listen", ListenAsync);
    }

    private async Task<IResult> Credentials(HttpContext c, bool create)
    {
        var body = await ReadObjectAsync(c);
        if (body is null) return Error(400, "the body must be a JSON object");
        var name = Text(body, "name");
        // A password over the limit becomes null here, which CreateAsync reports as a bad password
        // (400) and SignInAsync as wrong credentials (401).
        var password = Text(body, "password", AccountService.MaxPassword);
        var (result, error) = create
            ? await Accounts!.CreateAsync(name, password, c.RequestAborted)
            : await Accounts!.SignInAsync(name, password, c.Connection.RemoteIpAddress?.ToString() ?? "", c.RequestAborted);
        if (result is null)
        {
            // BadName and BadPassword fall to 400.
            var status = error switch { SignInError.NameTaken => 409, SignInError.TooManyAttempts => 429, SignInError.WrongCredentials => 401, _ => 400 };
            return Error(status, AccountService.Describe(error));
        }
        return Results.Json(SignInJson(result), statusCode: create ? 201 : 200);
    }

    private static JsonObject SignInJson(SignInResult r) => new()
    {
        ["playerName"] = r.PlayerName,
        ["userId"] = r.UserId,
        ["authCode"] = r.AuthCode,
        ["gamesToken"] = r.GamesToken,
        ["gamesTokenSeconds"] = r.GamesTokenSeconds,
        ["session"] = r.Session,
    };

    private static JsonObject MetaJson(SavedGameMeta m) => new()
    {
        ["name"] = m.Name,
        ["description"] = m.Description,
        ["playedSeconds"] = m.PlayedSeconds,
        ["modifiedAt"] = m.ModifiedAt,
        ["size"] = m.Size,
    };

    /// <summary>
    /// The order matters: the user is needed for the rules and the log, the path and fields must be
    /// well formed before the rules see them, and nothing is written until the rules allow it.
    /// </summary>
    private async Task<IResult> DocumentAsync(HttpContext c, string rawPath, DocumentOperation op)
    {
        if (await UserAsync(c, TokenKind.Documents) is not { } user) return Unauthorized();
        var path = DocumentPath.TryParse(rawPath);
        if (path is null) return Refuse(user, op, rawPath, 400, "bad path");
        JsonObject? fields = null;
        if (op is DocumentOperation.Set or DocumentOperation.Add)
        {
            var body = await ReadObjectAsync(c, DocumentJson.MaxBodyBytes);
            // An unreadable or oversized body is null and so has no fields, which ParseFields
            // reports as its own error.
            fields = DocumentJson.ParseFields(body?["fields"], out var error);
            if (fields is null) return Refuse(user, op, rawPath, 400, error);
            // A JsonNode can have only one parent; the clone has none, so it is free of the
            // request body.
            fields = fields.DeepClone().AsObject();
        }
        var decision = await AccessRules.CheckAsync(new AccessRequest(user.UserId, user.Name, op, path, fields), new StoreRuleData(Store!, _lands));
        if (!decision.Allowed) return Refuse(user, op, rawPath, 403, decision.Reason);

        var ct = c.RequestAborted;
        switch (op)
        {
            case DocumentOperation.Get:
                var doc = await Store!.GetAsync(path.Collection, path.Id, ct);
                // Whether a document is for its owner only is stored with the document, so this
                // can be checked only after reading it.
                if (doc is not null && doc.Read == ReadPermission.Owner && doc.Owner != user.UserId)
                    return Refuse(user, op, rawPath, 403, "not the owner");
                return doc is null ? Error(404, "no such document") : Results.Json(DocumentJson.ToJson(doc));
            case DocumentOperation.Set:
                await Store!.SetAsync(new DocumentWrite(path.Collection, path.Id, fields!.ToJsonString(), decision.Owner, decision.Read, decision.Write), ct);
                return Results.NoContent();
            case DocumentOperation.Add:
                // Taken only after path, fields and rules have passed, so a refused message does
                // not use up the player's allowance.
                if (!_messageRate.TryTake(user.UserId)) return Refuse(user, op, rawPath, 429, $"at most {_messagesPerMinute} messages a minute");
                var id = Tokens.NewDocumentId();
                // For an add the whole path names the collection and the server makes the id; a
                // set splits its path into collection and id instead.
                await Store!.AddAsync(new DocumentWrite(path.ToString(), id, fields!.ToJsonString(), decision.Owner, decision.Read, decision.Write), ct);
                return Results.Json(new JsonObject { ["id"] = id }, statusCode: 201);
            // Only Delete is left: the routes pass in four operations, and the other three have
            // their own cases.
            default:
                return await Store!.DeleteAsync(path.Collection, path.Id, ct) ? Results.NoContent() : Error(404, "no such document");
        }
    }

    private async Task<IResult> QueryAsync(HttpContext c)
    {
        if (await UserAsync(c, TokenKind.Documents) is not { } user) return Unauthorized();
        var body = await ReadObjectAsync(c, DocumentJson.MaxBodyBytes);
        if (body is null) return Error(400, "the body must be a JSON object");
        var query = QueryParser.Parse(body, out var error);
        // No collection is known when parsing fails, so "?" stands in its place in the log.
        if (query is null) return Refuse(user, DocumentOperation.Query, "?", 400, error);
        // The ! relies on the parser having accepted a collection that DocumentPath accepts too.
        var decision = await AccessRules.CheckAsync(new AccessRequest(user.UserId, user.Name, DocumentOperation.Query, DocumentPath.TryParse(query.Collection)!), new StoreRuleData(Store!, _lands));
        if (!decision.Allowed) return Refuse(user, DocumentOperation.Query, query.Collection, 403, decision.Reason);
        var docs = await Store!.QueryAsync(query, c.RequestAborted);
        return Results.Json(new JsonObject { ["documents"] = new JsonArray(docs.Select(d => (JsonNode)DocumentJson.ToJson(d)).ToArray()) });
    }

    private async Task ListenAsync(HttpContext c)
    {
        if (!c.WebSockets.IsWebSocketRequest)
        {
            c.Response.StatusCode = 400;
            return;
        }
        // Must come before the socket is accepted, since a 401 status can no longer be sent after
        // the upgrade.
        if (await UserAsync(c, TokenKind.Documents) is not { } user)
        {
            c.Response.StatusCode = 401;
            return;
        }
        using var socket = await c.WebSockets.AcceptWebSocketAsync();
        // The hub calls back with a query to have it checked: null means allowed, a text is the
        // reason for refusal. The request lasts as long as RunAsync, and the socket is disposed
        // when it returns.
        await _hub!.RunAsync(socket, user.UserId, async q =>
        {
            var d = await AccessRules.CheckAsync(new AccessRequest(user.UserId, user.Name, DocumentOperation.Listen, DocumentPath.TryParse(q.Collection)!), new StoreRuleData(Store!, _lands));
            return d.Allowed ? null : d.Reason;
        }, c.RequestAborted);
    }

    // ---- helpers ----

    private async Task<AccountRecord?> UserAsync(HttpContext c, TokenKind kind)
    {
        var header = c.Request.Headers.Authorization.ToString();
        const string prefix = "Bearer ";
        // The prefix is matched with its exact case; a header without it counts as no token, which
        // AuthenticateAsync answers with null.
        var token = header.StartsWith(prefix, StringComparison.Ordinal) ? header[prefix.Length..].Trim() : null;
        var user = await Accounts!.AuthenticateAsync(token, kind, c.RequestAborted);
        if (user is null) _log($"refused {c.Request.Method} {c.Request.Path}: {(token is null ? "no token" : "unknown or expired token")}");
        return user;
    }

    /// <summary>
    /// For refusals after sign-in, when there is a user to name in the log. The path is client
    /// text, so it is clipped to 40 characters.
    /// </summary>
    private IResult Refuse(AccountRecord user, DocumentOperation op, string path, int status, string reason)
    {
        _log($"refused {user.UserId} {op} {DocumentJson.Clip(path)}: {reason}");
        return Error(status, reason);
    }

    private static IResult Unauthorized() => Error(401, "sign in again: the token is missing, unknown or expired");

    private static IResult Error(int status, string message) => Results.Json(new JsonObject { ["error"] = message }, statusCode: status);

    /// <summary>
    /// Missing, not a string and too long all give null, so a caller cannot tell them apart and
    /// must treat null as bad input.
    /// </summary>
    private static string? Text(JsonObject o, string name, int max = 100)
        => o[name] is JsonValue v && v.TryGetValue(out string? s) && s.Length <= max ? s : null;

    /// <summary>
    /// Gives null for an oversized, unreadable or malformed body and for JSON that is no object,
    /// such as an array. A cancelled request still throws.
    /// </summary>
    private static async Task<JsonObject?> ReadObjectAsync(HttpContext c, int maxBytes = MaxRequestBytes)
    {
        // ContentLength is null for a chunked body and the comparison is then false, so the loop
        // below counts the bytes as well.
        if (c.Request.ContentLength > maxBytes) return null;
        try
        {
            using var buffer = new MemoryStream();
            var chunk = new byte[8192];
            int n;
            while ((n = await c.Request.Body.ReadAsync(chunk, c.RequestAborted)) > 0)
            {
                // Checked before the chunk is stored, so the buffer stays within maxBytes. With a
                // limit of 8192, exactly 8192 bytes pass and one more gives null.
                if (buffer.Length + n > maxBytes) return null;
                buffer.Write(chunk, 0, n);
            }
            return JsonNode.Parse(buffer.ToArray(), documentOptions: new System.Text.Json.JsonDocumentOptions { MaxDepth = 8 }) as JsonObject;
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or BadHttpRequestException or IOException or InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>
    /// Land records as the rules last read them, for a few seconds: players never write them, so only an operator's
    /// change in the database waits that long to count.
    /// </summary>
    private sealed class LandCache
    {
        /// <summary>
        /// Milliseconds, to match Environment.TickCount64.
        /// </summary>
        private const long KeepMs = 10_000;
        private readonly System.Collections.Concurrent.ConcurrentDictionary<string, (JsonObject? Fields, long Until)> _lands = new();

        /// <summary>
        /// True with null fields means the land was looked up and does not exist; false means the
        /// store must be asked. The caller gets a copy, so changing it leaves the cache as it was.
        /// </summary>
        public bool TryGet(string id, out JsonObject? fields)
        {
            fields = null;
            if (!_lands.TryGetValue(id, out var hit) || hit.Until < Environment.TickCount64) return false;
            fields = (JsonObject?)hit.Fields?.DeepClone();
            return true;
        }

        public void Put(string id, JsonObject? fields)
        {
            // Stores a copy, because the caller goes on using its own object after this.
            if (_lands.Count < 1000) _lands[id] = ((JsonObject?)fields?.DeepClone(), Environment.TickCount64 + KeepMs);
        }
    }

    /// <summary>
    /// One cache for the whole service; the StoreRuleData objects made for each check share it.
    /// </summary>
    private readonly LandCache _lands = new();

    /// <summary>A host lifetime that listens to no signal: the server host starts and stops the web host itself.</summary>
    private sealed class StartedByServerHost : Microsoft.Extensions.Hosting.IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }

    /// <summary>The documents the access rules look at, read from the store.</summary>
    private sealed class StoreRuleData(IServerStore store, LandCache lands) : IRuleData
    {
        public async Task<JsonObject?> GetAsync(string collection, string id)
        {
            // Only lands come from the cache. Other collections are read from the store on each
            // call, so the rules see their current state.
            if (collection == "lands" && lands.TryGet(id, out var cached)) return cached;
            var fields = await store.GetAsync(collection, id).ConfigureAwait(false) is { } d ? JsonNode.Parse(d.Json) as JsonObject : null;
            // A missing land is stored too, as null, which spares repeated look-ups of an id that
            // does not exist.
            if (collection == "lands") lands.Put(id, fields);
            return fields;
        }

        public async Task<(string Id, JsonObject Fields)?> StrongestInvaderAsync(string landId, string exceptUserId)
        {
            // Two rows are enough, since at most one of them can be the excluded user. If A leads
            // with 50 and B has 40, excluding A gives B, and excluding anyone else gives A.
            var top = await store.QueryAsync(new DocumentQuery($"lands/{landId}/invaders", "influence", Descending: true, Limit: 2)).ConfigureAwait(false);
            foreach (var d in top)
            {
                if (d.Id != exceptUserId && JsonNode.Parse(d.Json) is JsonObject f) return (d.Id, f);
            }
            return null;
        }
    }
}
