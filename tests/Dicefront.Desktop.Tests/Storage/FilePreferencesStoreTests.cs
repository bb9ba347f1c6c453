/*
 * Exercises the file-backed preferences store against a real temporary folder: delayed writes,
 * recovery from damage, read-only use and failed writes. Tests usually prepare prefs.json and its
 * .tmp and .bak neighbours by hand or through SaveGold, open a store, and then open another one to
 * see what really reached the disk. Stores made by Open stay open until the test ends, so a later
 * Open reads the file beside a live store. They must be disposed before the profile folder is
 * deleted.
 */
using System.Text;
using System.Text.Json;
using Dicefront.Desktop.Storage;
using Dicefront.Engine;
using Microsoft.Extensions.Time.Testing;

namespace Dicefront.Desktop.Tests.Storage;

public sealed class FilePreferencesStoreTests : IDisposable
{
    private readonly TempProfile _profile = new();
    private readonly MemoryLog _log = new();
    /// <summary>
    /// Stores handed out by Open, closed together in Dispose. A test may have closed one already,
    /// so a second Dispose on a store has to be harmless.
    /// </summary>
    private readonly List<FilePreferencesStore> _opened = [];

    public void Dispose()
    {
        foreach (var store in _opened)
            store.Dispose();
        _profile.Dispose();
    }

    /// <summary>
    /// A null delay or clock is passed on for the store to choose its own default; a null folder
    /// means the test's profile.
    /// </summary>
    private FilePreferencesStore Open(TimeSpan? writeDelay = null, string? folder = null, TimeProvider? time = null)
    {
        var store = new FilePreferencesStore(folder ?? _profile.Folder, _log, writeDelay, time);
        _opened.Add(store);
        return store;
    }

    /// <summary>
    /// Disposing the store on return writes both values, so each call is one finished session.
    /// SaveGold(100) followed by SaveGold(200) leaves 200 in prefs.json and 100 in prefs.json.bak,
    /// which the fallback tests rely on. The owner id follows the gold, so a mix of two states
    /// would show.
    /// </summary>
    private void SaveGold(int gold)
    {
        using var store = new FilePreferencesStore(_profile.Folder);
        store.SetInt("GoldAmount", gold);
        store.SetString("owner_id", "u" + gold);
    }

    [Fact]
    public void ChangesReachTheDiskWithoutAnExplicitSave()
    {
        // With a delay of zero the change is written without waiting for a timer or for Dispose.
        var writeThrough = Open(TimeSpan.Zero);
        writeThrough.SetInt("BattleCount", 4);

        // A second reader sees the file as it is now, while the first store is still open.
        Assert.Equal(4, Open().GetInt("BattleCount"));
    }

    [Fact]
    public void ABurstOfChangesIsWrittenOnceTheDelayHasPassed()
    {
        // The clock moves only through Advance, so the delay is tested exactly and without
        // sleeping.
        var time = new FakeTimeProvider();
        var store = Open(TimeSpan.FromSeconds(1), time: time);
        for (int i = 1; i <= 50; i++)
            store.SetInt("UserExp", i);

        time.Advance(TimeSpan.FromMilliseconds(900));
        Assert.False(File.Exists(_profile.PrefsFile));

        // 900 ms plus 100 ms reaches the full second, and one write carries the last value of the
        // burst.
        time.Advance(TimeSpan.FromMilliseconds(100));
        Assert.Equal(50, Open().GetInt("UserExp"));

        // the next change starts a new delay
        store.SetInt("UserExp", 51);
        // No time has passed since the change to 51, so the disk still holds 50.
        Assert.Equal(50, Open().GetInt("UserExp"));
        time.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(51, Open().GetInt("UserExp"));
    }

    [Fact]
    public void ClosingWritesWhatIsPending()
    {
        // An hour cannot pass during the test, which leaves Dispose as what writes the value.
        var store = Open(TimeSpan.FromHours(1));
        store.SetInt("WinCount", 9);
        store.Dispose();

        Assert.Equal(9, Open().GetInt("WinCount"));
    }

    [Fact]
    public void TheFileIsReadableJsonWithTextsInPlainSight()
    {
        var store = Open();
        store.SetString("vis_land_name", "Северная марка");
        store.SetString("selected_land", "land-7");
        store.SetInt("MusicOn", 0);
        store.Save();

        string text = File.ReadAllText(_profile.PrefsFile, Encoding.UTF8);
        Assert.Contains("Северная марка", text);
        using var json = JsonDocument.Parse(text);
        Assert.Equal("land-7", json.RootElement.GetProperty("texts").GetProperty("selected_land").GetString());
        Assert.Equal(0, json.RootElement.GetProperty("ints").GetProperty("MusicOn").GetInt32());
    }

