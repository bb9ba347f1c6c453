using System.Buffers;
using System.Buffers.Binary;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Dicefront.Game.Platform;

namespace Dicefront.Game.Storage;

/// <summary>
/// Protected integer preferences. Each value is stored as text "value:tag" under "safe." + key, where the
/// tag is an HMAC-SHA256 of the key and the value under a secret made for this install. The secret is kept
/// apart from the values where the platform allows (the desktop keeps it in a file of its own) and in the
/// store itself otherwise. A value edited, copied from another key or from another install reads as
/// missing: the caller's default, and <see cref="HasKey"/> false. One instance per preferences store,
/// reached through the game's services.
/// </summary>
public sealed class PlayerPrefsSafe
{
    /// <summary>Prefix of the stored entries; the plain key itself is never used.</summary>
    public const string EntryPrefix = "safe.";

    /// <summary>Text entry holding this install's secret (base64) when it is kept in the store. Not a valid entry name for a value.</summary>
    public const string SecretKey = "safe:install-secret";

    private const int TagBytes = 16;
    private const int TagChars = TagBytes * 2;
    private const int StackKeyBytes = 256;

    private static ReadOnlySpan<byte> Domain => "Dicefront.PlayerPrefsSafe.v1\0"u8;

    private readonly IPreferencesStore _store;
    private readonly IProtectionKey _key;

    /// <param name="store">Where the protected values live.</param>
    /// <param name="key">Where the secret lives; in <paramref name="store"/> when not given.</param>
    public PlayerPrefsSafe(IPreferencesStore store, IProtectionKey? key = null)
    {
        _store = store;
        _key = key ?? new StoredProtectionKey(store);
    }

    public IPreferencesStore Store => _store;

    /// <summary>Stores the value in protected form. Persisting is left to the store.</summary>
    public void SetInt(string key, int value)
    {
        if (key is null)
            return;
        Span<byte> tag = stackalloc byte[TagBytes];
        ComputeTag(Secret(create: true)!, key, value, tag);
        _store.SetString(EntryPrefix + key, value.ToString(CultureInfo.InvariantCulture) + ":" + Convert.ToHexString(tag));
    }

    /// <summary>
    /// Stores several values as one change of the store (see <see cref="IPreferencesStore.SetStrings"/>):
    /// after a crash either all of them or none are found.
    /// </summary>
    public void SetInts(IReadOnlyList<KeyValuePair<string, int>> values)
    {
        if (values is null || values.Count == 0)
            return;
        byte[] secret = Secret(create: true)!;
        Span<byte> tag = stackalloc byte[TagBytes];
        var entries = new List<KeyValuePair<string, string>>(values.Count);
        foreach (var (key, value) in values)
        {
            if (key is null)
                continue;
            ComputeTag(secret, key, value, tag);
            entries.Add(new(EntryPrefix + key, value.ToString(CultureInfo.InvariantCulture) + ":" + Convert.ToHexString(tag)));
        }
        _store.SetStrings(entries);
    }

    /// <summary>Only the plain value of a masked integer is ever stored.</summary>
    public void SetInt(string key, SecureInt value) => SetInt(key, value.GetValue());

    public int GetInt(string key) => GetInt(key, 0);

    /// <summary>The stored value when present and intact; otherwise <paramref name="defaultValue"/>.</summary>
    public int GetInt(string key, int defaultValue) => TryRead(key, out int value) ? value : defaultValue;

    /// <summary>True only for a value that is present and intact.</summary>
    public bool HasKey(string key) => TryRead(key, out _);

    public void DeleteKey(string key)
    {
        if (key is null)
            return;
        _store.DeleteKey(EntryPrefix + key);
    }

    private bool TryRead(string key, out int value)
    {
        value = 0;
        if (key is null)
            return false;
        string entry = EntryPrefix + key;
        if (!_store.HasKey(entry))
            return false;
        ReadOnlySpan<char> text = _store.GetString(entry, string.Empty);

        int colon = text.IndexOf(':');
        if (colon <= 0 || text.Length - colon - 1 != TagChars)
            return false;
        if (!int.TryParse(text[..colon], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int stored))
            return false;
        Span<byte> storedTag = stackalloc byte[TagBytes];
        if (Convert.FromHexString(text[(colon + 1)..], storedTag, out _, out int written) != OperationStatus.Done ||
            written != TagBytes)
            return false;

        // Reading never creates a secret: without one, nothing stored can be genuine.
        byte[]? secret = Secret(create: false);
        if (secret is null)
            return false;
        Span<byte> expected = stackalloc byte[TagBytes];
        ComputeTag(secret, key, stored, expected);
        if (!CryptographicOperations.FixedTimeEquals(storedTag, expected))
            return false;
        value = stored;
        return true;
    }

    private static void ComputeTag(byte[] secret, string key, int value, Span<byte> tag)
    {
        int keyBytes = Encoding.UTF8.GetByteCount(key);
        int length = Domain.Length + keyBytes + sizeof(int);
        byte[]? rented = length > StackKeyBytes ? ArrayPool<byte>.Shared.Rent(length) : null;
        Span<byte> message = rented is null ? stackalloc byte[StackKeyBytes] : rented;
        message = message[..length];

        // Domain, key, then the value as four fixed bytes at the end, so no two (key, value) pairs share a message.
        Domain.CopyTo(message);
        Encoding.UTF8.GetBytes(key, message.Slice(Domain.Length, keyBytes));
        BinaryPrimitives.WriteInt32LittleEndian(message[^sizeof(int)..], value);

        Span<byte> mac = stackalloc byte[HMACSHA256.HashSizeInBytes];
        HMACSHA256.HashData(secret, message, mac);
        mac[..TagBytes].CopyTo(tag);

        if (rented is not null)
            ArrayPool<byte>.Shared.Return(rented);
    }

    /// <summary>
    /// The plain keys of the protected entries among <paramref name="entryNames"/> (the store's keys) that
    /// fail their check: edited, or signed with a secret this install no longer has.
    /// </summary>
    public IReadOnlyList<string> FindDamaged(IEnumerable<string> entryNames)
    {
        var damaged = new List<string>();
        foreach (string entry in entryNames)
        {
            if (entry is null || !entry.StartsWith(EntryPrefix, StringComparison.Ordinal))
                continue;
            string key = entry[EntryPrefix.Length..];
            if (!HasKey(key))
                damaged.Add(key);
        }
        return damaged;
    }

    private byte[]? Secret(bool create)
    {
        byte[]? secret = _key.Read();
        if (secret is not null || !create)
            return secret;
        // First use, or the secret was lost: anything signed with the old one no longer passes.
        return _key.Create();
    }
}
