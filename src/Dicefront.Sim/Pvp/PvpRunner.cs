using System.Diagnostics;
using System.Text.Json;
using Dicefront.Game.Battle;
using Dicefront.Game.Platform;
using Dicefront.Net.Client;

namespace Dicefront.Sim.Pvp;

/// <summary>What a bot's PVP battle came to, as the last line of the runner's output.</summary>
public sealed record PvpSummary
{
    public string Mode { get; init; } = "pvp";
    /// <summary>"Victory" or "Defeat", or null when the battle had not ended.</summary>
    public string? Result { get; init; }
    /// <summary>Localization key of the result's reason.</summary>
    public string? Reason { get; init; }
    /// <summary>The result code 1 to 8 as the battle's events speak it; 0 without a result.</summary>
    public int ResultCode { get; init; }
    public string Opponent { get; init; } = "";
    public string Nickname { get; init; } = "";
    public int BlocksDestroyed { get; init; }
    public int Summons { get; init; }
    /// <summary>Why there is no result, when there is none.</summary>
    public string? Error { get; init; }
    public double SimulatedSeconds { get; init; }
    public long WallMilliseconds { get; init; }

    public string ToJson() => JsonSerializer.Serialize(this, SimSummary.JsonOptions);
}

/// <summary>
/// The PVP bot: joins a room on the server, plays the battle with the player bot and reports the outcome.
/// Its clock runs <c>speed</c> times faster than real time (two bots of one battle use the same speed), so a
/// battle of minutes ends in seconds.
/// </summary>
public sealed class PvpRunner(ServerAddress server, int seed, double speed, double maxMinutes, ILocalization localization)
{
    /// <summary>Longest wait for an opponent, in real seconds.</summary>
    public double SearchTimeoutSeconds { get; init; } = 120;

    public PvpSummary Run()
    {
        var wall = Stopwatch.StartNew();
        using var device = new PvpDevice(server, seed, autoplay: true, localization);
        device.StartSearch();
        double gameTime = 0;
        string? error = null;
        double resultAt = -1;
        int summons = 0;
        while (true)
        {
            // game time follows real time at the asked speed, in the fixed steps the battle is made for
            var target = wall.Elapsed.TotalSeconds * speed;
            var steps = 0;
            while (gameTime < target && steps++ < 200)
            {
                device.Tick();
                gameTime += PvpDevice.Step;
            }
            summons = Math.Max(summons, device.World.FindObjectOfType<AutoPlayer>()?.Summons ?? 0);
            if (device.Result is not null)
            {
                // the bot answers the result window and leaves the room; give it a moment to be back in the lobby
                if (resultAt < 0) resultAt = wall.Elapsed.TotalSeconds;
                if (device.BackInLobby || wall.Elapsed.TotalSeconds - resultAt > 2) break;
            }
            if (device.Level is null)
            {
                if (!device.Client.IsConnected && device.Client.LastDisconnectCause.Length > 0 && !device.Search.isConnecting)
                {
                    error = "no connection: " + device.Client.LastDisconnectCause;
                    break;
                }
                if (wall.Elapsed.TotalSeconds > SearchTimeoutSeconds) { error = "no opponent came"; break; }
            }
            else if (device.World.Clock.TimeAsDouble > maxMinutes * 60) { error = "the battle did not end in time"; break; }
            Thread.Sleep(1);
        }
        var level = device.Level;
        var result = device.Result;
        return new PvpSummary
        {
            Result = result is null ? null : PvpSession.IsVictory(result.Value) ? "Victory" : "Defeat",
            Reason = result is null ? null : PvpSession.ReasonKey(result.Value),
            ResultCode = result is null ? 0 : (int)result.Value,
            Opponent = device.Opponent,
            Nickname = device.Client.NickName,
            BlocksDestroyed = level?.PlayersDestrBlocksCount.GetValue() ?? 0,
            Summons = summons,
            Error = result is null ? error : null,
            SimulatedSeconds = Math.Round(device.World.Clock.TimeAsDouble, 2),
            WallMilliseconds = wall.ElapsedMilliseconds,
        };
    }
}
