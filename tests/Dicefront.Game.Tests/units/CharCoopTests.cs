/*
 * Covers how the two fronts of a Coop battle choose their targets. PlayerMonster marks the lower
 * lane, watched by the first front on row 9, and EnemyMonster the upper lane, watched by the
 * second front on row 10, with the defence line between them. Fronts builds that pair, the tests
 * place monsters at chosen world heights, and a short run lets the fronts choose again. Nearness
 * to the line decides by default, while Iron, Ice and Virus follow rules of their own.
 */
using Dicefront.Game.Battle;
using Dicefront.Game.Tests.Fixtures;
using Dicefront.Game.Units;
using Char = Dicefront.Game.Units.Char;

namespace Dicefront.Game.Tests.Units;

public class CharCoopTests
{
    /// <summary>
    /// The slot decides the role: slot 0 gives the first front and slot 7 the second, which the
    /// assertion confirms before a test relies on it.
    /// </summary>
    private static (BattleStage Board, Char First, Char Second) Fronts(string firstKind = "Robot", string secondKind = "Robot")
    {
        var board = BattleStage.Start(BattleMode.Coop).EmptyBoard();
        var first = board.PlayerChar(firstKind, 0).At(3, 9);
        var second = board.PlayerChar(secondKind, 7).At(3, 10);
        Assert.True(second.isSecondFrontChar);
        return (board, first, second);
    }

    [Fact]
    public void TheBoardPutsTheFrontsAroundTheDefenceLine()
    {
        var board = BattleStage.Start(BattleMode.Coop).EmptyBoard();
        float row9 = board.Level.GetWorldPosFromArray(5, 9).Y;
        float row10 = board.Level.GetWorldPosFromArray(5, 10).Y;

        // Heights grow with the row number. CoopLifeLineUp lies just under row 9 and
        // CoopLifeLineDown just over row 10, each at most 2.4 units away, so moving the rows or
        // these constants separately can break the layout.
        Assert.InRange(BoardGeometry.CoopDefenceLine, row9, row10);
        Assert.InRange(BoardGeometry.CoopLifeLineUp, row9 - 2.4f, row9);
        Assert.InRange(BoardGeometry.CoopLifeLineDown, row10, row10 + 2.4f);
    }

    [Fact]
    public void EachFrontTakesTheMonsterOfItsLaneNearestTheLine()
    {
        // both lanes out of the other front's help range
        var (board, first, second) = Fronts();
        board.PlaceMonster("PlayerMonster", -10f);
        var nearUp = board.PlaceMonster("PlayerMonster", -4f);
        var nearDown = board.PlaceMonster("EnemyMonster", 9.5f);
        board.PlaceMonster("EnemyMonster", 15f);

        board.Run(0.1f);

        Assert.Same(nearUp, first.AttackedBlock);
        Assert.Same(nearDown, second.AttackedBlock);
    }

    [Fact]
    public void ADestroyedMonsterIsSkippedByTheNearestChoice()
    {
        var (board, first, _) = Fronts();
        var gone = board.PlaceMonster("PlayerMonster", 0f);
        // The object stays in the scene, so only this flag can rule out a monster that is
        // otherwise the nearer one.
        gone.isDestroyed = true;
        var live = board.PlaceMonster("PlayerMonster", -8f);

        board.Run(0.1f);

        Assert.Same(live, first.AttackedBlock);
    }

    [Fact]
    public void IronPrefersTheStrongestMonsterOfItsLane()
    {
        var (board, _, iron) = Fronts(secondKind: "Iron");
        board.PlaceMonster("EnemyMonster", 8f, health: 50);
        var strongest = board.PlaceMonster("EnemyMonster", 14f, health: 400);
        // Ties with the strongest on health and stands closer to the line, so nearness must not
        // break the tie. The winner was also placed first.
        board.PlaceMonster("EnemyMonster", 11f, health: 400);

        board.Run(0.1f);

        Assert.Same(strongest, iron.AttackedBlock);
    }

    [Fact]
    public void IcePrefersTheLastMonsterThatIsNotFrozen()
    {
        var (board, ice, _) = Fronts(firstKind: "Ice");
        var a = board.PlaceMonster("PlayerMonster", -1f);
        var b = board.PlaceMonster("PlayerMonster", -6f);
        var c = board.PlaceMonster("PlayerMonster", -12f);
        // The frozen monster is the farthest from the line at −12, so Ice has to fall back to the
        // next farthest, at −6.
        c.isFreezed = true;

        board.Run(0.1f);

        Assert.Same(b, ice.AttackedBlock);
        Assert.NotSame(a, ice.AttackedBlock);
    }

