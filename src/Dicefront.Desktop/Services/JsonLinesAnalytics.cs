/*
 * Appends analytics events as JSON lines to a file in the profile and keeps its size in check. The
 * constructor reads the file's length once; from then on Append counts what it writes and moves
 * the file aside before a line would pass the limit. Both LogEvent forms build a line and hand it
 * to Append. After the first failed write, this instance drops all further events.
 */
using System.Text.Json;
using Dicefront.Game.Platform;

namespace Dicefront.Desktop.Services;

/// <summary>
/// Analytics kept on the device: one JSON object per line in "analytics.jsonl" of the profile. Past
/// <see cref="DefaultMaxBytes"/> the file is rotated to "analytics.jsonl.1" (replacing the older one), so
/// it never grows without bound.
/// </summary>
public sealed class JsonLinesAnalytics : IAnalytics, IAnalyticsWithParameters
{
    public const string FileName = "analytics.jsonl";
    public const long DefaultMaxBytes = 1024 * 1024;

    private readonly string _path;
    private readonly Action<string> _log;
    private readonly long _maxBytes;
    private long _bytes;
    private bool _failed;

    public JsonLinesAnalytics(string profileDirectory, Action<string> log, long maxBytes = DefaultMaxBytes)
    {
        _path = Path.Combine(profileDirectory, FileName);
        _log = log;
        _maxBytes = Math.Max(1, maxBytes);
        try
        {
            var info = new FileInfo(_path);
            _bytes = info.Exists ? info.Length : 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _bytes = 0;
        }
    }

    public void LogEvent(string name, string parameter, int value)
    {
        if (string.IsNullOrEmpty(name) || _failed) return;
        Append(JsonSerializer.Serialize(new AnalyticsLine(DateTimeOffset.UtcNow.ToUnixTimeSeconds(), name, parameter ?? "", value)));
    }

    public void LogEvent(string name, IReadOnlyList<KeyValuePair<string, string>> parameters)
    {
        if (string.IsNullOrEmpty(name) || _failed) return;
        // A key that occurs twice keeps its last value; keys differing only in case stay separate.
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, text) in parameters) values[key] = text;
        Append(JsonSerializer.Serialize(new StandardLine(DateTimeOffset.UtcNow.ToUnixTimeSeconds(), name, values)));
    }

    private void Append(string line)
    {
        try
        {
            // With the default limit of 1048576, a file of 1048500 bytes and a line of 80
            // characters plus its newline would reach 1048581, so the file is moved first. An
            // empty file is never moved, so a line longer than the limit is still written.
            if (_bytes + line.Length + 1 > _maxBytes && _bytes > 0 && File.Exists(_path))
            {
                File.Move(_path, _path + ".1", overwrite: true);
                _bytes = 0;
            }
            File.AppendAllText(_path, line + "\n");
            _bytes += System.Text.Encoding.UTF8.GetByteCount(line) + 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Both LogEvent forms check this flag first, so the problem is logged once instead of
            // at each event.
            _failed = true;
            _log($"Analytics file {_path} cannot be written ({e.Message}); events are dropped");
        }
    }

    /// <summary>
    /// The parameter names become the JSON property names as written, so renaming one changes the
    /// file's format; the @ is only C# escaping and the property is "event".
    /// </summary>
    private sealed record StandardLine(long time, string @event, Dictionary<string, string> parameters);

    private sealed record AnalyticsLine(long time, string @event, string parameter, int value);
}
