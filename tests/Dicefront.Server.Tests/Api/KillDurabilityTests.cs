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
        var data = Directory.CreateTempSubdirectory("dicefront-kill-");
        var port = FreePort();
        var dll = Path.Combine(AppContext.BaseDirectory, "Dicefront.Server.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { dll, "--port", port.ToString(), "--no-rooms", "--data", data.FullName, "--password-iterations", "1000" }) psi.ArgumentList.Add(a);
        using var server = Process.Start(psi)!;
        server.OutputDataReceived += (_, _) => { };
        server.ErrorDataReceived += (_, _) => { };
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
        try
        {
            using var client = new ServerApiClient(new Uri($"http://127.0.0.1:{port}/"), TimeSpan.FromSeconds(2));
            var deadline = DateTime.UtcNow.AddSeconds(20);
            while (!(await client.GetTimeAsync()).Ok)
            {
                Assert.True(DateTime.UtcNow < deadline, "the server did not start");
                await Task.Delay(100);
            }
            var signIn = (await client.CreateAccountAsync("Writer", "password1")).Value!;
            var token = (await client.ExchangeAuthCodeAsync(signIn.AuthCode)).Value!.Token;

            // one writer per land raises its own influence step by step and remembers what the server acknowledged
            var lands = new[] { "land_a1", "land_b2", "land_c3", "land_d4", "land_e5", "land_a5" };
            var acked = new int[lands.Length];
            using var stop = new CancellationTokenSource();
            var writers = lands.Select((land, i) => Task.Run(async () =>
            {
                for (var influence = 1; influence <= 10000 && !stop.IsCancellationRequested; influence++)
                {
                    var fields = new JsonObject { ["invader_name"] = "Writer", ["invader_id"] = signIn.UserId, ["influence"] = influence };
                    var r = await client.SetDocumentAsync(token, $"lands/{land}/invaders/{signIn.UserId}", fields);
                    if (!r.Ok) return;
                    Volatile.Write(ref acked[i], influence);
                }
            })).ToArray();
            while (acked.Min() < 5) await Task.Delay(10);
            await Task.Delay(200);
            server.Kill(); // SIGKILL: no shutdown code runs
            await server.WaitForExitAsync();
            await stop.CancelAsync();
            await Task.WhenAll(writers);

            await using var store = new SqliteServerStore(Path.Combine(data.FullName, SqliteServerStore.DefaultFileName));
            await store.InitializeAsync();
            for (var i = 0; i < lands.Length; i++)
            {
                var doc = await store.GetAsync($"lands/{lands[i]}/invaders", signIn.UserId);
                var stored = JsonNode.Parse(doc!.Json)!["influence"]!.GetValue<int>();
                Assert.True(stored >= acked[i], $"{lands[i]}: acknowledged {acked[i]}, stored {stored}");
            }
        }
        finally
        {
            if (!server.HasExited) server.Kill();
            try { data.Delete(recursive: true); }
            catch (IOException) { }
        }
    }

    [Fact]
    public async Task TheServerProcessStopsOnATerminateSignal()
    {
        var data = Directory.CreateTempSubdirectory("dicefront-term-");
        var port = FreePort();
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Dicefront.Server.dll"), "--port", port.ToString(), "--data", data.FullName }) psi.ArgumentList.Add(a);
        using var server = Process.Start(psi)!;
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
        try
        {
            using var client = new ServerApiClient(new Uri($"http://127.0.0.1:{port}/"), TimeSpan.FromSeconds(2));
            var deadline = DateTime.UtcNow.AddSeconds(20);
            while (!(await client.GetTimeAsync()).Ok)
            {
                Assert.True(DateTime.UtcNow < deadline, "the server did not start");
                await Task.Delay(100);
            }
            // the web host inside must leave the signal to the process, or the server would stay up
            using (var term = Process.Start("kill", ["-TERM", server.Id.ToString()])) await term.WaitForExitAsync();
            await server.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(10));
        }
        finally
        {
            if (!server.HasExited) server.Kill();
            try { data.Delete(recursive: true); }
            catch (IOException) { }
        }
    }

    private static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }
}
