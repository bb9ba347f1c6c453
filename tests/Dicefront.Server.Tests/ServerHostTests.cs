/*
 * Tests how a server host starts, stops and recovers its services. Fake services append to a log
 * list shared with the test, so the order of entries shows what the host did across services. The
 * last test builds the default host instead and checks that the port really bound reaches the
 * options and both network services.
 */
using Dicefront.Server.Hosting;
using Dicefront.Server.Rooms;

namespace Dicefront.Server.Tests;

public class ServerHostTests
{
    private sealed class Recorder(string name, List<string> log, bool fail = false) : IServerService
    {
        public string Name => name;
        public Task StartAsync(CancellationToken c)
        {
            // Throwing before the log line means a failed start leaves no "start" entry, so the
            // expected log shows that the failing service is not stopped either.
            if (fail) throw new InvalidOperationException("cannot start");
            log.Add("start " + name);
            return Task.CompletedTask;
        }
        public Task StopAsync(CancellationToken c) { log.Add("stop " + name); return Task.CompletedTask; }
    }

    [Fact]
    public async Task ServicesStartInOrderAndStopInReverse()
    {
        var log = new List<string>();
        await using (var host = new ServerHost(new ServerOptions()).Add(new Recorder("a", log)).Add(new Recorder("b", log)))
            await host.StartAsync();
        // The "stop" entries come from leaving the await using block, since nothing calls
        // StopAsync here; the assertion must therefore stay after it.
        Assert.Equal(["start a", "start b", "stop b", "stop a"], log);
    }

    [Fact]
    public async Task AServiceThatFailsToStartStopsTheOnesAlreadyStarted()
    {
        var log = new List<string>();
        var host = new ServerHost(new ServerOptions()).Add(new Recorder("a", log)).Add(new Recorder("b", log, fail: true));
        await Assert.ThrowsAsync<InvalidOperationException>(() => host.StartAsync());
        Assert.Equal(["start a", "stop a"], log);
    }

    /// <summary>Finds its port taken the first <paramref name="taken"/> times it starts.</summary>
    private sealed class TakenPort(List<string> log, int taken) : IServerService
    {
        public string Name => "http";
        public Task StartAsync(CancellationToken c)
        {
            // The captured parameter counts down across starts of the same instance: with 2, the
            // first two calls throw and the third gets through.
            if (taken-- > 0) throw new PortInUseException("TCP port is not free");
            log.Add("start http");
            return Task.CompletedTask;
        }
        public Task StopAsync(CancellationToken c) { log.Add("stop http"); return Task.CompletedTask; }
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(7751, false)]
    public async Task OnlyAHostAskedForAnyFreePortTriesAgainWhenItsNumberIsTaken(int port, bool starts)
    {
        var log = new List<string>();
        // "rooms" is added before the port holder, so each failed attempt must stop it again: two
        // failures give two start and stop pairs before the final start.
        var host = new ServerHost(new ServerOptions { Port = port }).Add(new Recorder("rooms", log)).Add(new TakenPort(log, taken: 2));
        if (starts)
        {
            await host.StartAsync();
            Assert.Equal(["start rooms", "stop rooms", "start rooms", "stop rooms", "start rooms", "start http"], log);
            await host.StopAsync();
        }
        else
        {
            await Assert.ThrowsAsync<PortInUseException>(() => host.StartAsync());
            Assert.Equal(["start rooms", "stop rooms"], log);
        }
    }

    [Fact]
    public async Task DefaultHostRunsTheRoomServiceOnAFreePort()
    {
        var data = Directory.CreateTempSubdirectory("dicefront-host-");
        var options = new ServerOptions { Port = 0 };
        options.Extra["data"] = data.FullName;
        await using (var host = ServerHost.CreateDefault(options))
        {
            await host.StartAsync();
            var rooms = host.Get<RoomService>();
            Assert.NotNull(rooms);
            Assert.NotEqual(0, rooms.Port);
            // The options went in with port 0, so equality here shows that the host wrote the
            // bound port back.
            Assert.Equal(rooms.Port, host.Options.Port);
            Assert.Equal(rooms.Port, host.Get<Dicefront.Server.Api.HttpApiService>()!.Port);
        }
        data.Delete(recursive: true);
    }
}
