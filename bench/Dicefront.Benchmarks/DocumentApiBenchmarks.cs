/*
 * Runs the HTTP service inside the benchmark process, once for each storage value, and drives it
 * through ServerApiClient, so a request passes through client, loopback transport, server and
 * storage together. Setup makes two accounts: the first reads and writes, the second sends
 * messages into the first one's inbox. The benchmark methods share the tokens and that inbox, and
 * since they add messages but delete none, it only grows during a run. For PostgreSQL,
 * BenchCluster starts a private server under the same temporary folder, and Cleanup takes
 * everything down in the reverse order of dependence.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using Dicefront.Net.Services;
using Dicefront.Server.Api;
using Dicefront.Server.Hosting;

namespace Dicefront.Benchmarks;

/// <summary>
/// The map's document API over loopback HTTP, on SQLite and on PostgreSQL: one get of a land, one whole-document
/// set of the player's invader record, the inbox query (newest 50), a paced second of 1000 requests with their
/// p50 and p99 printed, and the time from a message being added to its live query hearing of it.
/// </summary>
[MinIterationCount(5), MaxIterationCount(20), WarmupCount(2)]
public class DocumentApiBenchmarks
{
    [Params("sqlite", "postgresql")]
    public string Storage { get; set; } = "sqlite";

    private BenchCluster? _cluster;
    private HttpApiService _service = null!;
    private ServerApiClient _client = null!;
    private DirectoryInfo _data = null!;
    private string _token = "", _userId = "", _otherToken = "";
    private int _influence;

    [GlobalSetup]
    public void Setup()
    {
        _data = Directory.CreateTempSubdirectory("dicefront-docbench-");
        // Port 0 lets the system pick a free port, so the client can be built only after
        // StartAsync, when _service.Port tells which one it was.
        var options = new ServerOptions { Port = 0 };
        // the benchmark sends far more notices than a player may
        options.Extra["message-rate"] = "100000000";
        if (Storage == "postgresql")
        {
            _cluster = BenchCluster.Start(_data.FullName);
            options.Extra["db"] = _cluster.ConnectionString;
        }
        else options.Extra["data"] = _data.FullName;
        _service = new HttpApiService(options, _ => { });
        _service.StartAsync(CancellationToken.None).GetAwaiter().GetResult();
        _client = new ServerApiClient(new Uri($"http://127.0.0.1:{_service.Port}/"));
        (_token, _userId) = Player("Bencher");
        (_otherToken, _) = Player("Sender");
        Ok(_client.SetDocumentAsync(_token, "users/" + _userId, new JsonObject { ["user_name"] = "Bencher", ["user_id"] = _userId }).Result);
        // Sixty messages with distinct dates keep the 50-message limit of the inbox query filled
        // from the first run on.
        for (int i = 0; i < 60; i++) Ok(_client.AddDocumentAsync(_otherToken, $"users/{_userId}/messages", Notice(i)).Result);
        SetInvader();
    }

    /// <summary>
    /// Signs in by two steps: the new account yields an auth code, and exchanging that gives the
    /// token and user id the requests need.
    /// </summary>
    private (string Token, string UserId) Player(string name)
    {
        var s = _client.CreateAccountAsync(name, "bench-password").Result.Value!;
        var id = _client.ExchangeAuthCodeAsync(s.AuthCode).Result.Value!;
        return (id.Token, id.UserId);
    }

    /// <summary>
    /// A higher i gives a later date, so the 99 sent by LiveQueryNotification sorts above the
    /// seeded 0 to 59. The message_new flag has to stay true, because the live query filters on it.
    /// </summary>
    private static JsonObject Notice(int i) => new()
    {
        ["message_body"] = "YouAttacked",
        ["message_date"] = 1_700_000_000 + i,
        ["message_new"] = true,
        ["itsTranslate"] = true,
        ["firstWord"] = "Sender",
        ["lastWord"] = "Green Hills",
    };

    /// <summary>
    /// Unwraps a result or throws, so that a quickly refused request cannot be timed as a fast
    /// success.
    /// </summary>
    private static T Ok<T>(ApiResult<T> r) => r.Ok ? r.Value! : throw new InvalidOperationException("benchmark request failed: " + r.Error);

    /// <summary>
    /// The order matters: the service stops while its database is still up, the cluster stops next,
    /// and the folder goes last because it holds the data of either storage.
    /// </summary>
    [GlobalCleanup]
    public void Cleanup()
    {
        _client.Dispose();
        _service.StopAsync(CancellationToken.None).GetAwaiter().GetResult();
        _cluster?.Dispose();
        _data.Delete(recursive: true);
    }

    [Benchmark]
    public int GetLand() => Ok(_client.GetDocumentAsync(_token, "lands/land_c3").Result).Fields.Count;

    [Benchmark]
    public bool SetInvader()
    {
        // Cycles through 1 to 9999 (0 gives 1, 9999 gives 1 again), so each write carries a
        // different value from the one before.
        _influence = _influence % 9999 + 1;
        var f = new JsonObject { ["invader_name"] = "Bencher", ["invader_id"] = _userId, ["influence"] = _influence };
        return Ok(_client.SetDocumentAsync(_token, $"lands/land_a1/invaders/{_userId}", f).Result);
    }

    [Benchmark]
    public int InboxQuery()
    {
        var docs = Ok(_client.QueryAsync(_token, new QuerySpec($"users/{_userId}/messages", "message_date", Descending: true, Limit: 50)).Result);
        if (docs.Count != 50) throw new InvalidOperationException("the inbox query should see its 50 newest messages, saw " + docs.Count);
        return docs.Count;
    }

    /// <summary>1000 requests started at an even pace over one second (get, set and inbox in turn); prints p50 and p99.</summary>
    [Benchmark(OperationsPerInvoke = 1000)]
    public void PacedThousandPerSecond()
    {
        var latencies = new double[1000];
        var tasks = new Task[1000];
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < 1000; i++)
        {
            // Request i is due i milliseconds after the start, request 250 at 0.25 s, whether or
            // not earlier ones have finished. A slow server therefore faces overlapping requests
            // instead of a slower pace.
            var due = i / 1000.0;
            while (clock.Elapsed.TotalSeconds < due) Thread.SpinWait(50);
            // The lambda needs its own copy, as a for loop's variable is shared by the closures
            // and would have moved on.
            int n = i;
            tasks[i] = Task.Run(async () =>
            {
                // Taken inside the task, so the latency leaves out the pacing wait and any delay
                // before the task gets a thread.
                var start = Stopwatch.GetTimestamp();
                var ok = (n % 3) switch
                {
                    0 => (await _client.GetDocumentAsync(_token, "lands/land_b2")).Ok,
                    1 => (await _client.SetDocumentAsync(_token, $"lands/land_b2/invaders/{_userId}",
                        new JsonObject { ["invader_name"] = "Bencher", ["invader_id"] = _userId, ["influence"] = n + 1 })).Ok,
                    _ => (await _client.QueryAsync(_token, new QuerySpec($"users/{_userId}/messages", "message_date", Descending: true, Limit: 50))).Ok,
                };
                if (!ok) throw new InvalidOperationException("a paced request failed");
                latencies[n] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            });
        }
        // Throws if any request failed, so percentiles are printed only for a complete set. Each
        // task wrote just its own slot, which needs no lock.
        Task.WaitAll(tasks);
        Array.Sort(latencies);
        // After the ascending sort, index 499 holds the 500th of 1000 values (p50) and index 989
        // the 990th (p99).
        Console.WriteLine($"// {Storage} paced 1000/s: p50 {latencies[499]:F2} ms, p99 {latencies[989]:F2} ms, max {latencies[999]:F2} ms, wall {clock.Elapsed.TotalMilliseconds:F0} ms");
    }

    /// <summary>From adding a message to the receiver's live query delivering it.</summary>
    [Benchmark]
    public double LiveQueryNotification()
    {
        // Declared before the listener so that it is disposed after it, since the listener's
        // callback releases it.
        using var heard = new SemaphoreSlim(0);
        // The first callback counts as the query's opening result; only the second and later ones
        // signal the new message.
        var seen = 0;
        using var live = _client.Listen(_token, new QuerySpec($"users/{_userId}/messages", WhereField: "message_new", WhereEquals: true),
            _ => { if (Interlocked.Increment(ref seen) > 1) heard.Release(); });
        // Waits for that opening result before starting the stopwatch, which keeps the
        // subscription's own set-up out of the returned time.
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (Volatile.Read(ref seen) == 0 && DateTime.UtcNow < deadline) Thread.Sleep(1);
        var start = Stopwatch.GetTimestamp();
        Ok(_client.AddDocumentAsync(_otherToken, $"users/{_userId}/messages", Notice(99)).Result);
        if (!heard.Wait(TimeSpan.FromSeconds(5))) throw new InvalidOperationException("the live query never heard of the message");
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }
}

/// <summary>A throwaway PostgreSQL cluster for the benchmarks (fsync on, as a deployment runs it).</summary>
internal sealed class BenchCluster : IDisposable
{
    private readonly string _bin, _data;
    /// <summary>
    /// PostgreSQL's initdb and pg_ctl refuse to run as root, so under root they are started as the
    /// postgres user.
    /// </summary>
    private readonly bool _root = Environment.UserName == "root";

    private BenchCluster(string bin, string data, int port)
    {
        _bin = bin;
        _data = data;
        ConnectionString = $"Host=127.0.0.1;Port={port};Username=postgres;Database=postgres";
    }

    public string ConnectionString { get; }

    public static BenchCluster Start(string folder)
    {
        // Takes the first version folder, in descending text order, whose bin holds initdb.
        var bin = Directory.Exists("/usr/lib/postgresql")
            ? Directory.GetDirectories("/usr/lib/postgresql").OrderDescending().Select(d => Path.Combine(d, "bin")).FirstOrDefault(d => File.Exists(Path.Combine(d, "initdb")))
            : null;
        if (bin is null) throw new InvalidOperationException("PostgreSQL is not installed (apt-get install -y postgresql)");
        var root = Path.Combine(folder, "pg");
        Directory.CreateDirectory(root);
        // Binding to port 0 finds a free port; the explicit Stop frees it before pg_ctl needs it,
        // where the using alone would hold it until the method returns.
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        var c = new BenchCluster(bin, Path.Combine(root, "data"), port);
        // Must come before initdb, which runs as postgres and has to create the data directory in
        // a folder root made.
        if (c._root) Run("chown", "-R", "postgres", folder);
        c.Pg("initdb", "-A", "trust", "-U", "postgres", "-E", "UTF8", "-D", c._data);
        // Here -w blocks until the server is ready for connections, and -k puts its socket in the
        // temporary folder instead of a system directory.
        c.Pg("pg_ctl", "-D", c._data, "-l", Path.Combine(root, "log"), "-w", "-o", $"-p {port} -c listen_addresses=127.0.0.1 -k {root}", "start");
        return c;
    }

    private void Pg(string tool, params string[] args)
    {
        var exe = Path.Combine(_bin, tool);
        if (_root) Run("runuser", ["-u", "postgres", "--", exe, .. args]);
        else Run(exe, args);
    }

    private static void Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true };
        // Separate arguments need no quoting, so the -o value reaches pg_ctl whole despite its
        // spaces.
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.WaitForExit(60_000);
        // A tool still running after the 60 seconds also ends in InvalidOperationException, thrown
        // by reading ExitCode.
        if (p.ExitCode != 0) throw new InvalidOperationException($"{file} failed: {p.StandardError.ReadToEnd()}");
    }

    public void Dispose()
    {
        // Npgsql's pools are process-wide and would otherwise keep connections to a server that is
        // gone.
        Npgsql.NpgsqlConnection.ClearAllPools();
        // A failed stop is swallowed so that the caller can still go on to delete the folder.
        try { Pg("pg_ctl", "-D", _data, "-m", "fast", "-w", "stop"); }
        catch (InvalidOperationException) { }
    }
}
