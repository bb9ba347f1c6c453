/*
 * Checks how a char chooses its next target or step. FindBlock attacks a block next to the char if
 * there is one; otherwise it weighs the four directions by the blocks ahead, tries to step the
 * heaviest way and stores the weights in DirectionWeights. A Virus instead picks a random block
 * within its rows through itsDistanceAttaker. Either way, a found target replaces the scheduled
 * search with a scheduled attack. Most tests call these methods directly and read the result
 * without running time.
 */
using System.Numerics;
using Dicefront.Game.Tests.Fixtures;
using Dicefront.Game.Units;

namespace Dicefront.Game.Tests.Units;

public class CharTargetingTests
{
    [Fact]
    public void ANeighbourOnTheLeftComesBeforeOneOnTheRight()
    {
        var board = BattleStage.Start().EmptyBoard();
        var left = board.PlaceBlock(4, 4);
        board.PlaceBlock(6, 4);
        var ch = board.PlayerChar("Robot").At(5, 4);

        ch.FindBlock();

        Assert.Same(left, ch.AttackedBlock);
        Assert.True(ch.IsInvoking(ch.StartAtack));
        Assert.False(ch.IsInvoking(ch.FindBlock));
    }

    [Fact]
    public void AGeneratorAboveAndRightPullsTheCharRight()
    {
        var board = BattleStage.Start().EmptyBoard();
        board.PlaceBlock(8, 6, tag: "Generator");
        var ch = board.PlayerChar("Robot").At(5, 2);

        ch.FindBlock();

        // Each direction starts at 1. The generator at (8, 6) lies right of and above (5, 2) and
        // adds 10 to both, making 11 each; the tie goes to "Right", which is listed before "Up".
        Assert.Equal(new[] { ("Left", 1), ("Right", 11), ("Up", 11), ("Down", 1) },
            ch.DirectionWeights.Select(d => (d.dName, d.dValue)));
        Assert.Equal((6, 2), BattleStage.Cell(ch));
        Assert.Null(ch.AttackedBlock);
    }

    [Fact]
    public void BlocksBehindTheCharDoNotPullIt()
    {
        var board = BattleStage.Start().EmptyBoard();
        board.PlaceBlock(2, 1);
        board.PlaceBlock(9, 7);
        var ch = board.PlayerChar("Robot").At(5, 4);

        ch.FindBlock();

        // The block at (9, 7) adds 1 to "Right" and "Up". The one at (2, 1) lies below the char's
        // row and adds nothing, not even to "Left", although it is on that side.
        Assert.Equal(new[] { 1, 2, 2, 1 }, ch.DirectionWeights.Select(d => d.dValue));
        Assert.Equal((6, 4), BattleStage.Cell(ch));
    }

    [Fact]
    public void AnOpponentsCharWalksDownTowardsItsBlocks()
    {
        var board = BattleStage.Start().EmptyBoard();
        board.PlaceBlock(4, 12);
        var ch = board.EnemyChar("Robot", 4, 18);

        ch.FindBlock();

        // OrderByDescending is stable, so on a tie the direction listed earlier would come first.
        Assert.Equal("Down", ch.DirectionWeights.OrderByDescending(d => d.dValue).First().dName);
        Assert.Equal((4, 17), BattleStage.Cell(ch));
    }

    [Fact]
    public void ABoxedInCharStaysAndForgetsWhereItCameFrom()
    {
        var board = BattleStage.Start().EmptyBoard();
        var ch = board.PlayerChar("Robot", 0).At(5, 4);
        board.PlayerChar("Robot", 1).At(4, 4);
        board.PlayerChar("Robot", 2).At(6, 4);
        board.PlayerChar("Robot", 3).At(5, 3);
        board.PlayerChar("Robot", 4).At(5, 5);
        // All four neighbouring cells are taken by chars of the same side, and this one, below the
        // char, is also marked as the cell it came from.
        ch.OldPos = new Vector2(5, 3);

        ch.FindBlock();

        Assert.Equal((5, 4), BattleStage.Cell(ch));
        // When no step succeeds, OldPos becomes a cell off the board. No later step then counts as
        // going back, so the char can leave by the way it came once that is free.
        Assert.Equal(new Vector2(-1, -1), ch.OldPos);
    }

