/*
 * Checks how signed values survive, or are refused, when the preferences or the key file change
 * between starts. Save prepares a profile without running the game; Start then runs a full
 * composition on it and returns the two values, the log and the notices. Tests alter files between
 * the two and often start twice, because the first start repairs the profile and the second must
 * find nothing left to do.
 */
using System.Text.Json;
using Dicefront.Desktop.Cli;
using Dicefront.Desktop.Host;
using Dicefront.Desktop.Storage;
using Dicefront.Game.Platform;
using Dicefront.Game.Storage;

namespace Dicefront.Desktop.Tests.Storage;

/// <summary>The protected values of a real profile on disk: the key file, and what a start does with damage.</summary>
public sealed class ProtectedPreferencesTests : IDisposable
{
    private readonly TempProfile _profile = new();

    public void Dispose() => _profile.Dispose();

    private string KeyFile => Path.Combine(_profile.Folder, ProtectionKeyFile.FileName);

    /// <summary>
    /// Writes signed values with the key kept in the key file. The store is disposed on return, so
    /// the files are complete before a test edits them.
    /// </summary>
    private void Save(Action<PlayerPrefsSafe> write)
    {
        using var store = new FilePreferencesStore(_profile.Folder);
        write(new PlayerPrefsSafe(store, new ProtectionKeyFile(_profile.Folder, store)));
    }

    /// <summary>
    /// Runs one start and close. The default of -1 marks a value that is missing or was refused,
    /// since the tests store positive numbers.
    /// </summary>
    private (int Gold, int Exp, string Log, IReadOnlyList<string> Notices) Start()
    {
        using var game = GameComposition.Create(new LaunchOptions { ProfileDirectory = _profile.Folder, Seed = 1, Server = HostProcess.NoServer }, () => { }, TextWriter.Null);
        var prefs = game.World.Services.Get<PlayerPrefsSafe>();
        int gold = prefs.GetInt("GoldAmount", -1), exp = prefs.GetInt("UserExp", -1);
        var notices = game.World.Services.Get<PlayerNotices>().TakeOnce();
        // Closed here and not just by the using, so that pending writes and the log are finished
        // before the log is read; the second Dispose at the end must do nothing.
        game.Dispose();
        return (gold, exp, File.ReadAllText(Path.Combine(_profile.Folder, "dicefront.log")), notices);
    }

    [Fact]
    public void TheKeyLivesInItsOwnPrivateFileAndValuesSignedInThePreferencesAreRefused()
    {
        Save(p =>
        {
            p.SetInt("GoldAmount", 5);
            p.SetInt("UserExp", 4200);
        });

        string text = File.ReadAllText(_profile.PrefsFile);
        Assert.DoesNotContain(PlayerPrefsSafe.SecretKey, text);
        Assert.True(File.Exists(KeyFile));
        // Windows has no Unix file modes; elsewhere the owner alone may read and write the key.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(KeyFile));

        // whoever edits the file can put a secret of their own in it and sign a value with it
        var forger = new MemoryPreferencesStore();
        // Without a key file the secret is kept in the store itself, so this one holds both a
        // signed value and the secret that signed it.
        var forged = new PlayerPrefsSafe(forger);
        forged.SetInt("GoldAmount", 999999);
        using (var doc = JsonDocument.Parse(text))
        {
            var texts = doc.RootElement.GetProperty("texts").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetString()!);
            texts["safe.GoldAmount"] = forger.GetString("safe.GoldAmount");
            texts[PlayerPrefsSafe.SecretKey] = forger.GetString(PlayerPrefsSafe.SecretKey);
            // The texts are written back with the gold and secret replaced, while UserExp keeps
            // its signature made with the key file.
            File.WriteAllText(_profile.PrefsFile, JsonSerializer.Serialize(new { format = 1, texts }));
        }

