/*
 * Checks how a char's eyes choose a block and bring the char to it over the grid. A test places
 * blocks and chars on a PathBoard and ticks it before using the eyes, since the references to the
 * level and the char are filled in by then. InitPath is the main entry and does one thing per
 * call: with no steps stored it picks _nearBlock and fills _moovingPath, and with steps stored it
 * uses up one of them. FindNearBlock and FindPathSimple are called directly where only the choice
 * of block or the direction matters.
 */
namespace Dicefront.Game.Tests.Pathfinding;

public class PathFindTests
{
    /// <summary>
    /// The same call gives three results depending on the stored state. From (3,2) to the block at
    /// (3,4) the only step is (3,3), because the walk ends beside the block and not on it. Once the
    /// char stands there, a new search has nothing to add.
    /// </summary>
    [Fact]
    public void FirstCallStoresTheStepSecondWalksItThirdStaysNextToTheBlock()
    {
        var board = new PathBoard();
        var block = board.AddBlock(3, 4);
        var (ch, eyes) = board.AddChar(3, 2, enemy: false);
        board.Tick();

        eyes.InitPath(false, 3, 2);
        Assert.Same(block, eyes._nearBlock);
        Assert.Equal([(3, 3)], PathBoard.Steps(eyes));
        Assert.Equal((3, 2), PathBoard.CellOf(ch));

        eyes.InitPath(false, 3, 2);
        Assert.Equal((3, 3), PathBoard.CellOf(ch));
        Assert.Equal(board.Cell(3, 3), ch.Transform.Position);
        Assert.Empty(eyes._moovingPath);

        eyes.InitPath(false, 3, 3);
        Assert.Empty(eyes._moovingPath);
        Assert.Equal((3, 3), PathBoard.CellOf(ch));
    }

    /// <summary>
    /// No InitPath is made here, so fifty ticks must leave the block unchosen and the char in
    /// place: ticking alone neither searches nor walks.
    /// </summary>
    [Fact]
    public void StartingOnlySetsTheSearchUp()
    {
        var board = new PathBoard();
        board.AddBlock(3, 4);
        var (ch, eyes) = board.AddChar(3, 1, enemy: false);

        for (var i = 0; i < 50; i++) board.Tick();

        Assert.Same(board.Level, eyes.LvlCtrl);
        Assert.Same(ch, eyes._Char);
        Assert.Null(eyes._nearBlock);
        Assert.Empty(eyes._moovingPath);
        Assert.Equal((3, 1), PathBoard.CellOf(ch));
    }

    /// <summary>
    /// Row 9 belongs to neither half, so both sides can target a block there. The player side must
    /// stop below it at (5,8) and the enemy side above it at (5,10), without a step on the middle
    /// row or beyond.
    /// </summary>
    [Theory]
    [InlineData(false, 0, 7, 5, 8)]
    [InlineData(true, 11, 12, 5, 10)]
    public void WalkToAMiddleRowBlockStaysOnTheCharsHalf(bool enemy, int fromX, int fromY, int endX, int endY)
    {
        var board = new PathBoard();
        var block = board.AddBlock(5, 9);
        var (ch, eyes) = board.AddChar(fromX, fromY, enemy);
        board.Tick();

        eyes.InitPath(enemy, fromX, fromY);
        Assert.Same(block, eyes._nearBlock);
        var steps = PathBoard.Steps(eyes);
        Assert.NotEmpty(steps);
        Assert.All(steps, s => Assert.True(enemy ? s.Y >= 10 : s.Y <= 8, $"step {s} leaves the half"));
        Assert.DoesNotContain((5, 9), steps);

        // One call per stored step finishes the walk. The (0,0) passed here is not the char's
        // cell, which shows that the coordinates play no part while steps remain.
        foreach (var _ in steps) eyes.InitPath(enemy, 0, 0);

        Assert.Equal((endX, endY), PathBoard.CellOf(ch));
        eyes.InitPath(enemy, endX, endY);
        Assert.Empty(eyes._moovingPath);
    }

    /// <summary>
    /// The walk has no diagonals, so chars of the same side on (1,1) and (0,2) close in the corner
    /// char at (0,1). The block is still chosen, because that happens before the search finds no
    /// way out, and the second call must not move the char either.
    /// </summary>
    [Fact]
    public void CharBoxedInByItsOwnSideHasNoPath()
    {
        var board = new PathBoard();
        board.AddBlock(6, 5);
        var (ch, eyes) = board.AddChar(0, 1, enemy: false);
        board.AddChar(1, 1, enemy: false);
        board.AddChar(0, 2, enemy: false);
        board.Tick();

        eyes.InitPath(false, 0, 1);
        eyes.InitPath(false, 0, 1);

        Assert.NotNull(eyes._nearBlock);
        Assert.Empty(eyes._moovingPath);
        Assert.Empty(eyes._path);
        Assert.Equal((0, 1), PathBoard.CellOf(ch));
    }