    [Fact]
    public void AHalfWrittenTemporaryFileLeavesTheOldState()
    {
        SaveGold(100);
        byte[] whole = File.ReadAllBytes(_profile.PrefsFile);
        // This is the state after a crash in the middle of a write: half a .tmp file beside an
        // intact prefs.json.
        File.WriteAllBytes(_profile.PrefsFile + ".tmp", whole[..(whole.Length / 2)]);

        var store = Open();

        Assert.Equal(100, store.GetInt("GoldAmount"));
        // Opening clears the leftover away, and the save below shows that the name can be used
        // again.
        Assert.False(File.Exists(_profile.PrefsFile + ".tmp"));
        store.SetInt("GoldAmount", 150);
        store.Save();
        Assert.Equal(150, Open().GetInt("GoldAmount"));
    }

    [Fact]
    public void ATruncatedMainFileFallsBackToThePreviousGoodState()
    {
        SaveGold(100);
        SaveGold(200);
        byte[] whole = File.ReadAllBytes(_profile.PrefsFile);
        // Cutting off the last third loses the closing braces, so the file no longer parses as
        // JSON.
        byte[] truncated = whole[..(whole.Length * 2 / 3)];
        File.WriteAllBytes(_profile.PrefsFile, truncated);

        var store = Open();

        Assert.Equal(100, store.GetInt("GoldAmount"));
        // Gold and owner id must come from the same older save, with nothing picked from the
        // readable start of the cut file.
        Assert.Equal("u100", store.GetString("owner_id"));
        string bad = Assert.Single(_profile.BadCopies());
        Assert.Equal(truncated, File.ReadAllBytes(bad));
        Assert.True(_log.Contains("is damaged"));
        // The restored state is the main file again, so a second start does not depend on the backup.
        File.Delete(_profile.PrefsFile + ".bak");
        Assert.Equal(100, Open().GetInt("GoldAmount"));
    }

    [Fact]
    public void ALostMainFileIsRestoredFromTheBackup()
    {
        SaveGold(100);
        SaveGold(200);
        File.Delete(_profile.PrefsFile);

        Assert.Equal(100, Open().GetInt("GoldAmount"));
    }

