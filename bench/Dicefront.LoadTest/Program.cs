/*
 * Drives many synthetic clients against a room server on the loopback address and prints what it
 * measured. Main parses the options, starts a server process unless it is to attach to a running
 * one, runs one scenario and stops the server again. Both scenarios create their clients, hand
 * them to a ClientLoop, start them spread over time, wait for pairing and then report. Server CPU
 * and memory are read from /proc, so measuring a server started here needs Linux.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Dicefront.LoadTest;

/// <summary>
/// Load tool of the room service. Starts the server as its own process and measures it:
///   rooms: N synthetic client pairs stream at the send rate; reports rooms held, messages per second,
///          relay latency (client → server → client) p50 and p99, the machine's own floor for two such
///          hops, and the server's CPU and memory;
///   match: N players arrive within one second; reports how many are paired and how long the last took.
/// </summary>
public static class Program
{
    /// <summary>
    /// Returns 2 when the arguments can't be parsed and 0 when a scenario ran to its end, however
    /// many clients failed; failures show only in the report.
    /// </summary>
    public static int Main(string[] args)
    {
        var o = Options.Parse(args);
        if (o is null)
        {
            Console.Error.WriteLine(Options.Usage);
            return 2;
        }
        // When attaching, server stays null: using accepts that, and the finally block skips Stop,
        // so the running server is left alone.
        using var server = o.Attach ? null : ServerProcess.Start(o.ServerDll, o.Port, o.RoomThreads, o.Log);
        if (o.Attach) Console.WriteLine($"probing the server already on port {o.Port}");
        else Console.WriteLine($"server on port {o.Port}");
        try
        {
            return o.Scenario == "match" ? Match(o) : Rooms(o);
        }
        finally
        {
            server?.Stop();
        }
    }

    /// <summary>
    /// Measures a steady state: start all clients, wait for pairing, let the streams settle, then
    /// take the difference of running counters over a timed window. Clients that never paired don't
    /// stop the run; they lower the number of rooms held.
    /// </summary>
    private static int Rooms(Options o)
    {
        var clock = Stopwatch.StartNew();
        var latency = new LatencyRecorder();
        var endpoint = new IPEndPoint(IPAddress.Loopback, o.Port);
        var clients = Enumerable.Range(0, o.Pairs * 2).Select(i => new SyntheticClient(endpoint, "Load_" + i, clock, latency, o.Rate)).ToList();
        using (var workers = new ClientLoop(clients, o.Threads))
        {
            // players arrive over a few seconds, as they would
            var ramp = Math.Max(1.0, o.Pairs / 400.0);
            // Client i starts at ramp * i / count seconds. 1000 pairs give a ramp of 2.5 s, so
            // client 800 of 2000 starts at 1.0 s; up to 400 pairs take the minimum of 1 s.
            for (var i = 0; i < clients.Count; i++)
            {
                while (clock.Elapsed.TotalSeconds < ramp * i / clients.Count) Thread.Sleep(1);
                clients[i].Start();
            }
            // Goes on after 30 s even if some clients are neither paired nor failed.
            WaitUntil(() => clients.All(c => c.PairedAt >= 0 || c.Failed), 30);
            // connecting two thousand players is a burst of its own: streams settle before the measurement
            Thread.Sleep(TimeSpan.FromSeconds(o.Warmup));
            // Drops the samples of ramp and warm-up, so the quantiles cover only what follows.
            latency.Reset();
            var floorLatency = new LatencyRecorder();
            // Runs through the whole window, so the floor is sampled under the same load as the
            // relay. Its threads belong to this process and count in the tool's own CPU figure.
            using var floor = new MachineFloor(floorLatency, 200);
            // The counters are totals since the start, so only their difference over the window is
            // used. Interlocked.Read gets each long whole while other threads may be writing it.
            long sent0 = clients.Sum(c => Interlocked.Read(ref c.Sent)), recv0 = clients.Sum(c => Interlocked.Read(ref c.Received));
            var cpu0 = o.Attach ? 0 : ServerProcess.CpuSeconds(o.ServerPid);
            var own0 = Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds;
            var t0 = clock.Elapsed.TotalSeconds;
            Thread.Sleep(TimeSpan.FromSeconds(o.Seconds));
            var t1 = clock.Elapsed.TotalSeconds;
            var cpu1 = o.Attach ? 0 : ServerProcess.CpuSeconds(o.ServerPid);
            var own1 = Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds;
            long sent1 = clients.Sum(c => Interlocked.Read(ref c.Sent)), recv1 = clients.Sum(c => Interlocked.Read(ref c.Received));
            // Rates are divided by the time that really passed, since Sleep may overrun the
            // seconds asked for.
            var window = t1 - t0;
            var paired = clients.Count(c => c.PairedAt >= 0 && !c.Failed);
            var failed = clients.Count(c => c.Failed);
            var ic = CultureInfo.InvariantCulture;
            // CPU seconds divided by the window give cores: 30 CPU seconds in a 15 s window print
            // as 2.00.
            var report = string.Create(ic,
                $"rooms: {o.Pairs} pairs at {o.Rate} Hz, {window:0.0} s measured\n" +
                $"  rooms held          {paired / 2} (clients paired {paired}, failed {failed})\n" +
                $"  messages/s to server   {(sent1 - sent0) / window:0}\n" +
                $"  messages/s relayed     {(recv1 - recv0) / window:0}\n" +
                $"  relay latency (end to end: client send to the other client's receive, through the server)\n" +
                $"                      p50 {latency.Quantile(0.5):0.00} ms, p99 {latency.Quantile(0.99):0.00} ms, max {latency.Quantile(1):0.00} ms ({latency.Count} samples)\n" +
                $"  samples over 1/5/10/30 ms  {Share(latency, 1)} / {Share(latency, 5)} / {Share(latency, 10)} / {Share(latency, 30)} %\n" +
                $"  machine floor       p50 {floorLatency.Quantile(0.5):0.00} ms, p99 {floorLatency.Quantile(0.99):0.00} ms (the same two hops between plain threads, no server)\n" +
                $"  load tool CPU       {(own1 - own0) / window:0.00} cores over {o.Threads} client loops (its clients' share of the latency is in the figures above)");
            if (!o.Attach)
                report += string.Create(ic,
                    $"\n  server CPU          {(cpu1 - cpu0) / window:0.00} cores\n" +
                    $"  server memory       {ServerProcess.RssMegabytes(o.ServerPid):0} MB resident");
            Console.WriteLine(report);
            ReportStragglers(clients);
        }
        // Clients are stopped only after the using block has disposed the loops that ran them.
        foreach (var c in clients) c.Stop();
        return 0;
    }

    /// <summary>
    /// Measures pairing alone: streaming is off, and the times come from the PairedAt and
    /// ConnectStartedAt stamps of the clients, all on one clock, so the polling interval of
    /// WaitUntil does not blur them.
    /// </summary>
    private static int Match(Options o)
    {
        var clock = Stopwatch.StartNew();
        var latency = new LatencyRecorder();
        var endpoint = new IPEndPoint(IPAddress.Loopback, o.Port);
        var clients = Enumerable.Range(0, o.Players).Select(i => new SyntheticClient(endpoint, "Match_" + i, clock, latency, o.Rate) { Streaming = false }).ToList();
        double lastArrival;
        using (var workers = new ClientLoop(clients, o.Threads))
        {
            var start = clock.Elapsed.TotalSeconds;
            // Spreads the arrivals evenly over one second: of 1000 players, number 500 starts at
            // 0.5 s. That leaves 1 ms between players, so the wait only yields with Sleep(0)
            // instead of sleeping for a millisecond.
            for (var i = 0; i < clients.Count; i++)
            {
                while (clock.Elapsed.TotalSeconds - start < (double)i / clients.Count) Thread.Sleep(0);
                clients[i].Start();
            }
            lastArrival = clock.Elapsed.TotalSeconds;
            // Rounds down to an even number, since an odd player out can't be paired: 7 players
            // give 6.
            var expected = clients.Count / 2 * 2;
            // A single failed client ends the wait early, as the expected number might then never
            // be reached.
            WaitUntil(() => clients.Count(c => c.PairedAt >= 0) >= expected || clients.Any(c => c.Failed), 10);
            var paired = clients.Where(c => c.PairedAt >= 0).ToList();
            // Max throws on an empty list; NaN instead carries through to the printed differences.
            var lastPaired = paired.Count > 0 ? paired.Max(c => c.PairedAt) : double.NaN;
            // Sorted ascending, because Q picks its value by position.
            var waits = paired.Select(c => c.PairedAt - c.ConnectStartedAt).OrderBy(x => x).ToList();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"match: {o.Players} players arriving over {lastArrival - start:0.00} s\n" +
                $"  paired              {paired.Count} of {clients.Count} (failed {clients.Count(c => c.Failed)})\n" +
                $"  last pairing        {lastPaired - lastArrival:0.000} s after the last arrival, {lastPaired - start:0.000} s after the first\n" +
                $"  arrival to room of two  p50 {Q(waits, 0.5) * 1000:0.0} ms, p99 {Q(waits, 0.99) * 1000:0.0} ms"));
            ReportStragglers(clients);
        }
        foreach (var c in clients) c.Stop();
        return 0;
    }

    /// <summary>Counts the clients that never reached a room of two, by where they stand.</summary>
    private static void ReportStragglers(List<SyntheticClient> clients)
    {
        // A client that paired and failed later is listed too. The largest group comes first.
        foreach (var g in clients.Where(c => c.PairedAt < 0 || c.Failed).GroupBy(c => c.Stage).OrderByDescending(g => g.Count()))
            Console.WriteLine($"  not in a room of two: {g.Count()} {g.Key}");
    }

    /// <summary>
    /// Turns a fraction into a percentage: 0.0125 becomes 1.250.
    /// </summary>
    private static string Share(LatencyRecorder l, double ms) => (l.ShareAbove(ms) * 100).ToString("0.000", CultureInfo.InvariantCulture);

    /// <summary>
    /// Takes the value at position q * count, rounded down, from a list that must be in ascending
    /// order. Five values at 0.5 give index 2, the middle one; q = 1 would point past the end and
    /// is held to the last. An empty list gives NaN.
    /// </summary>
    private static double Q(List<double> sorted, double q) => sorted.Count == 0 ? double.NaN : sorted[Math.Min(sorted.Count - 1, (int)(q * sorted.Count))];

    /// <summary>
    /// Polls every 20 ms and returns in silence on timeout, so callers must look at the clients
    /// again to learn which case it was.
    /// </summary>
    private static void WaitUntil(Func<bool> done, double seconds)
    {
        var sw = Stopwatch.StartNew();
        while (!done() && sw.Elapsed.TotalSeconds < seconds) Thread.Sleep(20);
    }
}

/// <summary>
/// Settings of one run, with defaults for whatever the command line leaves out. Pairs, Seconds and
/// Warmup matter only to the rooms scenario, Players only to match.
/// </summary>
public sealed class Options
{
    public string Scenario = "rooms";
    public int Pairs = 1000;
    public int Players = 1000;
    public int Rate = 10;
    public int Seconds = 15;
    public int Warmup = 5;
    /// <summary>Threads of the server's room service; 0 leaves its default.</summary>
    public int RoomThreads;
    public int Threads = 8;
    /// <summary>
    /// 0 means not given; Parse then fills in a free port.
    /// </summary>
    public int Port;
    public string ServerDll = ServerProcess.DefaultDll();
    public bool Log;
    /// <summary>Measure a server that is already running on --port (a small probe beside a big load).</summary>
    public bool Attach;
    /// <summary>
    /// 0 stands for the server that ServerProcess started last.
    /// </summary>
    public int ServerPid;

    public const string Usage =
        "usage: Dicefront.LoadTest [rooms|match] [--pairs N] [--players N] [--rate HZ] [--seconds S] [--warmup S] [--threads N] [--room-threads N] [--port P] [--server-dll PATH] [--client-update MS] [--attach] [--log]";

    /// <summary>
    /// Reads the arguments from left to right, a later one overriding an earlier one. An unknown
    /// word or a missing or bad number gives null, on which Main prints the usage.
    /// </summary>
    public static Options? Parse(string[] args)
    {
        var o = new Options();
        for (var i = 0; i < args.Length; i++)
        {
            // Moves i on to the value, so the loop doesn't read it as an option. Only numbers
            // above 0 pass. If the option is the very first argument and has no value, args[i - 1]
            // itself throws IndexOutOfRangeException, which is why the catch below takes both
            // types.
            int Int() => i + 1 < args.Length && int.TryParse(args[++i], CultureInfo.InvariantCulture, out var v) && v > 0 ? v : throw new FormatException(args[i - 1]);
            try
            {
                switch (args[i])
                {
                    case "rooms" or "match": o.Scenario = args[i]; break;
                    case "--pairs": o.Pairs = Int(); break;
                    case "--players": o.Players = Int(); break;
                    case "--rate": o.Rate = Int(); break;
                    case "--seconds": o.Seconds = Int(); break;
                    case "--warmup": o.Warmup = Int(); break;
                    case "--room-threads": o.RoomThreads = Int(); break;
                    case "--threads": o.Threads = Int(); break;
                    case "--port": o.Port = Int(); break;
                    case "--server-dll": o.ServerDll = args[++i]; break;
                    case "--log": o.Log = true; break;
                    case "--attach": o.Attach = true; break;
                    // Static, so it applies to all clients rather than being carried in the
                    // options.
                    case "--client-update": SyntheticClient.UpdateMs = Int(); break;
                    default: return null;
                }
            }
            catch (Exception e) when (e is FormatException or IndexOutOfRangeException)
            {
                return null;
            }
        }
        if (o.Port == 0) o.Port = FreePort();
        return o;
    }

    /// <summary>
    /// Binding to port 0 lets the system choose. The probe is a UDP socket because UDP and TCP
    /// ports are taken separately, and it is closed on return so that the server can bind the port.
    /// </summary>
    private static int FreePort()
    {
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        var port = ((IPEndPoint)s.LocalEndPoint!).Port;
        return port;
    }
}

/// <summary>The server under test, as its own process, so its CPU and memory are its own.</summary>
public sealed class ServerProcess : IDisposable
{
    private readonly Process _process;

    private ServerProcess(Process p) => _process = p;

    /// <summary>
    /// Five levels up from the output folder (net10.0, Release, bin, project, bench) is the
    /// repository root. The path holds only for that build layout; --server-dll replaces it.
    /// </summary>
    public static string DefaultDll() =>
        Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../../src/Dicefront.Server/bin/Release/net10.0/Dicefront.Server.dll"));

    /// <summary>
    /// Returns only once the server has printed its ready line, so clients never connect to a
    /// process that is still starting. Throws if that takes more than 20 s.
    /// </summary>
    public static ServerProcess Start(string dll, int port, int roomThreads, bool log)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { dll, "--port", port.ToString(CultureInfo.InvariantCulture), "--no-http", "--ticket-secret", "load-test" })
            psi.ArgumentList.Add(a);
        if (roomThreads > 0)
        {
            psi.ArgumentList.Add("--room-threads");
            psi.ArgumentList.Add(roomThreads.ToString(CultureInfo.InvariantCulture));
        }
        var p = Process.Start(psi) ?? throw new InvalidOperationException("the server did not start");
        var ready = new ManualResetEventSlim();
        // Attached before reading begins, so the ready line can't be missed. Null data marks the
        // end of the stream. Readiness hangs on the text "rooms started", which must match what
        // the server prints.
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            if (log) Console.WriteLine("server: " + e.Data);
            if (e.Data.Contains("rooms started", StringComparison.Ordinal)) ready.Set();
        };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) Console.Error.WriteLine("server: " + e.Data); };
        p.BeginOutputReadLine();
        // Both streams are redirected and must be drained all the time, or the server would block
        // once a pipe is full.
        p.BeginErrorReadLine();
        if (!ready.Wait(TimeSpan.FromSeconds(20))) throw new InvalidOperationException("the server did not report ready");
        Pid = p.Id;
        return new ServerProcess(p);
    }

    /// <summary>
    /// Static, so the /proc readers can find the server without an instance; each Start replaces
    /// it.
    /// </summary>
    public static int Pid { get; private set; }

    /// <summary>User plus system CPU seconds of a process, from /proc.</summary>
    public static double CpuSeconds(int pid)
    {
        pid = pid == 0 ? Pid : pid;
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        // The process name stands in parentheses and may hold spaces, so splitting starts after
        // the last ')'. Index 0 is then the state, and 11 and 12 are user and system time.
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        var ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
        // Counts 100 clock ticks to the second: 4500 user and 500 system ticks give 50 s.
        return ticks / 100.0;
    }

    /// <summary>
    /// The line reads like "VmRSS: 204800 kB", so the second part divided by 1024 gives 200 MB.
    /// Without such a line the result is NaN.
    /// </summary>
    public static double RssMegabytes(int pid)
    {
        pid = pid == 0 ? Pid : pid;
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024.0;
        return double.NaN;
    }

    /// <summary>
    /// May be called again: Main calls it in its finally block and Dispose follows, finding the
    /// process gone. Kill ends the server at once, and the wait is limited to 5 s.
    /// </summary>
    public void Stop()
    {
        if (_process.HasExited) return;
        _process.Kill();
        _process.WaitForExit(5000);
    }

    public void Dispose() => Stop();
}
