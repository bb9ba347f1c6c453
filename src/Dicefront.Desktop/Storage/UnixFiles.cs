using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Dicefront.Desktop.Storage;

/// <summary>
/// The few file calls .NET does not offer on Linux and macOS: opening without blocking (a FIFO in place of
/// a file would otherwise hang the open) and flushing a directory, so a rename survives a power cut.
/// </summary>
internal static class UnixFiles
{
    private static bool Supported => OperatingSystem.IsLinux() || OperatingSystem.IsMacOS();

    private static int NonBlocking => OperatingSystem.IsMacOS() ? 0x4 : 0x800;

    private static int CloseOnExec => OperatingSystem.IsMacOS() ? 0x1000000 : 0x80000;

    /// <summary>Opens a file for reading without waiting for a writer; a plain open where that does not apply.</summary>
    public static FileStream OpenRead(string path)
    {
        if (!Supported)
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        int fd = Open(path, NonBlocking | CloseOnExec);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            throw new IOException($"cannot open '{path}' (error {errno})");
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            return new FileStream(handle, FileAccess.Read, bufferSize: 0);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Reads a regular file of at most <paramref name="maxBytes"/>, whatever size it claims: a link to a device,
    /// a FIFO or a file that grows while it is read is refused (null and the problem) instead of hanging or
    /// filling the memory.
    /// </summary>
    public static byte[]? ReadRegularFile(string path, int maxBytes, out string? problem)
    {
        using var stream = OpenRead(path);
        if (!stream.CanSeek)
        {
            problem = "not a regular file";
            return null;
        }
        var buffer = new MemoryStream();
        var chunk = new byte[Math.Min(64 * 1024, maxBytes + 1)];
        int read;
        while ((read = stream.Read(chunk, 0, chunk.Length)) > 0)
        {
            if (buffer.Length + read > maxBytes)
            {
                problem = $"more than {maxBytes} bytes";
                return null;
            }
            buffer.Write(chunk, 0, read);
        }
        problem = null;
        return buffer.ToArray();
    }

    /// <summary>Flushes a directory's entries to disk; does nothing where directories cannot be opened.</summary>
    public static bool FlushDirectory(string folder)
    {
        if (!Supported)
            return true;
        int fd = Open(folder, CloseOnExec);
        if (fd < 0)
            return false;
        bool ok = FSync(fd) == 0;
        Close(fd);
        return ok;
    }

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static extern int FSync(int fd);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    private static extern int Close(int fd);
}
