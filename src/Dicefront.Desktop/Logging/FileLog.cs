using System.Globalization;
using System.Text;

namespace Dicefront.Desktop.Logging;

/// <summary>
/// The game's log: every line goes to the console and to "dicefront.log" in the profile folder.
/// The previous run's log is kept as "dicefront.log.1" so a crash report survives one restart.
/// A log that cannot be opened only loses the file copy; the game keeps running.
/// </summary>
public sealed class FileLog : IDisposable
{
    public const string FileName = "dicefront.log";

    private readonly object _gate = new();
    private readonly TextWriter _console;
    private StreamWriter? _file;

    /// <param name="toFile">False keeps the log on the console only and leaves the folder untouched (a guest).</param>
    public FileLog(string profileDirectory, TextWriter? console = null, bool toFile = true)
    {
        _console = console ?? Console.Out;
        Path = System.IO.Path.Combine(profileDirectory, FileName);
        if (!toFile) return;
        try
        {
            Directory.CreateDirectory(profileDirectory);
            if (File.Exists(Path))
            {
                File.Copy(Path, Path + ".1", overwrite: true);
            }

            var stream = new FileStream(Path, FileMode.Create, FileAccess.Write, FileShare.Read);
            _file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _file = null;
            _console.WriteLine($"Log file {Path} cannot be written ({e.Message}); logging to the console only.");
        }
    }

    public string Path { get; }

    public void Write(string message)
    {
        var line = DateTime.Now.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture) + " " + message;
        lock (_gate)
        {
            _console.WriteLine(line);
            try
            {
                _file?.WriteLine(line);
            }
            catch (IOException)
            {
                _file = null;
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }
}
