using System.Text.Json;

namespace Dicefront.Game.Progression;

/// <summary>
/// The meta game's clock: whole seconds since 1970-01-01 UTC plus 10800 (UTC+3). A game day runs from one
/// multiple of 86400 to the next. Times are ints, as the preferences store keeps them.
/// </summary>
public static class GameClock
{
    public const int Offset = 10800;
    public const int Day = 86400;

    /// <summary>
    /// The latest Unix time accepted from a time service: the game time, and the start of the day after it,
    /// must still fit an int. Anything later is a broken answer, not a date.
    /// </summary>
    public const long MaxUnixTime = int.MaxValue - Offset - 2L * Day;

    /// <summary>The start of the game day after the one <paramref name="gameTime"/> falls in.</summary>
    public static int NextDayStart(int gameTime) => gameTime / Day * Day + Day;

    /// <summary>Seconds from <paramref name="gameTime"/> to the next game-clock midnight (86400 at midnight itself).</summary>
    public static int SecondsToNewDay(int gameTime) => Day - gameTime % Day;

    /// <summary>The game time of a Unix time, clamped into what the clock can hold.</summary>
    public static int FromUnix(long unixSeconds) => (int)(Math.Clamp(unixSeconds, 0L, MaxUnixTime) + Offset);

    /// <summary>The device's clock as game time: the fallback when no web time can be had.</summary>
    public static int FromDevice(TimeProvider clock) => FromUnix(clock.GetUtcNow().ToUnixTimeSeconds());

    /// <summary>
    /// Reads a time service's answer: a JSON object whose integer member "unixtime" is the Unix time.
    /// Not JSON, not an object, no integer "unixtime", zero or negative, or past <see cref="MaxUnixTime"/>:
    /// false, and the answer is not used.
    /// </summary>
    public static bool TryParseAnswer(string? body, out int gameTime)
    {
        gameTime = 0;
        if (string.IsNullOrWhiteSpace(body)) return false;
        try
        {
            using var doc = JsonDocument.Parse(body, new JsonDocumentOptions { MaxDepth = 8 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return false;
            if (!doc.RootElement.TryGetProperty("unixtime", out var member) || member.ValueKind != JsonValueKind.Number) return false;
            if (!member.TryGetInt64(out var unix) || unix <= 0 || unix > MaxUnixTime) return false;
            gameTime = (int)(unix + Offset);
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }
}
