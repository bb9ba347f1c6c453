using System.Text;

namespace Dicefront.Game.Platform;

/// <summary>
/// <see cref="IWebRequest"/> over HTTP GET with a short time-out and a bounded body. Only http and https
/// addresses are asked; every failure, including a server that accepts and then says nothing, ends the
/// request within the time-out as a network error.
/// </summary>
public sealed class HttpTextRequest : IWebRequest, IDisposable
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(5);

    /// <summary>Bodies longer than this are refused: a time answer is a few dozen bytes.</summary>
    public const int MaxBodyBytes = 16 * 1024;

    private readonly Lazy<HttpClient> _client;
    private readonly TimeSpan _timeout;

    public HttpTextRequest(TimeSpan? timeout = null)
    {
        _timeout = timeout is { } t && t > TimeSpan.Zero ? t : DefaultTimeout;
        // made at the first request, so starting the game does not wait for the HTTP stack;
        // the time-out is ours (one token over connect, headers and body), not the client's
        _client = new Lazy<HttpClient>(() => new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false, ConnectTimeout = _timeout })
        {
            Timeout = Timeout.InfiniteTimeSpan,
        });
    }

    public TimeSpan RequestTimeout => _timeout;

    /// <summary>Completes when a server this process starts in the background listens; requests wait for it, within the time-out.</summary>
    public Task? Ready { get; init; }

    public void Get(string url, Action<WebTextResponse> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            done(WebTextResponse.Network("not an http or https address: '" + url + "'"));
            return;
        }

        _ = Task.Run(async () =>
        {
            await WaitReady().ConfigureAwait(false);
            done(await FetchAsync(uri).ConfigureAwait(false));
        });
    }

    private async Task WaitReady()
    {
        if (Ready is not { IsCompleted: false } ready) return;
        try { await ready.WaitAsync(_timeout).ConfigureAwait(false); }
        catch (TimeoutException) { }
        catch (Exception) when (ready.IsFaulted || ready.IsCanceled) { }
    }

    private async Task<WebTextResponse> FetchAsync(Uri uri)
    {
        using var cts = new CancellationTokenSource(_timeout);
        try
        {
            using var response = await _client.Value.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            if (response.Content.Headers.ContentLength is > MaxBodyBytes)
            {
                return WebTextResponse.Network("answer too large");
            }

            await using var stream = await response.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
            var buffer = new byte[MaxBodyBytes + 1];
            var total = 0;
            int read;
            while (total < buffer.Length && (read = await stream.ReadAsync(buffer.AsMemory(total), cts.Token).ConfigureAwait(false)) > 0)
            {
                total += read;
            }

            if (total > MaxBodyBytes) return WebTextResponse.Network("answer too large");
            var text = Encoding.UTF8.GetString(buffer, 0, total);
            var status = (int)response.StatusCode;
            return response.IsSuccessStatusCode
                ? WebTextResponse.Ok(text)
                : WebTextResponse.Http("HTTP/1.1 " + status + " " + response.ReasonPhrase, text);
        }
        catch (OperationCanceledException)
        {
            return WebTextResponse.Network("Request timeout");
        }
        catch (HttpRequestException e)
        {
            return WebTextResponse.Network(e.Message);
        }
        catch (IOException e)
        {
            return WebTextResponse.Network(e.Message);
        }
    }

    public void Dispose()
    {
        if (_client.IsValueCreated) _client.Value.Dispose();
    }
}
