/*
 * Checks the lines a BattleLog hands to its callback while a seeded Coop battle is ticked by hand:
 * one at the start, however many updates follow, and one once the level holds a saved result.
 */
using Dicefront.Desktop.Cli;
using Dicefront.Desktop.Host;
using Dicefront.Game.Battle;

namespace Dicefront.Desktop.Tests;

public sealed class BattleLogTests : IDisposable
{
    private readonly DirectoryInfo _profile = Directory.CreateTempSubdirectory("dicefront-battlelog-");

    [Fact]
    public void ABattleWritesItsModeAndSeedWhenItStartsAndItsResultWhenItEnds()
    {
        using var game = GameComposition.Create(
            new LaunchOptions { ProfileDirectory = _profile.FullName, Mode = BattleMode.Coop, Seed = 42, Server = "127.0.0.1:9" }, () => { }, TextWriter.Null);
        var lines = new List<string>();
        var log = new BattleLog(lines.Add);
        Assert.True(game.Start("Battle"));
        for (var i = 0; i < 3; i++)
        {
            game.World.Tick(1 / 60f);
            log.Update(game.World);
        }

        Assert.Equal(["Battle started: mode Coop, seed 42"], lines);
        var level = game.World.FindObjectOfType<LevelController>()!;
        level.ResultReason = "Game over";
        level.isBattleResultSaved = true;
        log.Update(game.World);
        // This second update meets the same saved result and must add nothing, which the final
        // count of 2 checks.
        log.Update(game.World);
        Assert.Equal("Battle ended: mode Coop, seed 42, result Game over", lines[^1]);
        Assert.Equal(2, lines.Count);
    }

    /// <summary>
    /// Runs after the test method has disposed its game.
    /// </summary>
    public void Dispose() => _profile.Delete(recursive: true);
}