    /// <summary>
    /// Same layout as the boxed-in case, but the neighbours belong to the enemy. They do not count
    /// as obstacles for the search, so the first step may even be one of their cells.
    /// </summary>
    [Fact]
    public void CharsOfTheOtherSideDoNotBoxACharIn()
    {
        var board = new PathBoard();
        board.AddBlock(6, 5);
        var (_, eyes) = board.AddChar(0, 1, enemy: false);
        board.AddChar(1, 1, enemy: true);
        board.AddChar(0, 2, enemy: true);
        board.Tick();

        eyes.InitPath(false, 0, 1);

        Assert.NotEmpty(eyes._moovingPath);
        Assert.Contains(PathBoard.Steps(eyes)[0], new[] { (1, 1), (0, 2) });
    }

    // Up is tried first, so this search sweeps the half in columns and finds a walk far longer than the
    // stack it leaves behind; the walk must still start next to the char and go cell by cell.
    [Fact]
    public void LongWalkIsWholeFromTheCharToTheBlock()
    {
        var board = new PathBoard();
        var block = board.AddBlock(6, 5);
        var (ch, eyes) = board.AddChar(0, 1, enemy: false);
        board.Tick();

        eyes.InitPath(false, 0, 1);
        var steps = PathBoard.Steps(eyes);

        Assert.True(steps.Length > eyes._reversPath.Count);
        // The comparison starts from the char's own cell, so the first pass of the loop also
        // proves that the start of the walk was not lost. A sum of 1 over both axes rules out
        // diagonals, gaps and repeated cells.
        var previous = (X: 0, Y: 1);
        foreach (var step in steps)
        {
            Assert.Equal(1, Math.Abs(step.X - previous.X) + Math.Abs(step.Y - previous.Y));
            previous = step;
        }

        Assert.Equal(1, Math.Abs(previous.X - 6) + Math.Abs(previous.Y - 5));
        foreach (var _ in steps) eyes.InitPath(false, 0, 0);
        Assert.Equal(previous, PathBoard.CellOf(ch));
        Assert.Same(block, eyes._nearBlock);
    }

    /// <summary>
    /// A cell is checked again when its step is due, not only during the search. The call that
    /// meets the blocker uses up the step (3,2) without moving, and the call after it takes the
    /// next stored step as it stands, so the char goes from (3,1) to (3,3) with no new search.
    /// </summary>
    [Fact]
    public void StepTakenMeanwhileIsDroppedAndTheNextCallWalksOn()
    {
        var board = new PathBoard();
        board.AddBlock(3, 5);
        var (ch, eyes) = board.AddChar(3, 1, enemy: false);
        board.Tick();
        eyes.InitPath(false, 3, 1);
        Assert.Equal([(3, 2), (3, 3), (3, 4)], PathBoard.Steps(eyes));

        var (blocker, _) = board.AddChar(3, 2, enemy: false);
        eyes.InitPath(false, 3, 1);

        Assert.Equal((3, 1), PathBoard.CellOf(ch));
        Assert.Equal([(3, 3), (3, 4)], PathBoard.Steps(eyes));
        eyes.InitPath(false, 3, 1);
        Assert.Equal((3, 3), PathBoard.CellOf(ch));
        Assert.Equal((3, 2), PathBoard.CellOf(blocker));
    }

    /// <summary>
    /// A block placed on the route has the same effect as a char: of the three steps the first is
    /// dropped, two remain and the char stays where it was.
    /// </summary>
    [Fact]
    public void StepOntoANewBlockIsDropped()
    {
        var board = new PathBoard();
        board.AddBlock(3, 5);
        var (ch, eyes) = board.AddChar(3, 1, enemy: false);
        board.Tick();
        eyes.InitPath(false, 3, 1);

        board.AddBlock(3, 2);
        eyes.InitPath(false, 3, 1);

        Assert.Equal((3, 1), PathBoard.CellOf(ch));
        Assert.Equal(2, eyes._moovingPath.Count);
    }

    /// <summary>
    /// A block counts as under attack once AtackedChar is set. The enemy at (2,11) is only two rows
    /// from the attacked block, yet must take the free one at (9,9). The player char at (2,6) takes
    /// the attacked block because it is the nearer one.
    /// </summary>
    [Fact]
    public void EnemySideSkipsBlocksUnderAttackThePlayerSideDoesNot()
    {
        var board = new PathBoard();
        var attacked = board.AddBlock(2, 9);
        var free = board.AddBlock(9, 9);
        var (attacker, _) = board.AddChar(2, 8, enemy: false);
        attacked.AtackedChar = attacker;
        var (_, enemyEyes) = board.AddChar(2, 11, enemy: true);
        var (_, playerEyes) = board.AddChar(2, 6, enemy: false);
        board.Tick();

        enemyEyes.InitPath(true, 2, 11);
        playerEyes.InitPath(false, 2, 6);

        Assert.Same(free, enemyEyes._nearBlock);
        Assert.Same(attacked, playerEyes._nearBlock);
    }

