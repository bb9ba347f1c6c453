/*
 * Starts a real HttpApiService for tests and keeps its data in a temporary folder that
 * DisposeAsync removes. StartAsync is the one way to get an instance, as the constructor is
 * private, so Service is set and running before a test sees it. Tests then take a Client, sign
 * players in through PlayerAsync and look for log lines with Logged.
 */
using Dicefront.Net.Services;
using Dicefront.Server.Api;
using Dicefront.Server.Hosting;

namespace Dicefront.Server.Tests.Api;

/// <summary>The HTTP API alone on a free loopback port, storing in a temporary SQLite file.</summary>
public sealed class ApiServer : IAsyncDisposable
{
    public readonly List<string> Log = [];
    private readonly DirectoryInfo _data = Directory.CreateTempSubdirectory("dicefront-api-");

    private ApiServer() { }

    public HttpApiService Service { get; private set; } = null!;

    public string DataFolder => _data.FullName;

    /// <summary>
    /// Port 0 in the options asks for any free port, so the address is known only after the start.
    /// </summary>
    public Uri BaseAddress => new($"http://127.0.0.1:{Service.Port}/");

    public static async Task<ApiServer> StartAsync()
    {
        var server = new ApiServer();
        var options = new ServerOptions { Port = 0 };
        options.Extra["data"] = server.DataFolder;
        options.Extra["password-iterations"] = "1000";
        // Server threads may write while a test reads, so Log is locked both here and in Logged.
        server.Service = new HttpApiService(options, line => { lock (server.Log) server.Log.Add(line); });
        await server.Service.StartAsync(CancellationToken.None);
        return server;
    }

    public ServerApiClient Client() => new(BaseAddress);

    /// <summary>Creates an account and exchanges its auth code: the sign-in and the document token.</summary>
    public async Task<(SignInInfo SignIn, IdentityInfo Identity)> PlayerAsync(ServerApiClient client, string name)
    {
        var signIn = await client.CreateAccountAsync(name, "secret-" + name);
        Assert.True(signIn.Ok, signIn.Error);
        var identity = await client.ExchangeAuthCodeAsync(signIn.Value!.AuthCode);
        Assert.True(identity.Ok, identity.Error);
        return (signIn.Value, identity.Value!);
    }

    public bool Logged(string part)
    {
        lock (Log) return Log.Any(l => l.Contains(part, StringComparison.Ordinal));
    }

    public async ValueTask DisposeAsync()
    {
        // The service stops first so that it can let go of its files; a folder still in use is
        // left behind rather than failing the test.
        await Service.StopAsync(CancellationToken.None);
        try { _data.Delete(recursive: true); }
        catch (IOException) { }
    }
}
