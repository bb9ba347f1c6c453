/*
 * Keeps WebSocket clients supplied with fresh query results and parses the queries they send. For
 * one socket, a receive loop handles "listen" and "stop" messages while a send loop drains the
 * connection's Pending channel and writes the answers. A listen enters a subscription in two
 * tables, by id in its connection and by collection in the hub. A store change finds the
 * subscriptions by collection and queues them; the send loop then runs their queries again, so
 * results are never computed in the store's event handler.
 */
using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;
using System.Threading.Channels;
using Dicefront.Server.Storage;

namespace Dicefront.Server.Api;

/// <summary>
/// Live queries over WebSockets: a client names a query; it gets the result at once and again after every
/// committed change to that collection (by this process or, on PostgreSQL, any other). Changes that pile up
/// while a result is being sent are folded into one new result.
/// </summary>
public sealed class LiveQueryHub : IDisposable
{
    public const int MaxSubscriptionsPerSocket = 8;
    public const int MaxMessageBytes = 4096;

    private readonly IServerStore _store;
    private readonly Action<string> _log;
    /// <summary>
    /// Subscriptions by collection path, across all sockets. The inner dictionary serves as a
    /// concurrent set; its byte value means nothing.
    /// </summary>
    private readonly ConcurrentDictionary<string, ConcurrentDictionary<Subscription, byte>> _byCollection = new();
    private readonly CancellationTokenSource _closing = new();

    public LiveQueryHub(IServerStore store, Action<string> log)
    {
        _store = store;
        _log = log;
        _store.Changed += OnChanged;
    }

    public int SubscriptionCount => _byCollection.Values.Sum(s => s.Count);

    private sealed class Subscription(Connection owner, int id, DocumentQuery query)
    {
        public Connection Owner { get; } = owner;
        public int Id { get; } = id;
        public DocumentQuery Query { get; } = query;
        /// <summary>
        /// 1 while the subscription waits in Pending, 0 once the send loop has taken it up. A
        /// field, because Interlocked needs a ref to it.
        /// </summary>
        public int Dirty;

        /// <summary>Set on a one-off answer that carries a refusal instead of a result.</summary>
        public string? Error { get; init; }
    }

    private sealed class Connection
    {
        /// <summary>
        /// Unbounded, so TryWrite never has to wait and fails only after the channel is completed.
        /// SingleReader holds because the send loop is the one reader.
        /// </summary>
        public readonly Channel<Subscription> Pending = Channel.CreateUnbounded<Subscription>(new UnboundedChannelOptions { SingleReader = true });
        public readonly ConcurrentDictionary<int, Subscription> Subscriptions = new();
    }

    /// <summary>
    /// Matches by collection alone: a change to a document outside a query's filter still makes
    /// that query run again.
    /// </summary>
    private void OnChanged(DocumentChange change)
    {
        if (!_byCollection.TryGetValue(change.Collection, out var subs)) return;
        foreach (var sub in subs.Keys) Schedule(sub);
    }

    private static void Schedule(Subscription sub)
    {
        // Exchange returns the old value, so just the first change queues the subscription. Three
        // changes before the send loop gets to it read 0, 1, 1 and cost one query.
        if (Interlocked.Exchange(ref sub.Dirty, 1) == 0) sub.Owner.Pending.Writer.TryWrite(sub);
    }

