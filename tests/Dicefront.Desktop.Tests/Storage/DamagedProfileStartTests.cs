/*
 * Starts the whole game on a profile with one damaged file and checks that it still plays, saves
 * and closes. Each case first lets Damage put the fault on disk, then runs a short game on a
 * worker with a time limit. After the game is disposed, the folder is read back: a set-aside copy,
 * the saved gold and the closing log line must be there.
 */
using System.Diagnostics;
using System.Text;
using Dicefront.Desktop.Cli;
using Dicefront.Desktop.Host;
using Dicefront.Desktop.Storage;
using Dicefront.Game.Storage;

namespace Dicefront.Desktop.Tests.Storage;

/// <summary>Whatever is wrong with the profile's files, the game starts, keeps the damaged file aside and saves again.</summary>
public sealed class DamagedProfileStartTests : IDisposable
{
    private readonly TempProfile _profile = new();

    public void Dispose() => _profile.Dispose();

    [Theory]
    [InlineData("lone surrogate")]
    [InlineData("invalid utf-8")]
    [InlineData("wrong types")]
    [InlineData("link to /dev/zero")]
    [InlineData("fifo")]
    [InlineData("folder prefs.json")]
    [InlineData("folder prefs.json.tmp")]
    [InlineData("folder prefs.json.bak")]
    [InlineData("damaged key")]
    public async Task TheGameStartsAndTheDamagedFileIsKeptAside(string damage)
    {
        // The "or" belongs to the pattern, so both the link and the fifo case are skipped outside
        // Linux.
        if (!OperatingSystem.IsLinux() && damage is "link to /dev/zero" or "fifo") return;
        Damage(damage);

        // a hang is the fault itself: fail instead of waiting for ever
        await Task.Run(() =>
        {
            // Disposed at the end of the lambda, so the gold set below, which has no explicit
            // save, has to reach the disk through closing.
            using var game = GameComposition.Create(new LaunchOptions { ProfileDirectory = _profile.Folder, Seed = 3, Server = HostProcess.NoServer }, () => { }, TextWriter.Null);
            Assert.True(game.Start("Lobby"));
            for (int i = 0; i < 5; i++) game.World.Tick(0.02f);
            game.World.Services.Get<PlayerPrefsSafe>().SetInt("GoldAmount", 42);
        }).WaitAsync(TimeSpan.FromSeconds(30));

        var kept = Directory.GetFileSystemEntries(_profile.Folder, "*.bad-*");
        Assert.NotEmpty(kept);
        // Opened read-only so that the check itself neither repairs nor writes anything in the
        // profile.
        using var store = new FilePreferencesStore(_profile.Folder, readOnly: true);
        Assert.Equal(42, new Game.Storage.PlayerPrefsSafe(store, new ProtectionKeyFile(_profile.Folder, store, readOnly: true)).GetInt("GoldAmount"));
        Assert.Contains("Dicefront closed", File.ReadAllText(Path.Combine(_profile.Folder, "dicefront.log")));
    }

    private void Damage(string damage)
    {
        string prefs = _profile.PrefsFile;
        switch (damage)
        {
            case "lone surrogate":
                File.WriteAllText(prefs, """{"format":1,"ints":{},"texts":{"vis_land_name":"\ud800"}}""");
                break;
            case "invalid utf-8":
                // 0xC3 opens a two-byte sequence, but 0x28 cannot continue it, and 0xFF never
                // occurs in UTF-8.
                File.WriteAllBytes(prefs, [.. Encoding.ASCII.GetBytes("{\"texts\":{\"vis_land_name\":\""), 0xC3, 0x28, 0xFF, .. Encoding.ASCII.GetBytes("\"}}")]);
                break;
            case "wrong types":
                // The JSON is well formed, but it has a text and a fraction among the ints and a
                // number among the texts.
                File.WriteAllText(prefs, """{"ints":{"MusicOn":"yes","SoundVolume":1.5},"texts":{"owner_id":7}}""");
                break;
            case "link to /dev/zero":
                File.CreateSymbolicLink(prefs, "/dev/zero");
                break;
            case "fifo":
                using (var mkfifo = Process.Start("mkfifo", prefs))
                {
                    mkfifo.WaitForExit();
                    Assert.Equal(0, mkfifo.ExitCode);
                }
                break;
            case "damaged key":
                File.WriteAllText(Path.Combine(_profile.Folder, ProtectionKeyFile.FileName), "\0\0 not a key");
                break;
            default:
                // The name follows the prefix, so "folder prefs.json.tmp" gives prefs.json.tmp.
                // The child "x" keeps the folder from being empty, so a plain non-recursive delete
                // could not clear it away.
                Directory.CreateDirectory(Path.Combine(_profile.Folder, damage["folder ".Length..], "x"));
                break;
        }
    }
}
