using System.Security.Cryptography;
using Dicefront.Game.Platform;

namespace Dicefront.Game.Storage;

/// <summary>Where the secret of <see cref="PlayerPrefsSafe"/> is kept.</summary>
public interface IProtectionKey
{
    /// <summary>The secret, or null when there is none (yet).</summary>
    byte[]? Read();

    /// <summary>Makes a new secret, keeps it and answers it; anything signed with an older one no longer passes.</summary>
    byte[] Create();
}

/// <summary>
/// The secret kept as a text entry of the preferences store itself: for stores that live in memory only
/// (tests, the headless runner). It is read back on every use, so a store that was wiped or replaced
/// under us gets a fresh secret instead of values signed with one that no longer exists anywhere.
/// </summary>
public sealed class StoredProtectionKey(IPreferencesStore store) : IProtectionKey
{
    public const int SecretBytes = 32;

    private string? _text;
    private byte[] _secret = [];

    public byte[]? Read()
    {
        string current = store.GetString(PlayerPrefsSafe.SecretKey, string.Empty);
        if (_text is not null && (ReferenceEquals(current, _text) || current == _text))
            return _secret;
        if (!TryDecode(current, out byte[] decoded))
            return null;
        _text = current;
        _secret = decoded;
        return _secret;
    }

    public byte[] Create()
    {
        byte[] fresh = RandomNumberGenerator.GetBytes(SecretBytes);
        string text = Convert.ToBase64String(fresh);
        store.SetString(PlayerPrefsSafe.SecretKey, text);
        _text = text;
        _secret = fresh;
        return fresh;
    }

    /// <summary>A secret written as base64 text; false for anything else.</summary>
    public static bool TryDecode(string text, out byte[] secret)
    {
        secret = new byte[SecretBytes];
        return text.Length > 0 &&
               Convert.TryFromBase64String(text, secret, out int written) &&
               written == SecretBytes;
    }
}
