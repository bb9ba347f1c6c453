namespace Dicefront.Desktop.Storage;

/// <summary>
/// One running game per profile folder: the first instance holds "profile.lock" open and locked for as
/// long as it runs (the operating system lets go when the process ends, however it ends). A second
/// instance finds it locked and runs as a guest instead of overwriting the first one's progress.
/// </summary>
public sealed class ProfileLock : IDisposable
{
    public const string FileName = "profile.lock";

    // "in use": a sharing or lock violation on Windows, the lock's EWOULDBLOCK on Linux (11) and macOS (35)
    private static bool InUse(IOException e) =>
        OperatingSystem.IsWindows() ? (e.HResult & 0xFFFF) is 32 or 33 : e.HResult == (OperatingSystem.IsMacOS() ? 35 : 11);

    private readonly FileStream _stream;

    private ProfileLock(FileStream stream) => _stream = stream;

    /// <summary>
    /// Takes the profile. Answers the lock, or null with <paramref name="heldElsewhere"/> set when another
    /// instance holds it. A lock that cannot be taken for another reason (a read-only folder) answers null
    /// with <paramref name="problem"/> set: the store then finds out for itself what it can write.
    /// </summary>
    public static ProfileLock? TryAcquire(string folder, out bool heldElsewhere, out string? problem)
    {
        heldElsewhere = false;
        problem = null;
        string path = Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
            // FileShare.None is an exclusive lock on the open file, between processes too
            return new ProfileLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException e) when (InUse(e))
        {
            heldElsewhere = true;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = e.Message;
            return null;
        }
    }

    public void Dispose() => _stream.Dispose();
}
