/*
 * Tests the preferences wrapper that guards stored integers against changes made outside the game.
 * Values written through _prefs end up in _store as text entries under a prefixed key, checked
 * against a secret kept in the same store. The tests write through _prefs, alter _store directly,
 * and then expect the value to read as missing, not as an error. Several also open a second
 * PlayerPrefsSafe over the same store, to show that the result depends on what is stored and not
 * on what one instance remembers.
 */
using Dicefront.Game.Platform;
using Dicefront.Game.Storage;

namespace Dicefront.Game.Tests.Storage;

public sealed class PlayerPrefsSafeTests
{
    /// <summary>
    /// The same store that _prefs writes to, held here so that tests can look at and change the raw
    /// entries beneath it.
    /// </summary>
    private readonly MemoryPreferencesStore _store = new();
    private readonly PlayerPrefsSafe _prefs;

    public PlayerPrefsSafeTests() => _prefs = new PlayerPrefsSafe(_store);

    /// <summary>
    /// Gives the name under which the wrapper stores a key; tests need it to reach the raw entry.
    /// </summary>
    private static string Entry(string key) => PlayerPrefsSafe.EntryPrefix + key;

    [Fact]
    public void AStoredValueReadsBackAndAMissingOneReadsTheDefault()
    {
        _prefs.SetInt("GoldAmount", 5);

        Assert.Equal(5, _prefs.GetInt("GoldAmount", 9));
        Assert.True(_prefs.HasKey("GoldAmount"));
        Assert.Equal(0, _prefs.GetInt("AdamantAmount"));
        Assert.Equal(9, _prefs.GetInt("AdamantAmount", 9));
        Assert.False(_prefs.HasKey("AdamantAmount"));
        // The plain key is never an entry of the store.
        Assert.False(_store.HasKey("GoldAmount"));
    }

    [Theory]
    [InlineData(int.MinValue)]
    [InlineData(-1)]
    [InlineData(0)]
    [InlineData(int.MaxValue)]
    public void ExtremeValuesRoundTrip(int value)
    {
        _prefs.SetInt("PremiumEndTime", value);
        // Goes through the SecureInt overload, which must store a value that the same GetInt reads
        // back.
        _prefs.SetInt("Other", new SecureInt(value));

        // The default 77 is none of the tested values, so an entry wrongly taken as missing cannot
        // pass.
        Assert.Equal(value, _prefs.GetInt("PremiumEndTime", 77));
        Assert.Equal(value, _prefs.GetInt("Other", 77));
    }

    public enum Tamper
    {
        ValueEdited,
        TagEdited,
        CopiedFromAnotherKey,
        Garbage,
        PlainInteger,
        SecretReplaced,
        SecretRemoved,
    }

    [Theory]
    [InlineData(Tamper.ValueEdited)]
    [InlineData(Tamper.TagEdited)]
    [InlineData(Tamper.CopiedFromAnotherKey)]
    [InlineData(Tamper.Garbage)]
    [InlineData(Tamper.PlainInteger)]
    [InlineData(Tamper.SecretReplaced)]
    [InlineData(Tamper.SecretRemoved)]
    public void AnEntryAlteredOutsideTheGameReadsAsMissing(Tamper tamper)
    {
        _prefs.SetInt("GoldAmount", 5);
        // Gives the copy case a genuine entry with a higher amount to take over.
        _prefs.SetInt("StonesAmount", 12000);
        string entry = Entry("GoldAmount");
        string stored = _store.GetString(entry);

        switch (tamper)
        {
            case Tamper.ValueEdited:
                // Replaces what stands before the colon and keeps the old tag, which was made for
                // 5.
                _store.SetString(entry, "99999" + stored[stored.IndexOf(':')..]);
                break;
            case Tamper.TagEdited:
                // Picks a character that surely differs from the present one, so the tag really
                // changes.
                char last = stored[^1] == '0' ? '1' : '0';
                _store.SetString(entry, stored[..^1] + last);
                break;
            case Tamper.CopiedFromAnotherKey:
                // The copied entry is valid under its own key, so this passes only if the key is
                // part of what the tag covers.
                _store.SetString(entry, _store.GetString(Entry("StonesAmount")));
                break;
            case Tamper.Garbage:
                _store.SetString(entry, "lots of gold");
                break;
            case Tamper.PlainInteger:
                _store.SetInt(entry, 99999);
                break;
            case Tamper.SecretReplaced:
                // In the two secret cases the entry stays as it was and what it is checked against
                // changes. _prefs was created earlier and must notice as well, so it cannot rely
                // on a remembered secret alone.
                _store.SetString(PlayerPrefsSafe.SecretKey, Convert.ToBase64String(new byte[32]));
                break;
            case Tamper.SecretRemoved:
                _store.DeleteKey(PlayerPrefsSafe.SecretKey);
                break;
        }

        Assert.Equal(9, _prefs.GetInt("GoldAmount", 9));
        Assert.False(_prefs.HasKey("GoldAmount"));
        // A fresh instance over the same store agrees.
        Assert.Equal(9, new PlayerPrefsSafe(_store).GetInt("GoldAmount", 9));
    }

    [Fact]
    public void EntriesFromAnotherInstallAreNotAccepted()
    {
        var otherStore = new MemoryPreferencesStore();
        var other = new PlayerPrefsSafe(otherStore);
        other.SetInt("GoldAmount", 100000);
        _prefs.SetInt("GoldAmount", 10);

        // Same key and a well-formed entry, but made with the other store's secret. It overwrites
        // the local 10, so the result is the default 0 and not the earlier amount.
        _store.SetString(Entry("GoldAmount"), otherStore.GetString(Entry("GoldAmount")));

        Assert.NotEqual(_store.GetString(PlayerPrefsSafe.SecretKey), otherStore.GetString(PlayerPrefsSafe.SecretKey));
        Assert.False(_prefs.HasKey("GoldAmount"));
        Assert.Equal(0, _prefs.GetInt("GoldAmount"));
    }

    [Fact]
    public void ReadingNeverWritesToTheStore()
    {
        _prefs.GetInt("GoldAmount", 3);
        _prefs.HasKey("UserExp");

        // Covers the constructor too: no secret may be created before the first write.
        Assert.Empty(_store.Keys);
    }

    [Fact]
    public void AWipedStoreGetsANewSecretThatLaterInstancesAccept()
    {
        _prefs.SetInt("GoldAmount", 1);
        // This removes the secret along with the entries. The next write has to store a new one;
        // if the instance went on with the old secret only in memory, the fresh instance below
        // would read 0.
        _store.DeleteAll();

        _prefs.SetInt("GoldAmount", 2);

        Assert.Equal(2, new PlayerPrefsSafe(_store).GetInt("GoldAmount"));
    }

    [Fact]
    public void DeletingAKeyMakesItMissing()
    {
        _prefs.SetInt("AddLifeAd", 1);
        // Takes the plain key, as SetInt does; the prefix is the wrapper's own concern.
        _prefs.DeleteKey("AddLifeAd");

        Assert.False(_prefs.HasKey("AddLifeAd"));
        Assert.Equal(0, _prefs.GetInt("AddLifeAd"));
    }
}
