using System.Security.Cryptography;
using Dicefront.Engine;
using Dicefront.Game.Platform;
using Dicefront.Game.Storage;

namespace Dicefront.Desktop.Storage;

/// <summary>
/// The secret of the protected values in a file of its own in the profile ("prefs.key", readable by the
/// owner only), so whoever opens the preferences file cannot sign values of their own, and an edit of that
/// file cannot silently change the secret. A profile from before keeps its secret: it is moved out of the
/// preferences into the key file on the first start. A key file that cannot be read is kept aside before a
/// new one is made; the problem is logged once, when the profile opens.
/// </summary>
public sealed class ProtectionKeyFile : IProtectionKey
{
    public const string FileName = "prefs.key";

    // a key is 44 characters of base64; anything much larger is not one
    private const int MaxFileBytes = 1024;

    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private readonly IPreferencesStore _store;
    private readonly ILog? _log;
    private readonly bool _readOnly;
    private byte[]? _secret;

    /// <param name="profileFolder">The profile; the key file sits next to the preferences.</param>
    /// <param name="store">The profile's preferences, from which an older secret is moved out.</param>
    /// <param name="readOnly">Read the key but never write: a new key lives in memory only.</param>
    public ProtectionKeyFile(string profileFolder, IPreferencesStore store, ILog? log = null, bool readOnly = false)
    {
        _store = store;
        _log = log;
        _readOnly = readOnly;
        FilePath = Path.Combine(Path.GetFullPath(profileFolder), FileName);
        _secret = Open();
    }

    public string FilePath { get; }

    /// <summary>What was wrong with the key when the profile opened, or null when nothing was.</summary>
    public string? Problem { get; private set; }

    public byte[]? Read() => _secret;

    public byte[] Create()
    {
        byte[] fresh = RandomNumberGenerator.GetBytes(StoredProtectionKey.SecretBytes);
        if (!_readOnly)
            Write(fresh);
        _secret = fresh;
        return fresh;
    }

    private byte[]? Open()
    {
        string stored = _store.GetString(PlayerPrefsSafe.SecretKey, string.Empty);
        bool inStore = StoredProtectionKey.TryDecode(stored, out byte[] fromStore);

        if (TryReadFile(out byte[]? fromFile, out string? problem))
        {
            if (!_readOnly)
            {
                TightenPermissions();
                // the key file holds the secret now; a copy left in the preferences would let it be read there
                if (_store.HasKey(PlayerPrefsSafe.SecretKey)) _store.DeleteKey(PlayerPrefsSafe.SecretKey);
            }
            return fromFile;
        }

        if (problem is not null)
        {
            Problem = problem;
            string kept = _readOnly ? FilePath : KeepAside();
            Log($"Protection key '{FilePath}' is damaged ({problem}); kept it as '{kept}'" +
                (inStore ? "" : "; protected values signed with it cannot be checked"));
        }

        if (inStore)
        {
            // a profile from before the key file: keep its secret, so no progress is lost
            if (!_readOnly && Write(fromStore)) _store.DeleteKey(PlayerPrefsSafe.SecretKey);
            return fromStore;
        }

        if (problem is null && HasProtectedValues())
        {
            Problem = "missing";
            Log($"Protection key '{FilePath}' is missing; protected values cannot be checked");
        }
        return null;
    }

    private bool HasProtectedValues() =>
        _store is FilePreferencesStore file && file.Keys.Any(k => k.StartsWith(PlayerPrefsSafe.EntryPrefix, StringComparison.Ordinal));

    // Answers false without a problem when there is no key file at all.
    private bool TryReadFile(out byte[]? secret, out string? problem)
    {
        secret = null;
        problem = null;
        try
        {
            var info = new FileInfo(FilePath);
            if (!info.Exists && info.LinkTarget is null)
                return false;
            if (UnixFiles.ReadRegularFile(FilePath, MaxFileBytes, out problem) is not { } bytes)
                return false;
            using var reader = new StreamReader(new MemoryStream(bytes));
            string text = reader.ReadToEnd().Trim();
            if (!StoredProtectionKey.TryDecode(text, out byte[] decoded))
            {
                problem = "not a key";
                return false;
            }
            secret = decoded;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = ex.Message;
            return false;
        }
    }

    private bool Write(byte[] secret)
    {
        string temp = FilePath + ".tmp";
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnly;
            using (var stream = new FileStream(temp, options))
            {
                stream.Write(System.Text.Encoding.ASCII.GetBytes(Convert.ToBase64String(secret) + "\n"));
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, FilePath, overwrite: true);
            UnixFiles.FlushDirectory(Path.GetDirectoryName(FilePath)!);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log($"Could not write the protection key '{FilePath}': {ex.Message}");
            return false;
        }
    }

    private void TightenPermissions()
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            if (File.GetUnixFileMode(FilePath) != OwnerOnly) File.SetUnixFileMode(FilePath, OwnerOnly);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log($"Could not make the protection key '{FilePath}' private: {ex.Message}");
        }
    }

    private string KeepAside()
    {
        for (int n = 1; n < 1000; n++)
        {
            string target = FilePath + ".bad-" + n;
            if (File.Exists(target)) continue;
            try
            {
                File.Move(FilePath, target);
                return target;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log($"Could not move the damaged protection key aside: {ex.Message}");
                return FilePath;
            }
        }
        return FilePath;
    }

    private void Log(string line) => _log?.Write(line);
}
