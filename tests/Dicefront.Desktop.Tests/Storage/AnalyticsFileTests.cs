/*
 * Checks that the analytics log, a file of JSON lines in a temporary profile, stays under its size
 * cap across restarts, with older lines moved to a single second file.
 */
using Dicefront.Desktop.Services;

namespace Dicefront.Desktop.Tests.Storage;

public sealed class AnalyticsFileTests : IDisposable
{
    private readonly TempProfile _profile = new();

    public void Dispose() => _profile.Dispose();

    [Fact]
    public void TheEventsFileRotatesPastItsCapAndKeepsOneOlderFile()
    {
        string path = Path.Combine(_profile.Folder, JsonLinesAnalytics.FileName);
        var log = new List<string>();
        for (int start = 0; start < 3; start++)
        {
            // a new start picks up the size already on disk
            var analytics = new JsonLinesAnalytics(_profile.Folder, log.Add, maxBytes: 2000);
            // Three starts log 120 events, with values 0 to 39, 100 to 139 and 200 to 239, so the
            // newest line must carry 239.
            for (int i = 0; i < 40; i++) analytics.LogEvent("button_press_pve", "press", start * 100 + i);
        }

        Assert.InRange(new FileInfo(path).Length, 1, 2000);
        Assert.InRange(new FileInfo(path + ".1").Length, 1, 2000);
        Assert.Equal(2, Directory.GetFiles(_profile.Folder, JsonLinesAnalytics.FileName + "*").Length);
        Assert.EndsWith("\"value\":239}", File.ReadAllLines(path)[^1]);
        Assert.Empty(log);
    }
}