        var (gold, exp, _, _) = Start();
        // The key file decides: gold signed with the other secret is refused, and the untouched
        // experience still passes.
        Assert.Equal(-1, gold);
        Assert.Equal(4200, exp);
    }

    [Fact]
    public void AProfileWithTheKeyInItsPreferencesKeepsItsProgressAndTheKeyMovesOut()
    {
        using (var store = new FilePreferencesStore(_profile.Folder))
        {
            // No key file is given, which puts the secret among the preferences, the layout this
            // test starts from.
            var old = new PlayerPrefsSafe(store);
            old.SetInt("GoldAmount", 77);
            old.SetInt("UserExp", 1234);
        }
        Assert.Contains(PlayerPrefsSafe.SecretKey, File.ReadAllText(_profile.PrefsFile));

        var (gold, exp, log, notices) = Start();

        Assert.Equal((77, 1234), (gold, exp));
        Assert.Empty(notices);
        Assert.True(File.Exists(KeyFile));
        Assert.DoesNotContain(PlayerPrefsSafe.SecretKey, File.ReadAllText(_profile.PrefsFile));
        Assert.DoesNotContain("failed their check", log);
        // The secret has left the preferences, so this start can check the values only with the
        // key file.
        var again = Start();
        Assert.Equal((77, 1234), (again.Gold, again.Exp));
    }

    /// <summary>
    /// Losing the key makes both values impossible to check, so both read as -1. An edit to the
    /// gold alone costs just the gold, and experience stays at 4200. An empty keyProblem means no
    /// log line about the key is expected.
    /// </summary>
    [Theory]
    [InlineData("key file deleted", "missing", -1)]
    [InlineData("key file damaged", "damaged", -1)]
    [InlineData("one value edited", "", 4200)]
    public void DamageIsKeptAsideLoggedOnceAndToldOnce(string damage, string keyProblem, int expLeft)
    {
        Save(p =>
        {
            p.SetInt("GoldAmount", 5);
            p.SetInt("UserExp", 4200);
        });
        string before = File.ReadAllText(_profile.PrefsFile);
        switch (damage)
        {
            case "key file deleted":
                File.Delete(KeyFile);
                break;
            case "key file damaged":
                File.WriteAllText(KeyFile, "not a key");
                break;
            default:
                // Changes the number in front of the colon and leaves the rest, so the value no
                // longer matches what was signed.
                File.WriteAllText(_profile.PrefsFile, before.Replace("\"safe.GoldAmount\": \"5:", "\"safe.GoldAmount\": \"5000000:", StringComparison.Ordinal));
                // Read again because the copy set aside must equal the edited file, not the one
                // first saved.
                before = File.ReadAllText(_profile.PrefsFile);
                break;
        }

        var (gold, exp, log, notices) = Start();

        Assert.Equal(-1, gold);
        Assert.Equal(expLeft, exp);
        Assert.Equal([ProtectedValuesCheck.ResetNotice], notices);
        string copy = Assert.Single(_profile.BadCopies());
        Assert.Equal(before, File.ReadAllText(copy));
        Assert.Equal(1, Count(log, "failed their check"));
        if (keyProblem.Length > 0) Assert.Equal(1, Count(log, "Protection key"));

        // the damage is gone with the first start: the next one is quiet and keeps what was left
        var again = Start();
        Assert.Equal((-1, expLeft), (again.Gold, again.Exp));
        Assert.Empty(again.Notices);
        // The log read here covers the second start alone, since the previous one is moved to
        // another name.
        Assert.DoesNotContain("failed their check", again.Log);
        Assert.Single(_profile.BadCopies());
    }

    /// <summary>
    /// Counts matches that do not overlap, comparing ordinally: "aa" in "aaaa" is found at 0 and 2,
    /// which gives 2. The part must not be empty, because the search moves on by its length.
    /// </summary>
    private static int Count(string text, string part)
    {
        int n = 0;
        for (int i = text.IndexOf(part, StringComparison.Ordinal); i >= 0; i = text.IndexOf(part, i + part.Length, StringComparison.Ordinal)) n++;
        return n;
    }
}