    /// <summary>
    /// The rows cover an empty file, plain text, JSON that breaks off, valid JSON whose root or
    /// "ints" is an array, and control characters. There is no backup here, so defaults are all
    /// that is left.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json at all")]
    [InlineData("{\"ints\": {\"GoldAmount\": 5")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"ints\": [1, 2]}")]
    [InlineData("\u0000\u0001\u00ff garbage")]
    public void ACorruptFileStartsFromDefaultsAndKeepsACopy(string content)
    {
        File.WriteAllText(_profile.PrefsFile, content);

        var store = Open();

        Assert.False(store.HasKey("GoldAmount"));
        string bad = Assert.Single(_profile.BadCopies());
        Assert.Equal(content, File.ReadAllText(bad));

        store.SetInt("GoldAmount", 30);
        store.Save();
        Assert.Equal(30, Open().GetInt("GoldAmount"));
        // Saving over the repaired state must not set aside another copy.
        Assert.Single(_profile.BadCopies());
    }

    [Fact]
    public void EveryDamagedFileGetsItsOwnCopy()
    {
        File.WriteAllText(_profile.PrefsFile, "first");
        File.WriteAllText(_profile.PrefsFile + ".bak", "second");
        // One start meets two damaged files, the main one and the backup, and has to keep both.
        Open().Dispose();
        File.WriteAllText(_profile.PrefsFile, "third");
        Open();

        string[] copies = _profile.BadCopies();
        Assert.Equal(3, copies.Length);
        // The folder listing has no promised order, so the contents are sorted before the
        // comparison.
        Assert.Equal(["first", "second", "third"], copies.Select(File.ReadAllText).Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// Each row holds the same good entries a, e and t. In the first, 1e20 does not fit an int, 2.5
    /// is not whole, and the others have the wrong kind or are null. In the second a text is half a
    /// surrogate pair; in the third a key is, so no name is listed for it and the kept copy is the
    /// evidence.
    /// </summary>
    [Theory]
    [InlineData("""{ "format": 1, "ints": { "a": 1, "b": "x", "c": 1e20, "d": 2.5, "e": -3 }, "texts": { "t": "ok", "u": 5, "v": null } }""", "b c d u v")]
    [InlineData("""{ "ints": { "a": 1, "e": -3 }, "texts": { "t": "ok", "lone": "\ud800" } }""", "lone")]
    [InlineData("""{ "ints": { "a": 1, "e": -3, "\udc00": 4 }, "texts": { "t": "ok" } }""", "")]
    public void UnusableEntriesAreDroppedAfterTheFileIsKeptAside(string content, string droppedKeys)
    {
        File.WriteAllText(_profile.PrefsFile, content);

        var store = Open();

        Assert.Equal(1, store.GetInt("a"));
        Assert.Equal(-3, store.GetInt("e"));
        Assert.Equal("ok", store.GetString("t"));
        // Without RemoveEmptyEntries the empty list of the last row would split into one empty
        // key.
        foreach (string key in droppedKeys.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            Assert.False(store.HasKey(key));
        string copy = Assert.Single(_profile.BadCopies());
        Assert.Equal(content, File.ReadAllText(copy));
        // the cleaned state is the main file now: the next start finds nothing to drop
        Open();
        Assert.Single(_profile.BadCopies());
    }

    [Fact]
    public void InvalidUtf8InATextDoesNotStopTheStartAndTheFileIsKept()
    {
        // 0xFF is never valid in UTF-8, and 0xC3 needs a continuation byte but meets the closing
        // quote.
        byte[] content = [.. "{\"ints\": {\"a\": 1}, \"texts\": {\"t\": \""u8, 0xFF, 0xC3, .. "\"}}"u8];
        File.WriteAllBytes(_profile.PrefsFile, content);

        var store = Open();

        Assert.False(store.HasKey("t"));
        string copy = Assert.Single(_profile.BadCopies());
        // Compared as bytes, because decoding would turn the invalid ones into replacement
        // characters and hide a changed copy.
        Assert.Equal(content, File.ReadAllBytes(copy));
        store.SetInt("a", 2);
        store.Save();
        Assert.Equal(2, Open().GetInt("a"));
    }

    [Theory]
    [InlineData("link to an endless device")]
    [InlineData("fifo")]
    [InlineData("larger than the cap")]
    public async Task AMainFileThatIsNotASmallRegularFileIsMovedAside(string kind)
    {
        if (!OperatingSystem.IsLinux())
            return;
        // Two saves are needed so that the backup holds 100, the value expected once the main file
        // has been moved aside.
        SaveGold(100);
        SaveGold(200);
        switch (kind)
        {
            case "link to an endless device":
                File.Delete(_profile.PrefsFile);
                File.CreateSymbolicLink(_profile.PrefsFile, "/dev/zero");
                break;
            case "fifo":
                File.Delete(_profile.PrefsFile);
                // Opening a fifo for reading blocks until someone writes to it, so the store has
                // to recognise it before an ordinary open.
                using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", _profile.PrefsFile))
                {
                    mkfifo.WaitForExit();
                    Assert.Equal(0, mkfifo.ExitCode);
                }
                break;
            default:
                // One byte over the cap is the smallest size that must be refused; SetLength gives
                // the size without writing content.
                using (var big = File.Create(_profile.PrefsFile))
                    big.SetLength(FilePreferencesStore.MaxFileBytes + 1);
                break;
        }

        // a hang here would be the fault itself; fail instead of waiting for ever
        var store = await Task.Run(() => Open()).WaitAsync(TimeSpan.FromSeconds(20));

        Assert.Equal(100, store.GetInt("GoldAmount"));
        Assert.Single(_profile.BadCopies());
        // A restored main file must be there as a file in its own right, not a link that writes
        // would follow.
        Assert.True(new FileInfo(_profile.PrefsFile) is { Exists: true, LinkTarget: null });
    }

    [Theory]
    [InlineData("prefs.json")]
    [InlineData("prefs.json.tmp")]
    [InlineData("prefs.json.bak")]
    public void AFolderInTheWayOfAPreferencesFileIsMovedAside(string name)
    {
        SaveGold(100);
        string blocker = Path.Combine(_profile.Folder, name);
        // A file of that name would make CreateDirectory throw.
        if (File.Exists(blocker))
            File.Delete(blocker);
        // The inner folder keeps the blocker from being empty and serves as a mark to find it by
        // after the move.
        Directory.CreateDirectory(Path.Combine(blocker, "inside"));

        var store = Open();
        store.SetInt("GoldAmount", 300);
        store.Save();
        // The second save has a freshly written main file to replace, so the temporary, main and
        // backup names are all put to use.
        store.SetInt("GoldAmount", 400);
        store.Save();

        Assert.Equal(400, Open().GetInt("GoldAmount"));
        Assert.False(_log.Contains("Could not write"));
        Assert.Contains(Directory.GetDirectories(_profile.Folder), d => Directory.Exists(Path.Combine(d, "inside")));
    }

    [Fact]
    public void OnlyTheLastFewDamagedCopiesAreKept()
    {
        // Three rounds more than the limit: the newest copy must survive and the first must have
        // been dropped.
        for (int i = 1; i <= FilePreferencesStore.KeptDamagedCopies + 3; i++)
        {
            File.WriteAllText(_profile.PrefsFile, "damaged " + i);
            Open().Dispose();
        }

        string[] copies = _profile.BadCopies();
        Assert.Equal(FilePreferencesStore.KeptDamagedCopies, copies.Length);
        Assert.Contains(copies, c => File.ReadAllText(c) == "damaged " + (FilePreferencesStore.KeptDamagedCopies + 3));
        Assert.DoesNotContain(copies, c => File.ReadAllText(c) == "damaged 1");
    }

    [Fact]
    public void AReadOnlyStoreReadsTheProfileAndTouchesNothing()
    {
        SaveGold(100);
        SaveGold(200);
        File.WriteAllText(_profile.PrefsFile + ".tmp", "left over");
        // A snapshot of names and contents. The stray .tmp is part of it, since an ordinary open
        // would remove that file.
        var before = Directory.GetFileSystemEntries(_profile.Folder).Order().Select(f => (f, File.ReadAllText(f))).ToList();

        // With no write delay, a store that ignored readOnly would write at the first SetInt and
        // be caught.
        using (var guest = new FilePreferencesStore(_profile.Folder, _log, TimeSpan.Zero, readOnly: true))
        {
            Assert.Equal(200, guest.GetInt("GoldAmount"));
            Assert.False(guest.IsPersistent);
            guest.SetInt("GoldAmount", 999);
            guest.Save();
            // Changes still count for the guest itself, in memory.
            Assert.Equal(999, guest.GetInt("GoldAmount"));
        }

        var after = Directory.GetFileSystemEntries(_profile.Folder).Order().Select(f => (f, File.ReadAllText(f))).ToList();
        Assert.Equal(before, after);
    }

    [Fact]
    public void AFailedWriteKeepsTheOldFileAndRetriesLater()
    {
        SaveGold(100);
        string temp = _profile.PrefsFile + ".tmp";
        var store = Open();
        var failures = new List<string>();
        store.WriteFailed += failures.Add;
        // The folder is made after the store was opened, because opening moves such a blocker
        // aside.
        Directory.CreateDirectory(temp); // the temporary file cannot be created
        store.SetInt("GoldAmount", 999);
        store.Save();
        // Going through 998 makes sure the value really changes again, so the second save has
        // something to write.
        store.SetInt("GoldAmount", 998);
        store.SetInt("GoldAmount", 999);
        store.Save();

        Assert.Equal(999, store.GetInt("GoldAmount"));
        Assert.True(_log.Contains("Could not write preferences"));
        // Two saves failed, but the event was raised once, so a lasting fault is not reported over
        // and over.
        Assert.Equal([_profile.PrefsFile], failures);
        // A read-only reader leaves the blocking folder where it is; an ordinary Open would move
        // it aside.
        using (var reader = new FilePreferencesStore(_profile.Folder, readOnly: true))
            Assert.Equal(100, reader.GetInt("GoldAmount"));

        Directory.Delete(temp);
        // Nothing was set since the failure, so the store must still remember that its state is
        // unwritten.
        store.Save();
        Assert.Equal(999, Open().GetInt("GoldAmount"));
    }

    [Fact]
    public void AFolderThatCannotBeUsedKeepsProgressInMemory()
    {
        // A regular file stands where the profile folder should be, so the folder can be neither
        // created nor written to.
        string notAFolder = Path.Combine(_profile.Folder, "file");
        File.WriteAllText(notAFolder, "x");

        var store = Open(folder: notAFolder);
        store.SetInt("GoldAmount", 5);
        store.Save();

        Assert.False(store.IsPersistent);
        Assert.Equal(5, store.GetInt("GoldAmount"));
        Assert.True(_log.Contains("kept in memory only"));
    }

    [Fact]
    public void AMissingProfileFolderIsCreated()
    {
        // Both levels are missing, so the store has to create the parent as well.
        string nested = Path.Combine(_profile.Folder, "a", "b");

        var store = Open(folder: nested);
        store.SetInt("TutorialStep", 3);
        store.Save();

        Assert.Equal(3, Open(folder: nested).GetInt("TutorialStep"));
    }
}
