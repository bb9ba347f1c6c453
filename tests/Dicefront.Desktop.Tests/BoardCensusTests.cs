/*
 * Checks the census the benchmark keeps of a battle board, using a real game composition whose
 * world is ticked by hand. Count adds one sighting of the world and Summary reports the range
 * seen, while Look returns a single reading and Fill completes the squads. Each test first starts
 * a scene and ticks one frame, and only then reads the board.
 */
using Dicefront.Desktop.Cli;
using Dicefront.Desktop.Host;
using Dicefront.Game.Battle;
using Dicefront.Game.Units;

namespace Dicefront.Desktop.Tests;

public sealed class BoardCensusTests : IDisposable
{
    private readonly DirectoryInfo _profile = Directory.CreateTempSubdirectory("dicefront-census-");

    [Fact]
    public void TheBenchmarkSaysHowFullTheBoardWasFromFewestToMost()
    {
        using var game = GameComposition.Create(
            new LaunchOptions { ProfileDirectory = _profile.FullName, Mode = BattleMode.PVE, Seed = 5, Server = "127.0.0.1:9" }, () => { }, TextWriter.Null);
        Assert.True(game.Start("Battle"));
        var census = new BoardCensus();
        game.World.Tick(1 / 60f);
        census.Count(game.World);
        var level = game.World.FindObjectOfType<LevelController>()!;
        var standing = CountBlocks(level);
        Assert.True(standing > 100, $"a new PVE board stands full of blocks, not {standing}");

        // one block gone: the census keeps the most it saw and the fewest since
        var gone = FirstBlock(level);
        game.World.Destroy(gone.GameObject);
        game.World.Tick(1 / 60f);
        census.Count(game.World);

        // With 120 blocks at first the text begins "119-120 blocks"; the squads are empty in both
        // counts, so each side shows a single 0 instead of a range.
        Assert.Equal($"{standing - 1}-{standing} blocks, 0 chars of the player, 0 of the opponent", census.Summary());
    }

    /// <summary>
    /// A full board has 14 chars in both modes, split 7 and 7 in PVE but all on the player's side
    /// in Coop.
    /// </summary>
    [Theory]
    [InlineData(BattleMode.PVE, 7, 7)]
    [InlineData(BattleMode.Coop, 14, 0)]
    public void TheBenchmarkFillsANewBattleUntilItsBoardIsFull(BattleMode mode, int player, int opponent)
    {
        using var game = GameComposition.Create(
            new LaunchOptions { ProfileDirectory = _profile.FullName, Mode = mode, Seed = 5, Server = "127.0.0.1:9" }, () => { }, TextWriter.Null);
        Assert.True(game.Start("Battle"));
        game.World.Tick(1 / 60f);
        var census = new BoardCensus();
        Assert.False(census.Look(game.World)!.Value.IsFull, "a battle starts with empty squads");

        census.Fill();
        game.World.Tick(1 / 60f);

        var board = census.Look(game.World)!.Value;
        Assert.Equal((player, opponent), (board.Player, board.Enemy));
        Assert.True(board.IsFull, board.ToString());
    }

    [Fact]
    public void AWorldWithoutABattleHasNoBoardToCount()
    {
        using var game = GameComposition.Create(
            new LaunchOptions { ProfileDirectory = _profile.FullName, Seed = 5, Server = "127.0.0.1:9" }, () => { }, TextWriter.Null);
        Assert.True(game.Start("Lobby"));
        game.World.Tick(1 / 60f);
        var census = new BoardCensus();
        // Counting in the lobby must not throw and must leave no sighting behind, not even one of
        // 0 blocks.
        census.Count(game.World);
        Assert.Equal("no battle board", census.Summary());
    }

    /// <summary>
    /// Counts through the level itself, so that the expected figure does not come from the census
    /// under test.
    /// </summary>
    private static int CountBlocks(LevelController level)
    {
        var n = 0;
        for (var y = 0; y < LevelController.SizeY; y++)
            for (var x = 0; x < LevelController.SizeX; x++)
                if (level.GetBlock(x, y) is not null) n++;
        return n;
    }

    private static Block FirstBlock(LevelController level)
    {
        for (var y = 0; y < LevelController.SizeY; y++)
            for (var x = 0; x < LevelController.SizeX; x++)
                if (level.GetBlock(x, y) is { } b) return b;
        // Throwing makes an empty board fail here with a clear reason instead of passing null to
        // the caller.
        throw new InvalidOperationException("no block on the board");
    }

    public void Dispose() => _profile.Delete(recursive: true);
}
