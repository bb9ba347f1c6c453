/*
 * Sends real HTTP requests over loopback and checks how each one ends: answered, refused, timed
 * out or too large. FakeTimeServer serves from a background task, and disposing it ends that task
 * and closes its connections. Most tests wait for the callback through Fetch, which blocks the
 * test thread. The daily reward test cannot block, because its answer is applied while the world
 * ticks, so it polls frame by frame.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Dicefront.Game.Platform;
using Dicefront.Game.Progression;
using Dicefront.Game.Storage;

namespace Dicefront.Game.Tests.Progression;

/// <summary>A loopback HTTP server for one test: answers every GET with a fixed reply, or hangs.</summary>
public sealed class FakeTimeServer : IDisposable
{
    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Holds each accepted client so that Dispose can close those left hanging. The serving task
    /// adds while the test thread disposes, hence the lock.
    /// </summary>
    private readonly List<TcpClient> _held = new();

    public FakeTimeServer(string? body, bool hang = false, int status = 200, int port = 0)
    {
        _listener = new TcpListener(IPAddress.Loopback, port);
        _listener.Start();
        // The listener is already started, so a client can connect before this task reaches its
        // first accept.
        _ = Task.Run(() => Serve(body, hang, status));
    }

    /// <summary>
    /// Port 0 makes the system pick a free port, so the real one has to be read back from the
    /// started listener.
    /// </summary>
    public string Url => "http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port + "/api/time";

    public int Served;

    private async Task Serve(string? body, bool hang, int status)
    {
        // Dispose stops this loop by cancelling the token and stopping the listener, so the
        // exceptions caught below count as a normal end.
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                lock (_held) _held.Add(client);
                // Leaves the connection open, unread and unanswered, and goes on to accept the
                // next one.
                if (hang) continue;
                var stream = client.GetStream();
                var buffer = new byte[4096];
                // one read takes the short request line and headers; what they say does not matter
                _ = await stream.ReadAsync(buffer, _stop.Token);
                var payload = Encoding.UTF8.GetBytes(body ?? "");
                // Content-Length counts the encoded bytes, not the characters. The close header
                // matches the client being disposed after its single reply.
                var head = $"HTTP/1.1 {status} {(status == 200 ? "OK" : "Error")}\r\nContent-Type: application/json\r\nContent-Length: {payload.Length}\r\nConnection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head), _stop.Token);
                await stream.WriteAsync(payload, _stop.Token);
                Interlocked.Increment(ref Served);
                client.Dispose();
            }
        }
        catch (OperationCanceledException) { }
        catch (ObjectDisposedException) { }
        catch (SocketException) { }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        lock (_held) foreach (var c in _held) c.Dispose();
    }
}

public class WebTimeEndToEndTests
{
    // generous: a loaded machine may be slow to run the answer, and a request that never ends fails anyway
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Turns the callback into a return value. The wait blocks this thread, so it suits only
    /// requests whose callback does not depend on the caller ticking a world. Setting the event
    /// after storing the answer makes the answer visible here.
    /// </summary>
    private static WebTextResponse Fetch(HttpTextRequest http, string url)
    {
        using var done = new ManualResetEventSlim();
        WebTextResponse answer = default;
        http.Get(url, r =>
        {
            answer = r;
            done.Set();
        });
        Assert.True(done.Wait(Patience), "the request never ended");
        return answer;
    }

    [Fact]
    public void AHangingServerEndsTheRequestWithinItsTimeOut()
    {
        using var server = new FakeTimeServer(null, hang: true);
        using var http = new HttpTextRequest(TimeSpan.FromMilliseconds(300));
        var watch = Stopwatch.StartNew();

        var answer = Fetch(http, server.Url);

        // the server never answers, so the request ending at all is its time-out; not before it, though
        Assert.Equal(WebRequestOutcome.NetworkError, answer.Outcome);
        // The floor of 200 ms leaves slack below the 300 ms time-out; the upper bound is only
        // Patience.
        Assert.True(watch.Elapsed >= TimeSpan.FromMilliseconds(200), $"ended after {watch.Elapsed.TotalMilliseconds} ms");
    }

    [Fact]
    public void ARequestMadeWhileItsServerStillStartsWaitsForItAndIsAnswered()
    {
        // Borrows a free port from the system and releases it, so the address is known before any
        // server listens there.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        var listening = new TaskCompletionSource();
        // The request is held back until this task completes, which the test controls.
        using var http = new HttpTextRequest(TimeSpan.FromSeconds(3)) { Ready = listening.Task };
        using var done = new ManualResetEventSlim();
        WebTextResponse answer = default;

        http.Get($"http://127.0.0.1:{port}/api/time", r =>
        {
            answer = r;
            done.Set();
        });
        // nothing listens yet: a request sent now would be refused
        Assert.False(done.Wait(TimeSpan.FromMilliseconds(200)));
        // The constructor starts listening before it returns, so the port accepts connections by
        // the time Ready completes.
        using var server = new FakeTimeServer("{\"unixtime\":1767000000}", port: port);
        listening.SetResult();

        Assert.True(done.Wait(Patience), "the request never ended");
        Assert.Equal(WebRequestOutcome.Success, answer.Outcome);
    }

    [Theory]
    [InlineData(200, "{\"unixtime\":1767000000}", WebRequestOutcome.Success)]
    [InlineData(503, "busy", WebRequestOutcome.HttpError)]
    public void AnswersAreToldApartByStatus(int status, string body, WebRequestOutcome expected)
    {
        using var server = new FakeTimeServer(body, status: status);
        using var http = new HttpTextRequest(TimeSpan.FromSeconds(3));

        var answer = Fetch(http, server.Url);

        Assert.Equal(expected, answer.Outcome);
        // The body is handed on for an error status too: "busy" arrives with the 503.
        Assert.Equal(body, answer.Text);
    }

    /// <summary>
    /// No server is needed: a wrong scheme or a malformed address must end in the callback as a
    /// network error, not as an exception.
    /// </summary>
    [Theory]
    [InlineData("ftp://127.0.0.1/time")]
    [InlineData("file:///etc/passwd")]
    [InlineData("not an address")]
    public void OnlyWebAddressesAreAsked(string url)
    {
        using var http = new HttpTextRequest();
        Assert.Equal(WebRequestOutcome.NetworkError, Fetch(http, url).Outcome);
    }

    [Fact]
    public void ABodyBeyondTheLimitIsRefused()
    {
        // The padding alone is as long as the limit, so the JSON around it pushes the body over.
        // The reply is otherwise well formed with status 200, which leaves size as the reason for
        // refusal.
        using var server = new FakeTimeServer("{\"unixtime\":1767000000,\"pad\":\"" + new string('x', HttpTextRequest.MaxBodyBytes) + "\"}");
        using var http = new HttpTextRequest(TimeSpan.FromSeconds(3));
        Assert.Equal(WebRequestOutcome.NetworkError, Fetch(http, server.Url).Outcome);
    }

    [Fact]
    public void TheDailyRewardIsDueFromAFakeTimeServerAndAppliedOnTheMainThread()
    {
        const int midnight = 20450 * GameClock.Day;
        // Converts back to Unix time, so that the clock lands 60 seconds into game day 20450.
        var unix = midnight + 60 - GameClock.Offset;
        using var server = new FakeTimeServer("{\"abbreviation\":\"UTC\",\"unixtime\":" + unix + ",\"utc_offset\":\"+00:00\"}");
        using var http = new HttpTextRequest(TimeSpan.FromSeconds(3));
        var f = new MetaFixture(timeUrl: server.Url);
        // Replaces the fixture's FakeWeb before the component is added, so the request goes over
        // the network.
        f.World.Services.Set<IWebRequest>(http);
        // The last bonus fell 500 seconds before midnight, on the previous game day, and the
        // stored new-day time has passed, so a reward is due.
        f.Prefs.SetInt(PrefsKeys.LastReceiveBonusTime, midnight - 500);
        f.Prefs.SetInt(PrefsKeys.DayInRow, 0);
        f.Prefs.SetInt(PrefsKeys.NewDayTime, midnight);
        var mainThread = Environment.CurrentManagedThreadId;
        var clock = f.Add<DailyRewardComponent>();
        // Marks that no answer has come yet; zero or a small negative result would still end the
        // loop.
        var result = int.MinValue;
        var answeredOn = 0;
        clock.CheckDailyReward(r =>
        {
            result = r;
            answeredOn = Environment.CurrentManagedThreadId;
        });

        // frames go on while the answer travels; it lands on a later frame, on this thread
        var watch = Stopwatch.StartNew();
        // Ticking is what delivers the answer on this thread, so sleeping here would never end the
        // wait. Patience bounds the loop, and the check on the result then fails.
        while (result == int.MinValue && watch.Elapsed < Patience)
        {
            f.World.Tick(1f / 60f);
            Thread.Yield();
        }

        Assert.Equal(1, result);
        Assert.Equal(mainThread, answeredOn);
        Assert.Equal(midnight + 60, clock.serverTime);
        // The next day counts from midnight, not from the answer 60 seconds later, so the boundary
        // does not drift.
        Assert.Equal(midnight + GameClock.Day, f.Get(PrefsKeys.NewDayTime));
    }
}
