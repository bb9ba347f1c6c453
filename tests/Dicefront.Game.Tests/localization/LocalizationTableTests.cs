/*
 * Checks the tab-separated string table in two ways: the shipped file for complete content, and
 * small texts in memory for the rules of parsing and lookup. A table comes from Parse, Load or
 * LoadFromAssets, starts in English, and answers Get in whichever language SetLanguage last
 * accepted. An empty translation falls back to English, and a missing key is returned as its own
 * text. Problems go to the optional log callback, which the tests collect in a list.
 */
using Dicefront.Game.Platform;

namespace Dicefront.Game.Tests.Localization;

public class LocalizationTableTests
{
    /// <summary>
    /// The doubled backslash leaves a literal backslash and n inside a cell for the parser to
    /// decode, while the single one ends a row. The last row has empty Russian and Korean cells for
    /// the fallback test.
    /// </summary>
    private const string Sample =
        "# notes\n" +
        "key\tEnglish\tRussian\tKorean\n" +
        "Wave\tWave\tВолна\t웨이브\n" +
        "Two lines\tone\\ntwo\tодин\\nдва\t하나\\n둘\n" +
        "OnlyEnglish\tHello\t\t\n";

    [Fact]
    public void ShippedTableHasEveryKeyInAllThreeLanguages()
    {
        var log = new List<string>();
        var table = RepoAssets.LoadLocalization(log.Add);

        Assert.Empty(log);
        Assert.Equal(new[] { "English", "Russian", "Korean" }, table.Languages);
        Assert.True(table.Keys.Count > 100);
        // GetIn asks for one language directly, since Get would hide an empty cell behind the
        // English text. The gaps are gathered as "key (language)" so that a failure names them
        // together.
        var gaps = table.Keys
            .SelectMany(k => table.Languages.Where(l => string.IsNullOrWhiteSpace(table.GetIn(l, k))).Select(l => $"{k} ({l})"))
            .ToList();
        Assert.Empty(gaps);
    }

    [Theory]
    [InlineData("Wave")]
    [InlineData("Victory")]
    [InlineData("Defeat")]
    [InlineData("Draw")]
    [InlineData("Game over")]
    [InlineData("Mission complete")]
    [InlineData("No action points")]
    [InlineData("Not enough gold")]
    [InlineData("Not enough Adamant")]
    [InlineData("The opponent has run out of energy")]
    [InlineData("Opponent's generators destroyed")]
    [InlineData("Energy has run out")]
    [InlineData("Our generators destroyed")]
    [InlineData("You surrendered")]
    [InlineData("Opponent surrendered")]
    [InlineData("Disconnection")]
    [InlineData("Opponent disconnected")]
    [InlineData("Usual")]
    [InlineData("Rare")]
    [InlineData("Unique")]
    [InlineData("Legendary")]
    [InlineData("PremiumDice")]
    [InlineData("Auth")]
    [InlineData("Synch")]
    [InlineData("LoadData")]
    [InlineData("ConnectingToServer")]
    [InlineData("SearchPlayers")]
    [InlineData("WaitingPlayers")]
    [InlineData("Nickname")]
    [InlineData("CritDamage")]
    [InlineData("DestroyBlocks")]
    [InlineData("PickAdamant")]
    [InlineData("DestroyBosses")]
    [InlineData("PassWaves")]
    [InlineData("PremuimIsntActive")]
    [InlineData("Premium")]
    [InlineData("Days")]
    [InlineData("Hours")]
    [InlineData("Minuts")]
    [InlineData("YouAttacked")]
    [InlineData("YourInfReduced")]
    [InlineData("YourInfDestr")]
    public void ShippedTableHasTheGameKeys(string key)
    {
        var table = RepoAssets.LoadLocalization();
        // HasKey is needed here because Get returns a missing key as its own text. Keys must match
        // as spelled, including "Minuts" and "PremuimIsntActive".
        Assert.True(table.HasKey(key), key);
    }

    [Fact]
    public void ShippedTableNamesEveryCharKind()
    {
        var table = RepoAssets.LoadLocalization();
        // Ids run from 1 to 34, and each char needs two texts: Iron, for example, uses Dice/t_Iron
        // and Dice/d_Iron.
        for (int id = 1; id <= 34; id++)
        {
            var name = Dicefront.Game.Units.CharsClasses.GetCharNameFromID(id);
            Assert.True(table.HasKey("Dice/t_" + name), name);
            Assert.True(table.HasKey("Dice/d_" + name), name);
        }
    }

    [Theory]
    [InlineData("English", "Wave")]
    [InlineData("Russian", "Волна")]
    [InlineData("Korean", "웨이브")]
    public void LooksUpTheCurrentLanguage(string language, string expected)
    {
        var table = LocalizationTable.Parse(Sample);
        // Choosing the language that is already current also counts as success, as the English
        // case shows.
        Assert.True(table.SetLanguage(language));
        Assert.Equal(language, table.CurrentLanguage);
        Assert.Equal(expected, table.Get("Wave"));
    }

