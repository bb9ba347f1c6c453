using System.Text.Json;
using Dicefront.Game.Platform;

namespace Dicefront.Desktop.Services;

/// <summary>Analytics kept on the device: one JSON object per line in "analytics.jsonl" of the profile.</summary>
public sealed class JsonLinesAnalytics : IAnalytics, IAnalyticsWithParameters
{
    public const string FileName = "analytics.jsonl";

    private readonly string _path;
    private readonly Action<string> _log;
    private bool _failed;

    public JsonLinesAnalytics(string profileDirectory, Action<string> log)
    {
        _path = Path.Combine(profileDirectory, FileName);
        _log = log;
    }

    public void LogEvent(string name, string parameter, int value)
    {
        if (string.IsNullOrEmpty(name) || _failed) return;
        Append(JsonSerializer.Serialize(new AnalyticsLine(DateTimeOffset.UtcNow.ToUnixTimeSeconds(), name, parameter ?? "", value)));
    }

    public void LogEvent(string name, IReadOnlyList<KeyValuePair<string, string>> parameters)
    {
        if (string.IsNullOrEmpty(name) || _failed) return;
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, text) in parameters) values[key] = text;
        Append(JsonSerializer.Serialize(new StandardLine(DateTimeOffset.UtcNow.ToUnixTimeSeconds(), name, values)));
    }

    private void Append(string line)
    {
        try
        {
            File.AppendAllText(_path, line + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _failed = true;
            _log($"Analytics file {_path} cannot be written ({e.Message}); events are dropped");
        }
    }

    private sealed record StandardLine(long time, string @event, Dictionary<string, string> parameters);

    private sealed record AnalyticsLine(long time, string @event, string parameter, int value);
}