    /// <summary>
    /// Both closer candidates must be passed over: (4,10) is two rows away but on the enemy half,
    /// and (4,4) is four rows away but destroyed. That leaves the distant block at (0,1).
    /// </summary>
    [Fact]
    public void NearestBlockSkipsTheOtherHalfAndDestroyedBlocks()
    {
        var board = new PathBoard();
        board.AddBlock(4, 10);
        var destroyed = board.AddBlock(4, 4);
        destroyed.isDestroyed = true;
        var far = board.AddBlock(0, 1);
        var (_, eyes) = board.AddChar(4, 8, enemy: false);
        board.Tick();

        eyes.FindNearBlock();

        Assert.Same(far, eyes._nearBlock);
    }

    /// <summary>
    /// Both blocks are two columns from the char, so the distance cannot decide and the one added
    /// first has to win.
    /// </summary>
    [Fact]
    public void EquallyNearBlocksGoToTheOneFoundFirst()
    {
        var board = new PathBoard();
        var first = board.AddBlock(2, 5);
        board.AddBlock(6, 5);
        var (_, eyes) = board.AddChar(4, 5, enemy: false);
        board.Tick();

        eyes.FindNearBlock();

        Assert.Same(first, eyes._nearBlock);
    }

    /// <summary>
    /// The only block lies on the enemy half. InitPath then stores no steps, and FindPathSimple
    /// answers "Stand" instead of a direction.
    /// </summary>
    [Fact]
    public void NoBlockOnTheHalfMeansNoSearch()
    {
        var board = new PathBoard();
        board.AddBlock(5, 12);
        var (ch, eyes) = board.AddChar(5, 3, enemy: false);
        board.Tick();

        eyes.InitPath(false, 5, 3);

        Assert.Null(eyes._nearBlock);
        Assert.Empty(eyes._moovingPath);
        Assert.Equal("Stand", eyes.FindPathSimple());
        Assert.Equal((5, 3), PathBoard.CellOf(ch));
    }

    /// <summary>
    /// The four cases three columns and three rows away settle which side a diagonal belongs to:
    /// both upper ones give Up, lower right gives Right and lower left gives Down. The last two
    /// turn the char: at 180 a block above it lies Down, and at 90 its up points to the left, so a
    /// block on the left is Up.
    /// </summary>
    [Theory]
    [InlineData(1, 5, 0f, "Left")]
    [InlineData(8, 5, 0f, "Right")]
    [InlineData(4, 8, 0f, "Up")]
    [InlineData(4, 1, 0f, "Down")]
    [InlineData(7, 8, 0f, "Up")]
    [InlineData(7, 2, 0f, "Right")]
    [InlineData(1, 2, 0f, "Down")]
    [InlineData(1, 8, 0f, "Up")]
    [InlineData(4, 8, 180f, "Down")]
    [InlineData(1, 5, 90f, "Up")]
    public void SimpleDirectionIsMeasuredClockwiseFromTheCharsUp(int blockX, int blockY, float rotation, string expected)
    {
        var board = new PathBoard();
        board.AddBlock(blockX, blockY);
        var (ch, eyes) = board.AddChar(4, 5, enemy: false);
        ch.Transform.LocalRotation = rotation;
        board.Tick();

        Assert.Equal(expected, eyes.FindPathSimple());
    }

    /// <summary>
    /// The start is checked before a block is chosen, which is why _nearBlock stays null although a
    /// block is within reach.
    /// </summary>
    [Theory]
    [InlineData(-1, 3)]
    [InlineData(12, 3)]
    [InlineData(3, 19)]
    public void StartOffTheBoardIsIgnored(int x, int y)
    {
        var board = new PathBoard();
        board.AddBlock(3, 5);
        var (_, eyes) = board.AddChar(3, 1, enemy: false);
        board.Tick();

        eyes.InitPath(false, x, y);

        Assert.Null(eyes._nearBlock);
        Assert.Empty(eyes._moovingPath);
    }

    /// <summary>
    /// Resetting clears only the working state of the search. The three steps already found are
    /// kept, so a walk can go on after it.
    /// </summary>
    [Fact]
    public void ResetPathKeepsTheStepsToWalk()
    {
        var board = new PathBoard();
        board.AddBlock(3, 5);
        var (_, eyes) = board.AddChar(3, 1, enemy: false);
        board.Tick();
        eyes.InitPath(false, 3, 1);

        eyes.ResetPath();

        Assert.Equal(3, eyes._moovingPath.Count);
        Assert.Empty(eyes._visited);
        Assert.Equal(0, eyes._iteration);
        Assert.Equal(1, eyes._limit);
    }
}