    /// <summary>Serves one socket until it closes. <paramref name="authorize"/> answers null when a query is allowed, else the reason.</summary>
    public async Task RunAsync(WebSocket socket, string userId, Func<DocumentQuery, Task<string?>> authorize, CancellationToken ct)
    {
        var conn = new Connection();
        // Ends the socket's loops when the caller cancels or when the hub closes.
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(ct, _closing.Token);
        var sender = SendLoopAsync(socket, conn, stop.Token);
        try
        {
            var buffer = new byte[MaxMessageBytes];
            while (socket.State == WebSocketState.Open && !stop.IsCancellationRequested)
            {
                var (text, tooLarge) = await ReceiveAsync(socket, buffer, stop.Token).ConfigureAwait(false);
                if (text is null) break;
                if (tooLarge)
                {
                    await socket.CloseAsync(WebSocketCloseStatus.MessageTooBig, "message too large", CancellationToken.None).ConfigureAwait(false);
                    break;
                }
                await HandleAsync(text, conn, userId, authorize).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException)
        {
            // the client went away
        }
        finally
        {
            // The order matters: leave the index first so that changes stop queuing work, then
            // complete the channel, then cancel, since completion alone would let the sender work
            // through what is still queued. Awaiting the sender keeps it from outliving this call.
            foreach (var sub in conn.Subscriptions.Values) Remove(sub);
            conn.Pending.Writer.TryComplete();
            await stop.CancelAsync().ConfigureAwait(false);
            try { await sender.ConfigureAwait(false); }
            catch (Exception) { /* closing */ }
        }
    }

    private async Task HandleAsync(string text, Connection conn, string userId, Func<DocumentQuery, Task<string?>> authorize)
    {
        JsonObject? msg;
        try { msg = JsonNode.Parse(text) as JsonObject; }
        catch (System.Text.Json.JsonException) { msg = null; }
        // A missing, fractional or text id becomes -1 and is refused below along with negative
        // ones; {"id":"7"} fails this way.
        var id = msg?["id"] is JsonValue idv && idv.TryGetValue(out int i) ? i : -1;
        var op = msg?["op"] is JsonValue opv && opv.TryGetValue(out string? o) ? o : null;
        if (msg is null || id < 0 || op is null)
        {
            Reply(conn, -1, "a message is {\"op\":..., \"id\":...}");
            return;
        }
        if (op == "stop")
        {
            // A stop gets no answer, and an unknown id is ignored. An entry still queued is
            // dropped later by the send loop.
            if (conn.Subscriptions.TryRemove(id, out var old)) Remove(old);
            return;
        }
        if (op != "listen") { Reply(conn, id, "unknown op"); return; }
        // These checks still hold at the insert below, even across the await, because the receive
        // loop finishes one message before reading the next.
        if (conn.Subscriptions.ContainsKey(id)) { Reply(conn, id, "that id is already listening"); return; }
        if (conn.Subscriptions.Count >= MaxSubscriptionsPerSocket) { Reply(conn, id, $"at most {MaxSubscriptionsPerSocket} live queries per connection"); return; }
        var query = QueryParser.Parse(msg, out var error);
        if (query is null) { Reply(conn, id, error); return; }
        var refusal = await authorize(query).ConfigureAwait(false);
        if (refusal is not null)
        {
            _log($"refused {userId} listen {query.Collection}: {refusal}");
            Reply(conn, id, refusal);
            return;
        }
        var sub = new Subscription(conn, id, query);
        // Must come before Schedule, as the send loop skips a subscription it cannot find here.
        // Joining the index before the first query means a change committed during that query
        // triggers another result.
        conn.Subscriptions[id] = sub;
        _byCollection.GetOrAdd(query.Collection, _ => new()).TryAdd(sub, 0);
        Schedule(sub);
    }

    /// <summary>
    /// Errors go through the same queue because a WebSocket allows one outstanding send at a time.
    /// The subscription made here enters neither table, and its blank query is never run.
    /// </summary>
    private static void Reply(Connection conn, int id, string error)
        => conn.Pending.Writer.TryWrite(new Subscription(conn, id, new DocumentQuery("")) { Error = error });

    /// <summary>
    /// Clears the hub's index only; the connection's own table is left to the caller.
    /// </summary>
    private void Remove(Subscription sub)
    {
        if (_byCollection.TryGetValue(sub.Query.Collection, out var subs)) subs.TryRemove(sub, out _);
    }

    private async Task SendLoopAsync(WebSocket socket, Connection conn, CancellationToken ct)
    {
        await foreach (var sub in conn.Pending.Reader.ReadAllAsync(ct).ConfigureAwait(false))
        {
            JsonObject message;
            if (sub.Error is not null)
            {
                message = new JsonObject { ["id"] = sub.Id, ["error"] = sub.Error };
            }
            else
            {
                // Compares the object, not just the id: after listen 3, stop 3, listen 3, an old
                // queued entry finds a different subscription under 3 and is skipped.
                if (!conn.Subscriptions.TryGetValue(sub.Id, out var current) || current != sub) continue;
                // Cleared before the query, so a change arriving while it runs queues the
                // subscription again. Clearing afterwards would lose that change.
                Interlocked.Exchange(ref sub.Dirty, 0);
                try
                {
                    var docs = await _store.QueryAsync(sub.Query, ct).ConfigureAwait(false);
                    message = new JsonObject { ["id"] = sub.Id, ["documents"] = new JsonArray(docs.Select(d => (JsonNode)DocumentJson.ToJson(d)).ToArray()) };
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    // The subscription stays registered, so the next change to the collection
                    // tries again.
                    _log($"live query on {sub.Query.Collection} failed: {e.Message}");
                    message = new JsonObject { ["id"] = sub.Id, ["error"] = "the storage is not available" };
                }
            }
            var bytes = Encoding.UTF8.GetBytes(message.ToJsonString());
            await socket.SendAsync(bytes, WebSocketMessageType.Text, true, ct).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// Gathers a message's fragments and decodes them once complete, so a UTF-8 character split
    /// between two receives survives. Null text means the client sent a close.
    /// </summary>
    private static async Task<(string? Text, bool TooLarge)> ReceiveAsync(WebSocket socket, byte[] buffer, CancellationToken ct)
    {
        var count = 0;
        while (true)
        {
            // Full without an end of message. Exactly 4096 bytes pass if the end is reported with
            // the last of them. The text is "" because null would read as a close.
            if (count == buffer.Length) return ("", true);
            var r = await socket.ReceiveAsync(buffer.AsMemory(count), ct).ConfigureAwait(false);
            if (r.MessageType == WebSocketMessageType.Close) return (null, false);
            count += r.Count;
            if (r.EndOfMessage) return (Encoding.UTF8.GetString(buffer, 0, count), false);
        }
    }

    /// <summary>Ends every open socket, so a stopping server does not wait for its clients to leave.</summary>
    public void CloseAll() => _closing.Cancel();

    public void Dispose()
    {
        // Without this the store's event would keep the hub referenced and go on calling it.
        _store.Changed -= OnChanged;
        _closing.Cancel();
    }
}

/// <summary>Reads a query from a request: collection, orderBy, descending, limit, whereField, whereEquals.</summary>
public static class QueryParser
{
    /// <summary>
    /// Returns null with a reason in error, or a query with error left "".
    /// </summary>
    public static DocumentQuery? Parse(JsonObject body, out string error)
    {
        error = "";
        var collection = body["collection"] is JsonValue c && c.TryGetValue(out string? s) ? s : null;
        var path = DocumentPath.TryParse(collection);
        if (path is null || !path.IsCollection) { error = "collection must be a collection path"; return null; }
        string? Field(string name)
        {
            // Three outcomes: null when absent or JSON null, "" when present but invalid,
            // otherwise the field name. The check below relies on "" to tell a bad name from a
            // missing one.
            if (body[name] is null) return null;
            return body[name] is JsonValue v && v.TryGetValue(out string? f) && DocumentPath.IsValidField(f) ? f : "";
        }
        var orderBy = Field("orderBy");
        var whereField = Field("whereField");
        if (orderBy == "" || whereField == "") { error = "bad field name"; return null; }
        var descending = body["descending"] is JsonValue d && d.TryGetValue(out bool b) && b;
        // Absent means the maximum; a value that is not a whole number becomes -1, so "20" in
        // quotes fails the range check instead of being ignored.
        var limit = body["limit"] is null ? DocumentQuery.MaxLimit : body["limit"] is JsonValue l && l.TryGetValue(out int n) ? n : -1;
        if (limit is < 1 or > DocumentQuery.MaxLimit) { error = $"limit must be from 1 to {DocumentQuery.MaxLimit}"; return null; }
        object? equals = null;
        if (whereField is not null)
        {
            // Read only when whereField is given; a whereEquals on its own has no effect.
            equals = DocumentJson.FilterValue(body["whereEquals"]);
            if (equals is null) { error = "whereEquals must be a number, true, false or a text"; return null; }
        }
        return new DocumentQuery(path.ToString(), orderBy, descending, limit, whereField, equals);
    }
}
