/*
 * Checks that the grid search is wired into the chars: the template supplies it as CharEyes, and a
 * PathWalking service makes the char's own FindBlock use it. The last test runs a whole headless
 * battle to see both work together.
 */
using Dicefront.Game.Pathfinding;
using Dicefront.Game.Platform;
using Dicefront.Game.Tests.Localization;
using Dicefront.Game.Units;
using Dicefront.Sim;

namespace Dicefront.Game.Tests.Pathfinding;

public class PathWalkTests
{
    [Fact]
    public void CharTemplateCarriesTheSearchAsItsEyes()
    {
        var board = new PathBoard();

        var obj = board.World.Instantiate(CharTemplate.GameChar);
        var ch = obj.GetComponent<Dicefront.Game.Units.Char>()!;

        Assert.NotNull(ch.CharEyes);
        Assert.Same(obj.GetComponent<PathFind>(), ch.CharEyes);
        Assert.False(ch.CharEyes.WalksChar);
    }

    /// <summary>
    /// With the service set, FindBlock behaves as InitPath does: the first call only stores the
    /// steps and the second walks one of them, moving both the grid cell and the transform.
    /// </summary>
    [Fact]
    public void WithPathWalkingTheCharsSearchStepWalksTheGridPath()
    {
        var board = new PathBoard();
        board.World.Services.Set(new PathWalking());
        board.AddBlock(3, 5);
        var (ch, eyes) = board.AddChar(3, 1, enemy: false);
        board.Tick();

        ch.FindBlock();
        Assert.Equal([(3, 2), (3, 3), (3, 4)], PathBoard.Steps(eyes));
        Assert.Equal((3, 1), PathBoard.CellOf(ch));

        ch.FindBlock();
        Assert.Equal((3, 2), PathBoard.CellOf(ch));
        Assert.Equal(board.Cell(3, 2), ch.Transform.Position);
    }

    /// <summary>
    /// The walk option "pathfind" must register the PathWalking service. The loop then ticks
    /// through 60 simulated seconds, enough for some eyes to pick a block and for at least one
    /// block to fall. The fixed seed keeps the battle the same between runs.
    /// </summary>
    [Fact]
    public void HeadlessBattleWithPathWalkingSendsCharsAlongTheGridSearch()
    {
        var options = new SimOptions { Mode = "pve", Seed = 5, Autoplay = true, Minutes = 1, Walk = "pathfind" };
        var runner = new SimRunner(options, LocalizationTable.LoadFromAssets(RepoAssets.RepoRoot()));
        runner.Start();
        for (var i = 0; i < 60 / SimRunner.Step; i++) runner.World.Tick(SimRunner.Step);

        var eyes = new List<PathFind>();
        runner.World.FindObjectsOfType(eyes);
        Assert.True(runner.World.Services.Has<PathWalking>());
        Assert.Contains(eyes, e => e._nearBlock is not null);
        Assert.True(runner.Summarize(0).BlocksDestroyed > 0);
    }
}