    [Fact]
    public void StartsInEnglishAndDecodesLineBreaks()
    {
        var table = LocalizationTable.Parse(Sample);
        Assert.Equal("English", table.CurrentLanguage);
        Assert.Equal("one\ntwo", table.Get("Two lines"));
        table.SetLanguage("Korean");
        Assert.Equal("하나\n둘", table.Get("Two lines"));
    }

    [Fact]
    public void EmptyTranslationFallsBackToEnglish()
    {
        var table = LocalizationTable.Parse(Sample);
        table.SetLanguage("Russian");
        Assert.Equal("Hello", table.Get("OnlyEnglish"));
    }

    [Fact]
    public void MissingKeyShowsItselfAndIsLoggedOnce()
    {
        var log = new List<string>();
        var table = LocalizationTable.Parse(Sample, log.Add);

        Assert.Equal("No such text", table.Get("No such text"));
        Assert.Equal("No such text", table.Get("No such text"));
        table.SetLanguage("Korean");
        Assert.Equal("No such text", table.Get("No such text"));

        // Three lookups across two languages leave one log line, so the memory of reported keys
        // must outlive a language change.
        Assert.Single(log, l => l.Contains("No such text"));
        Assert.False(table.HasKey("No such text"));
    }

    [Fact]
    public void SwitchingLanguageRaisesTheEvent()
    {
        var table = LocalizationTable.Parse(Sample);
        var seen = new List<string>();
        // The handler looks a word up during the event, so the new language must be in place
        // before the event is raised.
        table.LanguageChanged += () => seen.Add(table.Get("Wave"));

        Assert.True(table.SetLanguage("Russian"));
        Assert.True(table.SetLanguage("Korean"));

        Assert.Equal(new[] { "Волна", "웨이브" }, seen);
    }

    /// <summary>
    /// Names are case-sensitive, which is why "russian" is refused. Empty and null must return
    /// false rather than throw.
    /// </summary>
    [Theory]
    [InlineData("French")]
    [InlineData("russian")]
    [InlineData("")]
    [InlineData(null)]
    public void UnknownLanguageIsRefusedAndChangesNothing(string? name)
    {
        var table = LocalizationTable.Parse(Sample);
        // Starting from Russian makes an unwanted reset to English visible. The handler is
        // attached afterwards so that this first switch is not counted.
        table.SetLanguage("Russian");
        int raised = 0;
        table.LanguageChanged += () => raised++;

        Assert.False(table.SetLanguage(name!));

        Assert.Equal(0, raised);
        Assert.Equal("Russian", table.CurrentLanguage);
        Assert.Equal("Волна", table.Get("Wave"));
    }

    [Fact]
    public void MissingFileGivesAWorkingTableThatShowsKeys()
    {
        var log = new List<string>();
        // The fresh GUID names a folder that does not exist, so the load cannot find a file.
        var table = LocalizationTable.Load(Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString("N"), "strings.tsv"), log.Add);

        Assert.Equal("Victory", table.Get("Victory"));
        // Even without a header row to name the languages, Korean has to be accepted.
        Assert.True(table.SetLanguage("Korean"));
        Assert.NotEmpty(log);
    }

    [Fact]
    public void DuplicateKeyKeepsTheFirstRowAndIsLogged()
    {
        var log = new List<string>();
        var table = LocalizationTable.Parse("key\tEnglish\nA\tfirst\nA\tsecond\n", log.Add);
        Assert.Equal("first", table.Get("A"));
        // The count also shows that the two valid parts, the header and the first row, log
        // nothing.
        Assert.Single(log);
    }

    [Fact]
    public void LoadsFromTheExecutablesAssetsFolder()
    {
        var dir = Directory.CreateTempSubdirectory("dicefront-loc-");
        try
        {
            // AssetPath supplies the location so that the test follows the loader's own folder
            // layout, whose directories must exist before the write.
            var path = LocalizationTable.AssetPath(dir.FullName);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // The byte order mark is written by hand and the encoder adds none, so the file has
            // exactly one. It stands before the "#" of the first line, where the loader has to
            // cope with it.
            File.WriteAllText(path, "\uFEFF" + Sample, new System.Text.UTF8Encoding(false));

            var table = LocalizationTable.LoadFromAssets(dir.FullName);
            table.SetLanguage("Russian");
            Assert.Equal("Волна", table.Get("Wave"));
        }
        finally
        {
            // The recursive delete runs even when an assertion fails, so no temporary folder is
            // left behind.
            dir.Delete(true);
        }
    }
}
