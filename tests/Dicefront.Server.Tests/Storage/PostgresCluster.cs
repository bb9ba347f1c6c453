/*
 * Gives the storage tests a real PostgreSQL server and skips them where its programs are not
 * installed. The collection fixture creates one cluster, and each test class instance asks it for
 * a database of its own. The search for the programs is static, because test discovery needs its
 * answer before any fixture exists. Child processes do the setup and teardown, and a non-zero exit
 * code becomes an exception.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Dicefront.Server.Tests.Storage;

/// <summary>
/// A throwaway PostgreSQL cluster for the tests: initdb in a temporary folder (as the "postgres" user when the
/// tests run as root), started on a free loopback port, stopped and removed at the end of the run.
/// </summary>
public sealed class PostgresCluster : IAsyncLifetime
{
    /// <summary>
    /// Lazy runs the search once, on first use, and the discoverer and the fixture then share the
    /// same answer.
    /// </summary>
    private static readonly Lazy<string?> BinDir = new(FindBinaries);
    private string _root = "";
    private string _data = "";
    private int _databases;

    /// <summary>Why the PostgreSQL tests cannot run here; null when they can.</summary>
    public static string? MissingReason => BinDir.Value is null
        ? "PostgreSQL is not installed (no initdb and pg_ctl found; apt-get install -y postgresql)"
        : null;

    public int Port { get; private set; }

    public string AdminConnectionString => $"Host=127.0.0.1;Port={Port};Username=postgres;Database=postgres;Pooling=false";

    private static string? FindBinaries()
    {
        var candidates = new List<string>();
        // Versioned folders come before PATH, in descending order of their text, so 16 is tried
        // before 15. A folder counts only if it holds both initdb and pg_ctl.
        if (Directory.Exists("/usr/lib/postgresql"))
            candidates.AddRange(Directory.GetDirectories("/usr/lib/postgresql").OrderDescending().Select(d => Path.Combine(d, "bin")));
        candidates.AddRange((Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries));
        return candidates.FirstOrDefault(d => File.Exists(Path.Combine(d, "initdb")) && File.Exists(Path.Combine(d, "pg_ctl")));
    }

    private static bool IsRoot => Environment.UserName == "root";

    public async Task InitializeAsync()
    {
        // Returning here leaves _data empty, which DisposeAsync takes as the sign that there is
        // nothing to stop or delete.
        if (MissingReason is not null) return;
        _root = Path.Combine(Path.GetTempPath(), "dicefront-pg-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(_root);
        // Root created the folder, but initdb will run as postgres and must be able to write in
        // it.
        if (IsRoot) await RunAsync("chown", "postgres", _root);
        _data = Path.Combine(_root, "data");
        await RunPgAsync("initdb", "-A", "trust", "-U", "postgres", "-E", "UTF8", "--no-sync", "-D", _data);
        Port = FreePort();
        // The -w flag makes pg_ctl wait, for up to 30 seconds, until the server accepts
        // connections, so databases can be created once this returns. The -k option puts the Unix
        // socket in the test's own folder instead of the system default, which the user may not be
        // able to write to.
        await RunPgAsync("pg_ctl", "-D", _data, "-l", Path.Combine(_root, "log"), "-w", "-t", "30",
            "-o", $"-p {Port} -c listen_addresses=127.0.0.1 -k {_root} -c max_connections=200", "start");
    }

    /// <summary>A new empty database of the cluster; its connection string.</summary>
    public async Task<string> CreateDatabaseAsync()
    {
        // The atomic increment keeps names distinct when callers overlap: t1, t2 and so on.
        var name = "t" + Interlocked.Increment(ref _databases);
        await using var c = new NpgsqlConnection(AdminConnectionString);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand($"CREATE DATABASE {name}", c); // a name of our own making
        await cmd.ExecuteNonQueryAsync();
        return $"Host=127.0.0.1;Port={Port};Username=postgres;Database={name}";
    }

    public async Task DisposeAsync()
    {
        if (_data.Length == 0) return;
        // Connection strings from CreateDatabaseAsync leave Npgsql pooling on, so idle connections
        // may outlast their stores; they are closed before the server goes away.
        NpgsqlConnection.ClearAllPools();
        // Immediate mode skips a clean shutdown, which is enough because the data folder is
        // deleted next.
        try { await RunPgAsync("pg_ctl", "-D", _data, "-m", "immediate", "-w", "stop"); }
        catch (Exception) { /* already gone */ }
        try { Directory.Delete(_root, recursive: true); }
        catch (IOException) { }
    }

    private static int FreePort()
    {
        // Port 0 lets the system pick a port. Disposing the listener on return frees it for the
        // server to bind.
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    /// <summary>
    /// PostgreSQL refuses to run as root, so root switches to the postgres user through runuser;
    /// other users start the tool directly.
    /// </summary>
    private static Task RunPgAsync(string tool, params string[] args)
    {
        var exe = Path.Combine(BinDir.Value!, tool);
        return IsRoot ? RunAsync("runuser", ["-u", "postgres", "--", exe, .. args]) : RunAsync(exe, args);
    }

    private static async Task RunAsync(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both streams are read while the process runs, since a full pipe would block it and the
        // wait would end only at the 60 second timeout.
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await p.WaitForExitAsync(timeout.Token);
        if (p.ExitCode != 0) throw new InvalidOperationException($"{file} failed ({p.ExitCode}): {await error}{await output}");
    }
}

[CollectionDefinition(Name)]
public sealed class PostgresCollection : ICollectionFixture<PostgresCluster>
{
    public const string Name = "postgres";
}

/// <summary>Marks a test class whose tests need the PostgreSQL cluster.</summary>
public interface INeedsPostgres;

/// <summary>A fact that is skipped, with the reason shown, in a class that needs PostgreSQL when it is not installed.</summary>
[XunitTestCaseDiscoverer("Dicefront.Server.Tests.Storage.StoreFactDiscoverer", "Dicefront.Server.Tests")]
[AttributeUsage(AttributeTargets.Method)]
public sealed class StoreFactAttribute : FactAttribute;

public sealed class StoreFactDiscoverer(IMessageSink sink) : IXunitTestCaseDiscoverer
{
    public IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions options, ITestMethod method, IAttributeInfo attribute)
    {
        var display = options.MethodDisplayOrDefault();
        var displayOptions = options.MethodDisplayOptionsOrDefault();
        // The interface is looked up on the concrete test class, so a fact inherited from a shared
        // base can be skipped in one subclass and run in another.
        var needsPostgres = typeof(INeedsPostgres).IsAssignableFrom(method.TestClass.Class.ToRuntimeType());
        if (needsPostgres && PostgresCluster.MissingReason is { } reason)
            return [new XunitSkippedDataRowTestCase(sink, display, displayOptions, method, reason)];
        return [new XunitTestCase(sink, display, displayOptions, method)];
    }
}
