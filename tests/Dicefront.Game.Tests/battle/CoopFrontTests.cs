/*
 * Each test starts a seeded Coop battle, stops its routines, places its own monsters or chars,
 * runs the clock and reads the monster's position, the defender's target or the life count. The
 * routines have to be stopped because monsters of a running wave would offer other targets and
 * cost lives of their own. Lower-lane monsters walk up and upper-lane monsters walk down, so
 * comparisons of height turn round with the lane.
 */
using Dicefront.Game.Battle;
using Dicefront.Game.Tests.Fixtures;
using Dicefront.Game.Units;

namespace Dicefront.Game.Tests.Battle;

// The two fronts: where monsters cost a life, and how the defenders choose among real monsters.
public class CoopFrontTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AWalkingMonsterCostsALifeAtItsFrontsLineAndNotBefore(bool lowerLane)
    {
        var kit = BattleStage.Start(BattleMode.Coop, seed: 5151).StopRoutines();
        var level = kit.Level;
        var m = level.CreateMonster(level.Transform.Position, 6, lowerLane ? LevelController.LowerMonsterRow : LevelController.UpperMonsterRow, lowerLane)!;
        float line = lowerLane ? BoardGeometry.CoopLifeLineUp : BoardGeometry.CoopLifeLineDown;
        float start = m.Transform.Position.Y;
        // Speed differs from monster to monster, so the arrival time is computed from this one.
        // The looks come 0.1 s before the line and 0.05 s after it.
        float seconds = MathF.Abs(line - start) / m.MonsterSpeed;

        kit.Run(seconds - 0.1f);

        // past the last row of its field, short of the defenders' row
        float y = m.Transform.Position.Y;
        float lastRow = level.GetWorldPosFromArray(6, lowerLane ? 8 : 11).Y;
        float defenders = level.GetWorldPosFromArray(6, lowerLane ? 9 : 10).Y;
        Assert.True(lowerLane ? y > lastRow && y < line : y < lastRow && y > line, $"monster at {y}");
        Assert.False(m.isDestroyed);
        Assert.Equal(5, kit.CoopLives);

        kit.Run(0.15f);

        Assert.True(m.isDestroyed);
        Assert.Equal(4, kit.CoopLives);
        // it never reached the chars it was walking at
        Assert.True(lowerLane ? m.Transform.Position.Y < defenders : m.Transform.Position.Y > defenders);
    }

    /// <summary>
    /// Slot 9 belongs to the second front, whose own monster stands at 20 while a lower-lane one
    /// stands at -1. Robot leaves its lane for the nearer threat; Iron and Ice stay with their own
    /// monster.
    /// </summary>
    [Theory]
    [InlineData("Robot", true)]
    [InlineData("Iron", false)]
    [InlineData("Ice", false)]
    public void OnlyPlainKindsHelpTheOtherFront(string kind, bool helps)
    {
        var kit = BattleStage.Start(BattleMode.Coop, seed: 5151).StopRoutines();
        var ch = kit.Summon(kind, 9).LinkedChar!;
        Assert.True(ch.isSecondFrontChar);
        var own = kit.WaveMonster(lowerLane: false, y: 20f);
        // a lower-lane monster far nearer the line than the second front's own
        var threat = kit.WaveMonster(lowerLane: true, y: -1f);

        kit.Run(0.1f);

        Assert.Same(helps ? threat : own, ch.AttackedBlock);
    }

    [Fact]
    public void ASecondFrontVirusPicksAnyMonsterOfTheUpperLane()
    {
        var kit = BattleStage.Start(BattleMode.Coop, seed: 5151).StopRoutines();
        var virus = kit.Summon("Virus", 12).LinkedChar!;
        var upper = new[] { kit.WaveMonster(false, 6f), kit.WaveMonster(false, 14f), kit.WaveMonster(false, 22f) };
        kit.WaveMonster(true, 0f);
        var seen = new HashSet<Block>();

        // The target is drawn anew over time, so 60 ticks are sampled. Set equality demands that
        // all three upper monsters come up and that the lower-lane one does not.
        for (int i = 0; i < 60; i++)
        {
            kit.Tick();
            seen.Add(virus.AttackedBlock!);
        }

        Assert.Equal(upper.ToHashSet(), seen);
    }

    [Fact]
    public void IronOnTheFirstFrontTakesTheStrongestMonsterComingUp()
    {
        var kit = BattleStage.Start(BattleMode.Coop, seed: 5151).StopRoutines();
        var iron = kit.Summon("Iron", 2).LinkedChar!;
        kit.WaveMonster(true, -2f, health: 30);
        // The strongest monster is the farthest from the line and neither the first nor the last
        // created, so distance or creation order cannot produce the expected target.
        var strongest = kit.WaveMonster(true, -14f, health: 900);
        kit.WaveMonster(true, -8f, health: 500);

        kit.Run(0.1f);

        Assert.Same(strongest, iron.AttackedBlock);
    }

    /// <summary>
    /// The divisor is the square root of the level: 1 gives 1, 4 gives 2 and 9 gives 3. At level 1
    /// the monster is marked as frozen but keeps its speed.
    /// </summary>
    [Theory]
    [InlineData(1, 1f)]
    [InlineData(4, 2f)]
    [InlineData(9, 3f)]
    public void AMonsterHitByAnIceWalksAtItsSpeedOverTheRootOfTheIcesLevel(int iceLevel, float divisor)
    {
        var kit = BattleStage.Start(BattleMode.Coop, seed: 5151).StopRoutines();
        var ice = kit.Summon("Ice", 4, iceLevel).LinkedChar!;
        // The huge health keeps the monster alive through the hits, so its speed can be measured
        // afterwards.
        var m = kit.WaveMonster(lowerLane: true, y: -15f, health: 1_000_000);
        // Taken before the first shot lands, because the hit changes MonsterSpeed itself.
        float speed = m.MonsterSpeed;

        // the first shot leaves 1 s after the char took its kind and flies at 40 units a second
        kit.Run(1.8f);

        Assert.Same(m, ice.AttackedBlock);
        Assert.True(m.isFreezed);
        Assert.True(m.Health < 1_000_000);
        Assert.Equal(speed / divisor, m.MonsterSpeed, 4);
        float y = m.Transform.Position.Y;
        // One second of walking covers a distance equal to the reduced speed, which shows that the
        // movement really uses it.
        kit.Run(1f);
        Assert.Equal(y + speed / divisor, m.Transform.Position.Y, 1);
    }
}