    [Fact]
    public void InPveABlockATeamMateIsHittingWeighsNothing()
    {
        var board = BattleStage.Start().EmptyBoard();
        var taken = board.PlaceBlock(0, 6);
        board.PlaceBlock(5, 6);
        var mate = board.PlayerChar("Robot", 1).At(1, 6);
        var ch = board.PlayerChar("Robot", 0).At(2, 2);
        // The block at (0, 6) would add 1 to both "Left" and "Up". Since a team mate is attacking
        // it, only the block at (5, 6) counts, and "Right" wins its tie with "Up".
        taken.AtackedChar = mate;

        ch.FindBlock();

        // without the rule "Up" (3) would win over "Left" and "Right" (2 each)
        Assert.Equal(new[] { 1, 2, 2, 1 }, ch.DirectionWeights.Select(d => d.dValue));
        Assert.Equal((3, 2), BattleStage.Cell(ch));
    }

    [Fact]
    public void ACharWalksUntilABlockIsNextToItThenAttacks()
    {
        var board = BattleStage.Start().EmptyBoard();
        var block = board.PlaceBlock(5, 5);
        var ch = board.PlayerChar("Robot").At(5, 0);

        // Four steps lead from row 0 to row 4, and the next search finds the block; at a reaction
        // of 0.9 seconds that takes about 4.5, well within the run.
        board.Run(10f);

        Assert.Equal((5, 4), BattleStage.Cell(ch));
        Assert.Same(block, ch.AttackedBlock);
        Assert.True(ch.IsInvoking(ch.StartAtack));
    }

    [Fact]
    public void AVirusWithOneCandidateAlwaysPicksIt()
    {
        var board = BattleStage.Start().EmptyBoard();
        board.PlaceBlock(0, 7);   // beyond the Virus's rows
        var only = board.PlaceBlock(9, 5);
        var ch = board.PlayerChar("Virus").At(2, 0);

        // The pick is random, so a single try could hit the right block by luck even if the far
        // one were a candidate too.
        for (int i = 0; i < 20; i++)
        {
            // Cleared so that each round has to make its own pick and cannot pass on the last one.
            ch.AttackedBlock = null;
            ch.itsDistanceAttaker();
            Assert.Same(only, ch.AttackedBlock);
        }
        Assert.True(ch.IsInvoking(ch.StartAtack));
        Assert.False(ch.IsInvoking(ch.FindBlock));
    }

    [Fact]
    public void AVirusPicksEachCandidateAboutEquallyOften()
    {
        var board = BattleStage.Start().EmptyBoard();
        var blocks = new[] { board.PlaceBlock(1, 2), board.PlaceBlock(6, 4), board.PlaceBlock(10, 6) };
        var ch = board.PlayerChar("Virus").At(5, 0);
        var counts = new Dictionary<Block, int>();

        for (int i = 0; i < 600; i++)
        {
            ch.itsDistanceAttaker();
            counts[ch.AttackedBlock!] = counts.GetValueOrDefault(ch.AttackedBlock!) + 1;
        }

        // With 600 picks among three blocks the expected count is 200 each. The bounds lie more
        // than four standard deviations (about 11.5) away, so an even choice practically never
        // fails, while a block that is never picked counts as 0 and does.
        Assert.All(blocks, b => Assert.InRange(counts.GetValueOrDefault(b), 150, 250));
    }

    [Fact]
    public void APlayersVirusLeavesBossesAndSensorsAlone()
    {
        var board = BattleStage.Start().EmptyBoard();
        // Each block carries just one of the two flags, so either flag alone must be enough to
        // rule a block out.
        board.PlaceBlock(3, 3).isBossSensor = true;
        board.PlaceBlock(4, 4).isBoss = true;
        var ch = board.PlayerChar("Virus").At(5, 0);

        ch.itsDistanceAttaker();

        Assert.Null(ch.AttackedBlock);
        // with no target the attack routine sends it back to searching
        ch.StartAtack();
        Assert.True(ch.IsInvoking(ch.FindBlock));
    }

    [Fact]
    public void AFrozenCharNeitherSearchesNorMoves()
    {
        var board = BattleStage.Start().EmptyBoard();
        board.PlaceBlock(5, 6);
        var ch = board.PlayerChar("Robot").At(5, 0);
        // Only the flag is set, with a block in reach of the search, so nothing else explains why
        // the char stands still for five seconds.
        ch.isFreeze = true;

        board.Run(5f);

        Assert.Equal((5, 0), BattleStage.Cell(ch));
    }
}
