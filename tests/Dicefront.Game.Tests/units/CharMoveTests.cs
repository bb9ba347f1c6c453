/*
 * Checks single steps of a char on the grid by calling the move methods directly, without the
 * search that normally chooses a direction. A move returns whether the char changed cell; a
 * refused one leaves it where it was. Steps are limited by the rows of the char's own half, by
 * blocks, by chars of the same side and by OldPos, the cell it came from.
 */
using System.Numerics;
using Dicefront.Game.Tests.Fixtures;
using Char = Dicefront.Game.Units.Char;

namespace Dicefront.Game.Tests.Units;

public class CharMoveTests
{
    /// <summary>
    /// The first word picks the method and the second is passed on as the direction, so "up" with
    /// "Down" calls MovingUp to go a row down.
    /// </summary>
    private static bool Move(Char ch, string move, string dir) => move switch
    {
        "side" => ch.MovingSide(dir),
        "up" => ch.MovingUp(dir),
        _ => ch.MovingDown(dir),
    };

    [Theory]
    // the player's half: rows 1 to 8
    [InlineData(false, 11, 3, "side", "Right", -1, -1, true, 10, 3)] // from the last column "Right" aims at column 10
    [InlineData(false, 0, 3, "side", "Left", -1, -1, false, 0, 3)]   // the clamp lands on its own cell
    [InlineData(false, 5, 3, "side", "Up", -1, -1, false, 5, 3)]     // any other word keeps the column
    [InlineData(false, 3, 8, "up", "Up", -1, -1, false, 3, 8)]       // the clamp keeps row 8
    [InlineData(false, 3, 0, "up", "Up", 3, 1, false, 3, 0)]         // a block above the start row
    [InlineData(false, 3, 0, "up", "Up", -1, -1, true, 3, 1)]
    [InlineData(false, 3, 4, "up", "Up", -1, -1, true, 3, 5)]
    [InlineData(false, 3, 4, "up", "Down", -1, -1, true, 3, 3)]
    [InlineData(false, 3, 1, "up", "Down", -1, -1, false, 3, 1)]     // never back onto the start row
    [InlineData(false, 4, 4, "side", "Right", 5, 4, false, 4, 4)]    // a block in the way
    // the opponent's half: rows 10 to 17
    [InlineData(true, 4, 18, "down", "Down", -1, -1, true, 4, 17)]
    [InlineData(true, 4, 10, "down", "Down", -1, -1, false, 4, 10)]
    [InlineData(true, 4, 12, "down", "Up", -1, -1, true, 4, 13)]
    [InlineData(true, 4, 17, "down", "Up", -1, -1, false, 4, 17)]
    public void OneMove(bool enemy, int x, int y, string move, string dir, int blockX, int blockY, bool moved, int endX, int endY)
    {
        var board = BattleStage.Start().EmptyBoard();
        // A blockX of -1 stands for no block in the row of test data.
        if (blockX >= 0) board.PlaceBlock(blockX, blockY);
        var ch = enemy ? board.EnemyChar("Robot", x, y) : board.PlayerChar("Robot").At(x, y);

        Assert.Equal(moved, Move(ch, move, dir));
        Assert.Equal((endX, endY), BattleStage.Cell(ch));
        // The cell and the position in the world must agree after a refused move as well as after
        // a successful one.
        var cell = board.Level.GetWorldPosFromArray(endX, endY);
        Assert.Equal(cell, new Vector2(ch.Transform.Position.X, ch.Transform.Position.Y));
    }

    [Fact]
    public void NeverStepsStraightBack()
    {
        var board = BattleStage.Start().EmptyBoard();
        var ch = board.PlayerChar("Robot").At(3, 4);

        Assert.True(ch.MovingSide("Right"));
        // The step from (3, 4) leaves that cell in OldPos, so "Left" from (4, 4) is refused, while
        // a step up to the fresh cell (4, 5) is allowed.
        Assert.Equal(new Vector2(3, 4), ch.OldPos);
        Assert.False(ch.MovingSide("Left"));
        Assert.Equal((4, 4), BattleStage.Cell(ch));
        Assert.True(ch.MovingUp("Up"));
    }

    [Fact]
    public void ACharThatNeverMovedCannotEnterCellZeroZero()
    {
        var board = BattleStage.Start().EmptyBoard();
        var ch = board.PlayerChar("Robot").At(1, 0);

        // The target cell is empty and only one column away, so neither a block nor a char
        // explains the refusal.
        Assert.False(ch.MovingSide("Left"));
        Assert.Equal((1, 0), BattleStage.Cell(ch));
    }

    [Fact]
    public void OnlyCharsOfTheSameSideBlockACell()
    {
        var board = BattleStage.Start().EmptyBoard();
        var ch = board.PlayerChar("Robot", 0).At(4, 4);
        board.PlayerChar("Robot", 1).At(5, 4);
        // This char stands left of the tested one but belongs to the other side, so both may end
        // up sharing (3, 4).
        board.EnemyChar("Robot", 3, 4);

        Assert.False(ch.MovingSide("Right"));
        Assert.True(ch.MovingSide("Left"));
        Assert.Equal((3, 4), BattleStage.Cell(ch));
    }

    [Fact]
    public void AMoveKicksUpDust()
    {
        var board = BattleStage.Start().EmptyBoard();
        var ch = board.PlayerChar("Robot").At(4, 4);
        // Only the difference is compared, because the effect may already have played before the
        // move.
        int before = ch.MoveDustPS!.PlayCount;

        ch.MovingUp("Up");

        Assert.Equal(before + 1, ch.MoveDustPS.PlayCount);
    }
}
