using Dicefront.Desktop.Cli;
using Dicefront.Desktop.Host;
using Dicefront.Desktop.Storage;
using Dicefront.Game.Platform;
using Dicefront.Game.Storage;

namespace Dicefront.Desktop.Tests.Storage;

/// <summary>Two games on one profile: the first keeps it, the second plays as a guest and writes nothing.</summary>
public sealed class ProfileLockTests : IDisposable
{
    private readonly TempProfile _profile = new();

    public void Dispose() => _profile.Dispose();

    private GameComposition Open() =>
        GameComposition.Create(new LaunchOptions { ProfileDirectory = _profile.Folder, Seed = 2, Server = HostProcess.NoServer }, () => { }, TextWriter.Null);

    private static string ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(stream).ReadToEnd();
    }

    private static PlayerPrefsSafe Prefs(GameComposition game) => game.World.Services.Get<PlayerPrefsSafe>();

    // "server" is the first instance's hosted server, which starts its storage on its own time
    private string[] FileNames() =>
        Directory.GetFileSystemEntries(_profile.Folder).Select(f => Path.GetFileName(f)!).Where(f => f != "server").Order().ToArray();

    [Fact]
    public void ASecondInstanceIsAGuestAndTheFirstLosesNothing()
    {
        using var first = Open();
        Assert.False(first.IsGuest);
        Prefs(first).SetInt("UserExp", 267);
        first.Store.Save();
        var before = FileNames();

        using (var second = Open())
        {
            Assert.True(second.IsGuest);
            Assert.Equal(GameComposition.GuestNotice, second.World.Services.Get<PlayerNotices>().Standing);
            // the guest starts from the profile's progress and plays on in memory
            Assert.Equal(267, Prefs(second).GetInt("UserExp"));
            Assert.True(second.Start("Lobby"));
            for (int i = 0; i < 5; i++) second.World.Tick(0.02f);
            Prefs(second).SetInt("UserExp", 9999);
            Prefs(second).SetInt("AdamantAmount", 204);
            Assert.Equal(9999, Prefs(second).GetInt("UserExp"));
        }

        // the first instance may write on its own meanwhile; what counts is that nothing of the guest arrived
        var after = FileNames();
        Assert.Equal(before, after);
        Assert.DoesNotContain("running as a guest", ReadShared(Path.Combine(_profile.Folder, "dicefront.log")));
        using (var onDisk = new FilePreferencesStore(_profile.Folder, readOnly: true))
        {
            var stored = new PlayerPrefsSafe(onDisk, new ProtectionKeyFile(_profile.Folder, onDisk, readOnly: true));
            Assert.Equal((267, -1), (stored.GetInt("UserExp", -1), stored.GetInt("AdamantAmount", -1)));
        }

        Prefs(first).SetInt("AdamantAmount", 1);
        first.Dispose();

        // once the first has closed, the next start owns the profile and finds everything the first wrote
        using var third = Open();
        Assert.False(third.IsGuest);
        Assert.Equal((267, 1), (Prefs(third).GetInt("UserExp"), Prefs(third).GetInt("AdamantAmount")));
        Assert.Null(third.World.Services.Get<PlayerNotices>().Standing);
    }

    [Fact]
    public void AStartBegunOnAWorkerHoldsTheProfileUntilDisposed()
    {
        var options = new LaunchOptions { ProfileDirectory = _profile.Folder, Seed = 4, Server = HostProcess.NoServer };
        var owners = new List<string>();
        var starting = GameComposition.Begin(options, () => { }, TextWriter.Null, owned: f => { lock (owners) owners.Add(f); });
        // the store is there for the window's place before the world is done
        starting.Store.SetInt("window_width", 387);
        var game = starting.Wait();
        Assert.False(game.IsGuest);
        Assert.True(game.Start("Lobby"));
        Assert.Equal(387, game.Store.GetInt("window_width"));

        // a second start on the same folder is a guest, and only the owner is told it holds the folder
        using (var second = GameComposition.Begin(options, () => { }, TextWriter.Null, owned: f => { lock (owners) owners.Add(f); }))
        {
            Assert.True(second.Wait().IsGuest);
        }

        Assert.Equal([Path.GetFullPath(_profile.Folder)], owners);
        starting.Dispose();
        starting.Dispose();
        Assert.Contains("Dicefront closed", ReadShared(Path.Combine(_profile.Folder, "dicefront.log")));
        using var next = Open();
        Assert.False(next.IsGuest);
        Assert.Equal(387, next.Store.GetInt("window_width"));
    }
}
