/*
 * Checks how blocks behave as walking monsters in coop battles: when they move, what crossing a
 * life line costs and who is paid, and how a freeze slows them. Most tests start a seeded battle
 * with its opponent removed, place one monster a chosen distance from its line with the Monster
 * helper, then run time and compare balances or positions. Amounts and heights are read before
 * time runs, since the checks are on the change.
 */
using System.Numerics;
using Dicefront.Game.Battle;
using Dicefront.Game.Tests.Fixtures;
using Dicefront.Game.Units;

namespace Dicefront.Game.Tests.Units;

public class BlockCoopTests
{
    // A monster of the lower lane (walking up) a little below the line where lives are lost.
    private static Block Monster(BattleStage f, bool walkingUp, float distanceToLine)
    {
        var level = f.Level;
        var obj = f.World.Instantiate(BlockTemplates.GameBock, Vector3.Zero, level.GameObject);
        // The tag and MonsterDir are set as a pair: up goes with PlayerMonster and 1, down with
        // EnemyMonster and -1.
        obj.Tag = walkingUp ? "PlayerMonster" : "EnemyMonster";
        var blk = obj.GetComponent<Block>()!;
        blk.MonsterDir = walkingUp ? 1 : -1;
        blk.Cost = 10;
        blk.SetHealth(100);
        // The distance is measured against the walking direction, so a positive one places the
        // monster short of its line in both lanes.
        float y = walkingUp ? BoardGeometry.CoopLifeLineUp - distanceToLine : BoardGeometry.CoopLifeLineDown + distanceToLine;
        obj.Transform.Position = new Vector3(0f, y, 0f);
        f.Tick(0f);
        return blk;
    }

    [Fact]
    public void BoardHeightsFitTheCoopLines()
    {
        // the defenders' rows sit between the lines where monsters cost a life
        Assert.Equal(1.7f, BoardGeometry.CellCenter(0, 9).Y, 3);
        Assert.Equal(4.1f, BoardGeometry.CellCenter(0, 10).Y, 3);
        // A monster walking up from below thus meets its line before the centre of row 9 at 1.7,
        // and one walking down meets the other line before row 10 at 4.1.
        Assert.True(BoardGeometry.CellCenter(0, 9).Y > BoardGeometry.CoopLifeLineUp);
        Assert.True(BoardGeometry.CellCenter(0, 10).Y < BoardGeometry.CoopLifeLineDown);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void UnhitMonsterReachingTheLineCostsALifeAndPaysTheOtherSide(bool walkingUp)
    {
        var f = BattleStage.Start(BattleMode.Coop, seed: 77).WithoutOpponent();
        var level = f.Level;
        var m = Monster(f, walkingUp, 0.2f);
        // Recording has to start before the crossing, or the payment would be missed.
        var paid = f.RecordPayments();
        int lives = level.CoopModeLifeCount.GetValue();
        int coins = level.GetMoney();
        int enemyCoins = level.GetEnemyMoney().GetValue();

        // Still alive after 0.3 s and gone by 0.5 s, which brackets the time needed to walk the
        // gap of 0.2.
        f.Run(0.3f);
        Assert.False(m.isDestroyed);
        f.Run(0.2f);

        Assert.True(m.isDestroyed);
        Assert.Equal(lives - 1, level.CoopModeLifeCount.GetValue());
        // Both walking directions expect the same split: the full Cost of 10 to the opponent's
        // balance and 2 to the player's.
        Assert.Equal(enemyCoins + 10, level.GetEnemyMoney().GetValue());
        Assert.Equal(coins + 2, level.GetMoney());
        Assert.Equal([m], paid);
    }

    [Fact]
    public void MonsterHitOnceBeforeTheLinePaysItsAttacker()
    {
        var f = BattleStage.Start(BattleMode.Coop, seed: 77).WithoutOpponent();
        var level = f.Level;
        var ch = f.PlayerChar("Mechanic").Idle().At(3, 9);
        var m = Monster(f, true, 0.2f);
        int coins = level.GetMoney();
        int enemyCoins = level.GetEnemyMoney().GetValue();

        // One point of damage out of 100 health marks the attacker without killing. The player
        // then gets the full 10, and the opponent nothing.
        m.DirectDamage(1, false, ch, true, false);
        f.Run(0.5f);

        Assert.True(m.isDestroyed);
        Assert.Equal(coins + 10, level.GetMoney());
        Assert.Equal(enemyCoins, level.GetEnemyMoney().GetValue());
    }

    [Fact]
    public void MonstersStandStillWhilePausedOrAfterTheBattleStopped()
    {
        var f = BattleStage.Start(BattleMode.Coop, seed: 77).WithoutOpponent();
        var level = f.Level;
        var m = Monster(f, true, 2f);
        float y0 = m.Transform.Position.Y;

        level.pauseGame = true;
        f.Run(1f);
        Assert.Equal(y0, m.Transform.Position.Y, 4);

        level.pauseGame = false;
        f.Run(1f);
        // MonsterSpeed is in board units per second, so one second of walking adds exactly that
        // much to the height.
        Assert.Equal(y0 + m.MonsterSpeed, m.Transform.Position.Y, 2);

        level.StopGame.Raise();
        float y1 = m.Transform.Position.Y;
        f.Run(1f);
        Assert.Equal(y1, m.Transform.Position.Y, 4);
    }

    [Fact]
    public void BlocksDoNotWalkOutsideCoop()
    {
        var f = BattleStage.Start(seed: 77).WithoutOpponent();
        var blk = f.BlockAt(0, 1, 30);
        var before = blk.Transform.Position;
        f.Run(1f);
        Assert.Equal(before, blk.Transform.Position);
    }

    [Fact]
    public void IceFreezeSlowsAMonsterOnceForGood()
    {
        var f = BattleStage.Start(BattleMode.Coop, seed: 77).WithoutOpponent();
        var ice = f.PlayerChar("Ice").Idle().At(4, 9);
        ice.CharLevelChange(4);
        var m = Monster(f, true, 3f);

        m.AddBuff("IceFreezeBuff", ice, ice.Power, ice.CritDamage, ice.BuffTime);
        Assert.True(m.isFreezed);
        Assert.Equal(0.25f, m.MonsterSpeed, 4);
        Assert.True(m.IcePS!.IsPlaying);

        // The same buff a second time must not slow the monster again; the speed stays at 0.25,
        // and the walk below confirms that movement uses it.
        m.AddBuff("IceFreezeBuff", ice, ice.Power, ice.CritDamage, ice.BuffTime);
        Assert.Equal(0.25f, m.MonsterSpeed, 4);

        float y0 = m.Transform.Position.Y;
        f.Run(1f);
        Assert.Equal(y0 + 0.25f, m.Transform.Position.Y, 2);
    }
}
