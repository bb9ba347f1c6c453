/*
 * Holds the behaviour shared by the memory and the file store as one set of tests in an abstract
 * base class. The test runner creates a derived class for each test, whose constructor fills
 * Store. Tests write through Store, call Reopen to imitate a restart, and read through Store
 * again. For the file store this proves that values survive the disk.
 */
using Dicefront.Desktop.Storage;
using Dicefront.Game.Platform;

namespace Dicefront.Desktop.Tests.Storage;

/// <summary>What every preferences store promises; the file store is reopened from disk in between.</summary>
public abstract class PreferencesStoreContractTests : IDisposable
{
    /// <summary>
    /// Set by the derived constructor before a test runs. Reopen may replace it, so tests read the
    /// property anew and keep no reference across a restart.
    /// </summary>
    protected IPreferencesStore Store { get; set; } = null!;

    /// <summary>The same store as the game would see it after a restart.</summary>
    protected abstract void Reopen();

    public virtual void Dispose()
    {
    }

    [Fact]
    public void IntsAndTextsRoundTrip()
    {
        Store.SetInt("GoldAmount", 1500);
        Store.SetInt("Negative", int.MinValue);
        Store.SetString("vis_land_name", "Северная марка 北");
        Store.SetString("empty", "");

        Reopen();

        Assert.Equal(1500, Store.GetInt("GoldAmount", 7));
        Assert.Equal(int.MinValue, Store.GetInt("Negative"));
        Assert.Equal("Северная марка 北", Store.GetString("vis_land_name", "x"));
        // An empty text is a stored value, so the default "x" must not take its place.
        Assert.Equal("", Store.GetString("empty", "x"));
        Assert.True(Store.HasKey("empty"));
        Assert.Equal(7, Store.GetInt("missing", 7));
        Assert.Equal("none", Store.GetString("missing", "none"));
        Assert.False(Store.HasKey("missing"));
    }

    [Fact]
    public void AKeyHoldsOneKindAndTheOtherKindReadsAsDefault()
    {
        Store.SetString("k", "text");
        // The later write wins: the int replaces the text under the same key, and asking for a
        // text then gives the default.
        Store.SetInt("k", 3);

        Reopen();

        Assert.Equal(3, Store.GetInt("k", -1));
        Assert.Equal("default", Store.GetString("k", "default"));
        Assert.True(Store.HasKey("k"));
    }

    [Fact]
    public void DeletingAKeyOrEverythingSticks()
    {
        Store.SetInt("a", 1);
        Store.SetString("b", "two");
        Store.SetInt("c", 3);
        Store.DeleteKey("a");
        Store.DeleteKey("b");

        Reopen();

        Assert.False(Store.HasKey("a"));
        Assert.False(Store.HasKey("b"));
        Assert.Equal(3, Store.GetInt("c"));

        Store.DeleteAll();
        Reopen();

        Assert.False(Store.HasKey("c"));
    }

    [Fact]
    public void ANullKeyOrValueIsHarmless()
    {
        Store.SetInt(null!, 1);
        Store.SetString(null!, "x");
        // A null value is stored as an empty text, so reading "t" gives "" and not the default,
        // while calls with a null key change nothing.
        Store.SetString("t", null!);
        Store.DeleteKey(null!);

        Assert.Equal(4, Store.GetInt(null!, 4));
        Assert.Equal("d", Store.GetString(null!, "d"));
        Assert.False(Store.HasKey(null!));
        Assert.Equal("", Store.GetString("t", "d"));
    }
}

public sealed class MemoryPreferencesStoreTests : PreferencesStoreContractTests
{
    public MemoryPreferencesStoreTests() => Store = new MemoryPreferencesStore();

    /// <summary>
    /// Memory has no disk to come back from, so the same object simply goes on.
    /// </summary>
    protected override void Reopen()
    {
    }
}

public sealed class FilePreferencesStoreContractTests : PreferencesStoreContractTests
{
    private readonly TempProfile _profile = new();

    public FilePreferencesStoreContractTests() => Store = new FilePreferencesStore(_profile.Folder);

    /// <summary>
    /// Disposing comes first because it writes the pending changes that the new store then reads.
    /// </summary>
    protected override void Reopen()
    {
        ((FilePreferencesStore)Store).Dispose();
        Store = new FilePreferencesStore(_profile.Folder);
    }

    /// <summary>
    /// The store is closed before its folder goes, as closing may still write there.
    /// </summary>
    public override void Dispose()
    {
        ((FilePreferencesStore)Store).Dispose();
        _profile.Dispose();
    }
}
