using System.Text.Json;
using Dicefront.Game.Platform;

namespace Dicefront.Desktop.Services;

/// <summary>Analytics kept on the device: one JSON object per line in "analytics.jsonl" of the profile.</summary>
public sealed class JsonLinesAnalytics : IAnalytics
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
        var line = JsonSerializer.Serialize(new AnalyticsLine(DateTimeOffset.UtcNow.ToUnixTimeSeconds(), name, parameter ?? "", value));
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

    private sealed record AnalyticsLine(long time, string @event, string parameter, int value);
}
