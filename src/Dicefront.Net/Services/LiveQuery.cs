using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;

namespace Dicefront.Net.Services;

/// <summary>
/// One live query on the server: every new result of the query is handed to the callback (on a background
/// thread; the game posts it to its main thread). A lost connection is retried with a growing pause, and the
/// query starts again with a fresh result. Dispose to stop.
/// </summary>
public sealed class LiveQuery : IDisposable
{
    private const int MaxMessageBytes = 2 * 1024 * 1024;
    private readonly CancellationTokenSource _stop = new();

    private LiveQuery() { }

    /// <summary>True while the socket is open and the query is registered.</summary>
    public bool Connected { get; private set; }

    internal static LiveQuery Start(Uri uri, Func<string> token, QuerySpec query, Action<IReadOnlyList<DocumentSnapshot>> onResult, Action<string>? onError)
    {
        var live = new LiveQuery();
        _ = Task.Run(() => live.RunAsync(uri, token, query, onResult, onError ?? (_ => { })));
        return live;
    }

    private async Task RunAsync(Uri uri, Func<string> token, QuerySpec query, Action<IReadOnlyList<DocumentSnapshot>> onResult, Action<string> onError)
    {
        var pause = TimeSpan.FromSeconds(1);
        var ct = _stop.Token;
        while (!ct.IsCancellationRequested)
        {
            try
            {
                using var socket = new ClientWebSocket();
                socket.Options.SetRequestHeader("Authorization", "Bearer " + token());
                socket.Options.KeepAliveInterval = TimeSpan.FromSeconds(20);
                using (var connect = CancellationTokenSource.CreateLinkedTokenSource(ct))
                {
                    connect.CancelAfter(TimeSpan.FromSeconds(6));
                    await socket.ConnectAsync(uri, connect.Token).ConfigureAwait(false);
                }
                var listen = query.ToJson();
                listen["op"] = "listen";
                listen["id"] = 1;
                await socket.SendAsync(Encoding.UTF8.GetBytes(listen.ToJsonString()), WebSocketMessageType.Text, true, ct).ConfigureAwait(false);
                Connected = true;
                pause = TimeSpan.FromSeconds(1);
                var buffer = new byte[64 * 1024];
                using var message = new MemoryStream();
                while (!ct.IsCancellationRequested)
                {
                    var r = await socket.ReceiveAsync(buffer, ct).ConfigureAwait(false);
                    if (r.MessageType == WebSocketMessageType.Close) break;
                    message.Write(buffer, 0, r.Count);
                    if (message.Length > MaxMessageBytes) break;
                    if (!r.EndOfMessage) continue;
                    var json = ParseOrNull(message.ToArray());
                    message.SetLength(0);
                    if (json?["error"] is JsonValue err)
                    {
                        // a refused query does not get better by asking again
                        onError(err.ToString());
                        return;
                    }
                    if (json?["documents"] is JsonArray) onResult(ServerApiClient.ReadDocuments(json));
                }
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or HttpRequestException)
            {
                if (ct.IsCancellationRequested) return;
                onError("live query connection lost: " + e.Message);
            }
            finally
            {
                Connected = false;
            }
            try { await Task.Delay(pause, ct).ConfigureAwait(false); }
            catch (OperationCanceledException) { return; }
            pause = TimeSpan.FromSeconds(Math.Min(30, pause.TotalSeconds * 2));
        }
    }

    private static JsonObject? ParseOrNull(byte[] bytes)
    {
        try { return JsonNode.Parse(bytes) as JsonObject; }
        catch (System.Text.Json.JsonException) { return null; }
    }

    // the source is left to the collector: the loop may still be looking at its token
    public void Dispose() => _stop.Cancel();
}