    /// <summary>
    /// The first front's own lane is empty here, so the height of the upper monster alone decides.
    /// The limit of 8 lies between the two rows.
    /// </summary>
    [Theory]
    [InlineData(5f, true)]    // below 8 and nearer the line than no monster at all
    [InlineData(9f, false)]   // beyond the help range
    public void AnIdleFirstFrontHelpsAgainstTheUpperLane(float height, bool helps)
    {
        var (board, first, _) = Fronts();
        var upper = board.PlaceMonster("EnemyMonster", height);

        board.Run(0.1f);

        Assert.Equal(helps, ReferenceEquals(upper, first.AttackedBlock));
    }

    [Fact]
    public void TheSecondFrontHelpsWhenTheLowerLaneIsCloserToTheLine()
    {
        var (board, _, second) = Fronts();
        // The second front's own lane is not empty, but its monster at 9 is farther from the line
        // than this one, so it has to leave its lane.
        var threat = board.PlaceMonster("PlayerMonster", -2f);
        board.PlaceMonster("EnemyMonster", 9f);

        board.Run(0.1f);

        Assert.Same(threat, second.AttackedBlock);
    }

    [Fact]
    public void AFrontHelpsWhenTheOtherLaneIsCloserToTheLine()
    {
        var (board, first, _) = Fronts();
        board.PlaceMonster("PlayerMonster", -15f);
        // still above the line where an upper-lane monster costs a life
        var threat = board.PlaceMonster("EnemyMonster", 4.6f);

        board.Run(0.1f);

        Assert.Same(threat, first.AttackedBlock);
    }

    [Fact]
    public void AVirusTakesAnyMonsterOfItsLane()
    {
        var (board, virus, _) = Fronts(firstKind: "Virus");
        var lane = new[] { board.PlaceMonster("PlayerMonster", -2f), board.PlaceMonster("PlayerMonster", -9f) };
        // Close enough for a first front to help against, yet it must not appear among the virus's
        // targets.
        board.PlaceMonster("EnemyMonster", 5f);
        var seen = new HashSet<Block>();

        // The virus picks anew on each tick, so 40 ticks give both lane monsters ample chance to
        // turn up. A tick without a target would add null and fail the comparison as well.
        for (int i = 0; i < 40; i++)
        {
            board.Tick();
            seen.Add(virus.AttackedBlock!);
        }

        Assert.Equal(lane.ToHashSet(), seen);
    }

    [Fact]
    public void BothFrontsFollowTheLanesFromOneStepToTheNext()
    {
        var (board, first, second) = Fronts();
        var near = board.PlaceMonster("PlayerMonster", -4f);
        var far = board.PlaceMonster("PlayerMonster", -12f);
        var upper = board.PlaceMonster("EnemyMonster", 12f);
        board.Tick();
        Assert.Same(near, first.AttackedBlock);
        Assert.Same(upper, second.AttackedBlock);

        // the nearest one is killed and a newcomer steps in front of the other lane's monster
        near.Destr(false, false);
        var newcomer = board.PlaceMonster("EnemyMonster", 10f);
        // One tick has to be enough for both changes. The upper monsters at 10 and 12 are beyond
        // the help range, so the first front moves on to the far monster of its own lane.
        board.Tick();

        Assert.Same(far, first.AttackedBlock);
        Assert.Same(newcomer, second.AttackedBlock);
    }

    /// <summary>
    /// Targets are chosen step by step in Coop, so the search timer stays off while the attack
    /// timer runs. A search would also move the char, and the fronts must hold their cells.
    /// </summary>
    [Fact]
    public void CoopCharsStandStillAndNeverSearchByTimer()
    {
        var (board, first, second) = Fronts();
        board.PlaceMonster("PlayerMonster", -2f);

        board.Run(3f);

        Assert.Equal((3, 9), BattleStage.Cell(first));
        Assert.Equal((3, 10), BattleStage.Cell(second));
        Assert.False(first.IsInvoking(first.FindBlock));
        Assert.True(first.IsInvoking(first.StartAtack));
    }
}
