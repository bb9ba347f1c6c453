/*
 * Runs the server as a separate process, so that the tests can kill or signal it without ending
 * the test run. The first test has six writers raise a counter through the API, kills the process
 * while they write, then opens the database file directly and compares it with what was
 * acknowledged. The second sends a terminate signal and waits for the exit. Both begin with
 * ServerProcess.StartAsync, which launches on a free port, polls the API until it answers, and
 * hands back an object owning process, client and data folder.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Dicefront.Net.Services;
using Dicefront.Server.Storage;

namespace Dicefront.Server.Tests.Api;

public sealed class KillDurabilityTests
{
    [Fact]
    public async Task KillingTheServerMidWriteLosesNoAcknowledgedWrite()
    {
        using var server = await ServerProcess.StartAsync("dicefront-kill-", "--no-rooms", "--password-iterations", "1000");
        var signIn = (await server.Client.CreateAccountAsync("Writer", "password1")).Value!;
        var token = (await server.Client.ExchangeAuthCodeAsync(signIn.AuthCode)).Value!.Token;

        // one writer per land raises its own influence step by step and remembers what the server acknowledged
        var lands = new[] { "land_a1", "land_b2", "land_c3", "land_d4", "land_e5", "land_a5" };
        // Slot i is written by writer i alone and holds the last influence the server confirmed,
        // or 0 before the first.
        var acked = new int[lands.Length];
        using var stop = new CancellationTokenSource();
        var writers = lands.Select((land, i) => Task.Run(async () =>
        {
            for (var influence = 1; influence <= 10000 && !stop.IsCancellationRequested; influence++)
            {
                var fields = new JsonObject { ["invader_name"] = "Writer", ["invader_id"] = signIn.UserId, ["influence"] = influence };
                var r = await server.Client.SetDocumentAsync(token, $"lands/{land}/invaders/{signIn.UserId}", fields);
                // Once the process is dead the call comes back without Ok and the writer ends,
                // leaving its last confirmed value in acked.
                if (!r.Ok) return;
                Volatile.Write(ref acked[i], influence);
            }
        })).ToArray();
        while (acked.Min() < 5) await Task.Delay(10);
        // By now each writer has at least five confirmed writes; the extra wait lets the kill fall
        // amid steady traffic.
        await Task.Delay(200);
        server.Process.Kill(); // SIGKILL: no shutdown code runs
        await server.Process.WaitForExitAsync();
        await stop.CancelAsync();
        // The writers must be finished before the comparison, so that acked no longer changes.
        await Task.WhenAll(writers);

        await using var store = new SqliteServerStore(Path.Combine(server.Data.FullName, SqliteServerStore.DefaultFileName));
        await store.InitializeAsync();
        for (var i = 0; i < lands.Length; i++)
        {
            var doc = await store.GetAsync($"lands/{lands[i]}/invaders", signIn.UserId);
            var stored = JsonNode.Parse(doc!.Json)!["influence"]!.GetValue<int>();
            // Stored may be ahead, since a write can be saved just before the kill and its reply
            // lost: acknowledged 41 with stored 42 passes, stored 40 fails.
            Assert.True(stored >= acked[i], $"{lands[i]}: acknowledged {acked[i]}, stored {stored}");
        }
    }

    [Fact]
    public async Task TheServerProcessStopsOnATerminateSignal()
    {
        using var server = await ServerProcess.StartAsync("dicefront-term-");
        // the web host inside must leave the signal to the process, or the server would stay up
        using (var term = Process.Start("kill", ["-TERM", server.Process.Id.ToString()])) await term.WaitForExitAsync();
        // WaitAsync throws after ten seconds, so a server that ignores the signal fails the test.
        await server.Process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(10));
    }

    /// <summary>The server executable on a free port with a data folder of its own, answering its API.</summary>
    private sealed class ServerProcess : IDisposable
    {
        private ServerProcess(DirectoryInfo data, Process process, ServerApiClient client)
        {
            Data = data;
            Process = process;
            Client = client;
        }

        public DirectoryInfo Data { get; }
        public Process Process { get; }
        public ServerApiClient Client { get; }

        /// <summary>Starts the executable and waits for its API; a port another process took in between is tried again on another.</summary>
        public static async Task<ServerProcess> StartAsync(string dataPrefix, params string[] options)
        {
            for (var attempt = 1; ; attempt++)
            {
                var (server, output) = Launch(dataPrefix, options);
                try
                {
                    // a loaded machine may take long to start a process: wait for the answer or the exit
                    var deadline = DateTime.UtcNow.AddSeconds(60);
                    while (!(await server.Client.GetTimeAsync()).Ok)
                    {
                        if (server.Process.HasExited)
                        {
                            // HasExited can be true while redirected output is still arriving;
                            // this wait also drains it, so Said returns the whole message.
                            await server.Process.WaitForExitAsync();
                            var said = Said(output);
                            // Leaves only the inner loop. The process has exited, so the check
                            // below does not return, the server is disposed, and the next attempt
                            // takes a new folder and port. On the third attempt the exit is
                            // reported as a failure.
                            if (said.Contains("is not free") && attempt < 3) break;
                            Assert.Fail($"the server exited with {server.Process.ExitCode}:\n{said}");
                        }
                        Assert.True(DateTime.UtcNow < deadline, "the server did not start:\n" + Said(output));
                        await Task.Delay(100);
                    }
                    // An answer alone is not enough: another server on the same port could have
                    // given it while this process was exiting.
                    if (!server.Process.HasExited) return server;
                }
                catch
                {
                    server.Dispose();
                    throw;
                }
                server.Dispose();
            }
        }

        private static (ServerProcess Server, List<string> Output) Launch(string dataPrefix, string[] options)
        {
            var data = Directory.CreateTempSubdirectory(dataPrefix);
            var port = FreePort();
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Dicefront.Server.dll"), "--port", port.ToString(), "--data", data.FullName }.Concat(options))
                psi.ArgumentList.Add(a);
            var output = new List<string>();
            var process = Process.Start(psi)!;
            process.OutputDataReceived += (_, e) => Keep(output, e.Data);
            process.ErrorDataReceived += (_, e) => Keep(output, e.Data);
            // Both pipes have to be read all the time, or a full one would block the server as it
            // writes.
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            return (new ServerProcess(data, process, new ServerApiClient(new Uri($"http://127.0.0.1:{port}/"), TimeSpan.FromSeconds(2))), output);
        }

        private static void Keep(List<string> output, string? line)
        {
            // A null line marks the end of the stream. The lock is needed because the two streams
            // raise their events on different threads.
            if (line is null) return;
            lock (output) output.Add(line);
        }

        private static string Said(List<string> output)
        {
            lock (output) return string.Join("\n", output);
        }

        public void Dispose()
        {
            Client.Dispose();
            // The process has to go before its folder, which it may hold open; a folder that still
            // cannot be deleted does not fail the test.
            if (!Process.HasExited) Process.Kill();
            Process.Dispose();
            try { Data.Delete(recursive: true); }
            catch (IOException) { }
        }
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose. The listener closes on return, so the port is only likely
        // to stay free, hence the retry in StartAsync.
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }
}
