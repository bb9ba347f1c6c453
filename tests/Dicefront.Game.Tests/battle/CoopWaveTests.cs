/*
 * Pins down what a Coop wave sends and when: the health, speed and reward of monsters, the pairs
 * of an ordinary wave, the two bosses of a tenth wave, and the moment the next wave starts. Where
 * a test needs control, it stops the battle's routines and then creates monsters itself or starts
 * a chosen wave with StartCoopWave; the tests of the first wave and of the pause leave the
 * battle's own routine running. Timings are checked by running to just before and just after the
 * expected moment. NewWaves counts the announcement sound, so tests that restart a wave compare it
 * with an earlier reading.
 */
using Dicefront.Game.Battle;
using Dicefront.Game.Tests.Fixtures;
using Dicefront.Game.Units;

namespace Dicefront.Game.Tests.Battle;

public class CoopWaveTests
{
    /// <summary>
    /// The bounds are the exact ends of the spread, and both must turn up. Wave 9 has the widest
    /// range, 48 values from 624 to 671, so 600 monsters leave ample room to meet each end.
    /// </summary>
    [Theory]
    [InlineData(1, 8, 15)]
    [InlineData(4, 132, 155)]
    [InlineData(9, 624, 671)]
    public void MonsterHealthSpreadsAroundTheWaveHealth(int wave, int low, int high)
    {
        var kit = BattleStage.Start(BattleMode.Coop, seed: 5151).StopRoutines();
        kit.Level.GameWave = wave;

        var health = new HashSet<int>();
        for (int i = 0; i < 600; i++) health.Add(kit.WaveMonster(lowerLane: i % 2 == 0, y: 0f).Health);

        Assert.Equal(low, health.Min());
        Assert.Equal(high, health.Max());
    }

    [Fact]
    public void AMonsterIsAWalkingBlockOffTheBoard()
    {
        var kit = BattleStage.Start(BattleMode.Coop, seed: 5151).StopRoutines();
        var level = kit.Level;
        var sPos = level.Transform.Position;

        // CreateMonster is called directly because the spawn position is under test, and
        // WaveMonster would put the monster at a given height. Rows -1 and 20 lie just outside the
        // board.
        var up = level.CreateMonster(sPos, 4, LevelController.LowerMonsterRow, playerSide: true)!;
        var down = level.CreateMonster(sPos, 4, LevelController.UpperMonsterRow, playerSide: false)!;

        Assert.Equal(("PlayerMonster", 1, "Block_4x-1"), (up.GameObject.Tag, up.MonsterDir, up.GameObject.Name));
        Assert.Equal(("EnemyMonster", -1, "Block_4x20"), (down.GameObject.Tag, down.MonsterDir, down.GameObject.Name));
        foreach (var (m, row) in new[] { (up, -1), (down, 20) })
        {
            Assert.Equal((12, 12, 1), (m.BaseHealth, m.Cost, m.BlockEnergy));
            Assert.InRange(m.MonsterSpeed, 0.5f, 0.8f);
            var cell = level.GetWorldPosFromArray(4, row);
            Assert.Equal(cell.X, m.Transform.Position.X, 3);
            Assert.Equal(cell.Y, m.Transform.Position.Y, 3);
            Assert.InRange(m.Transform.Position.Z, -2f, 2f);
            Assert.Same(level.GameObject, m.GameObject.Parent);
        }
        // monsters are found by their tags, never through the board
        foreach (var cell in level.LevelBlocks) Assert.Null(cell);
    }

    [Fact]
    public void AboutOneMonsterInTenCarriesAdamant()
    {
        var kit = BattleStage.Start(BattleMode.Coop, seed: 5151).StopRoutines();
        // At 11 in 101, 500 monsters give about 54 with adamant, so the range of 30 to 85 leaves
        // room for chance.
        var monsters = Enumerable.Range(0, 500).Select(i => kit.WaveMonster(true, 0f)).ToList();
        var treasure = monsters.Where(m => m.Adamant > 0).ToList();

        // randomChance(10) is true 11 times in 101
        Assert.InRange(treasure.Count, 30, 85);
        Assert.All(treasure, m => Assert.Equal((10, "treasure"), (m.Adamant, m.HealthText!.Picture)));
        Assert.All(monsters.Except(treasure), m => Assert.Equal(("block", kit.Level.GetSprite(1)), (m.HealthText!.Picture, m.HealthText.Variant)));
    }

    /// <summary>
    /// The checks fall at 1.9, 2.1, 18.2 and 18.4 s. The first pair comes between the first two,
    /// all 20 pairs are out by the third, and the next wave starts before the last. Starting at
    /// wave 9 makes that next wave a boss wave.
    /// </summary>
    [Fact]
    public void AMonsterWaveSendsTwentyPairsDownSharedColumnsAndTheNextStarts18Point3SecondsLater()
    {
        var kit = BattleStage.Start(BattleMode.Coop, seed: 5151).StopRoutines();
        kit.StartCoopWave(9);
        // Read after the start, so the announcement of wave 9 is already included.
        int waves = kit.NewWaves;

        kit.Run(1.9f);
        Assert.Empty(kit.Monsters());
        kit.Run(0.2f);
        var first = kit.Monsters();
        Assert.Equal(2, first.Count);
        Assert.Equal(first[0].Transform.Position.X, first[1].Transform.Position.X, 3);

        kit.Run(16.1f);
        // no monster was destroyed, nobody lost a life, and the wave still ends on time
        Assert.Equal(40, kit.Monsters().Count);
        Assert.Equal(5, kit.CoopLives);
        Assert.Equal(waves, kit.NewWaves);
        Assert.Null(kit.Level.PlayerBoss);

        kit.Run(0.2f);
        Assert.Equal(waves + 1, kit.NewWaves);
        Assert.Equal(10, kit.Level.GameWave.GetValue());
        Assert.NotNull(kit.Level.PlayerBoss);
        Assert.Equal("Wave 10", kit.Level.TextWave!.Text);
    }

    [Fact]
    public void TheFirstWaveBeginsWithTheBattle()
    {
        var kit = BattleStage.Start(BattleMode.Coop, seed: 5151);
        Assert.Equal(1, kit.NewWaves);
        Assert.Equal("Wave 1", kit.Level.TextWave!.Text);
        Assert.True(kit.Level.TextNewWaveMessage!.GameObject.ActiveSelf);

        // The same 18.3 s hold for the wave that the battle starts by itself: nothing new at 18.2
        // s, wave 2 by 18.4 s.
        kit.Run(18.2f);
        Assert.Equal(1, kit.NewWaves);
        kit.Run(0.2f);
        Assert.Equal((2, "Wave 2"), (kit.NewWaves, kit.Level.TextWave.Text));
    }

    [Fact]
    public void MonstersWaitWhileTheBattleIsPaused()
    {
        var kit = BattleStage.Start(BattleMode.Coop, seed: 5151);
        // At 5 s the wave is under way, with pairs already sent and others still to come.
        kit.Run(5f);
        int sent = kit.Monsters().Count;
        kit.Level.ButtonPressPauseGame();

        kit.Run(10f);
        Assert.Equal(sent, kit.Monsters().Count);

        kit.Level.ButtonPressPauseGame();
        // the wave's remaining pairs follow: it ends about as late as it was paused
        kit.Run(3.4f);
        // By now 18.4 s have passed since the start, when wave 2 would be running had the 10 s
        // pause not held it back.
        Assert.Equal(1, kit.NewWaves);
        // This brings the total to 29 s, past the expected 18.3 + 10 = 28.3 s.
        kit.Run(10.6f);
        Assert.Equal(2, kit.NewWaves);
    }

    /// <summary>
    /// The factor is the wave divided by 2.4 and rounded: 10 gives 4.17 and so 4, 40 gives 16.67
    /// and so 17, and 60 gives exactly 25.
    /// </summary>
    [Theory]
    [InlineData(10, "Wizard", 4)]
    [InlineData(20, "Punisher", 8)]
    [InlineData(30, "Gorgon", 12)]   // round(12.5) goes to the even 12
    [InlineData(40, "Punisher", 17)]
    [InlineData(60, "Gorgon", 25)]
    public void EveryTenthWaveSendsTwoAwakeBossesInsteadOfMonsters(int wave, string name, int factor)
    {
        var kit = BattleStage.Start(BattleMode.Coop, seed: 5151).StopRoutines();
        var level = kit.Level;
        kit.StartCoopWave(wave);
        // An ordinary wave sends its first pair after 2 s, so a 3 s run also shows that none comes
        // here. It gives the bosses time to leave their starting points as well.
        kit.Run(3f);

        var player = level.PlayerBoss!.GetComponent<Block>()!;
        var enemy = level.EnemyBoss!.GetComponent<Block>()!;
        // The whole lane must hold nothing but the boss.
        Assert.Equal(new[] { player }, kit.Lane("PlayerMonster"));
        Assert.Equal(new[] { enemy }, kit.Lane("EnemyMonster"));
        foreach (var (b, dir, enemySide) in new[] { (player, 1, false), (enemy, -1, true) })
        {
            var boss = b.GetComponent<BossController>()!;
            Assert.Equal((name, enemySide, true), (boss.BossName, boss.isEnemy, boss.IsAwake));
            Assert.Equal((b.BaseHealth * factor, dir, 100), (b.Health, b.MonsterDir, b.Cost));
            Assert.True(b.isBoss && b.BossActivated);
        }
        // Column 5.5 is the middle of the 12 columns, and walking does not change it.
        Assert.Equal(level.GetWorldPosFromArray(5.5f, -1.5f).X, level.PlayerBoss.Transform.Position.X, 3);
        Assert.True(player.Transform.Position.Y > level.GetWorldPosFromArray(5.5f, -1.5f).Y, "the boss walks up");
        Assert.True(enemy.Transform.Position.Y < level.GetWorldPosFromArray(5.5f, 20.5f).Y, "the boss walks down");
    }

    [Fact]
    public void TheNextWaveStartsOneSecondAfterTheSecondBossIsGone()
    {
        var kit = BattleStage.Start(BattleMode.Coop, seed: 5151).StopRoutines();
        var level = kit.Level;
        kit.StartCoopWave(10);
        kit.Run(2f);
        int waves = kit.NewWaves;

        // One boss alone must not end the wave, so the number still reads 10 after 3 s.
        level.PlayerBoss!.GetComponent<Block>()!.Destr(false, false);
        kit.Run(3f);
        Assert.Equal(10, level.GameWave.GetValue());

        level.EnemyBoss!.GetComponent<Block>()!.Destr(false, false);
        // the block is removed 0.8 s after its destruction, the check sees it within 0.1 s
        kit.Run(0.95f);
        // The wave number rises as soon as the check finds both bosses gone, but the announcement
        // follows a second later. After the second boss falls, it is still missing at 1.75 s and
        // present at 2.05 s.
        Assert.Equal(11, level.GameWave.GetValue());
        Assert.Equal(waves, kit.NewWaves);
        kit.Run(0.8f);
        Assert.Equal(waves, kit.NewWaves);
        kit.Run(0.3f);
        Assert.Equal(waves + 1, kit.NewWaves);
        Assert.Equal("Wave 11", level.TextWave!.Text);
        // The first pair of wave 11 comes 2 s into the wave, as in any ordinary one.
        kit.Run(2.1f);
        Assert.Equal(2, kit.Monsters().Count);
    }

    [Fact]
    public void TheBossCheckKeepsPollingWhileTheBattleIsPaused()
    {
        var kit = BattleStage.Start(BattleMode.Coop, seed: 5151).StopRoutines();
        var level = kit.Level;
        kit.StartCoopWave(10);
        kit.Run(2f);
        level.ButtonPressPauseGame();

        level.PlayerBoss!.GetComponent<Block>()!.Destr(false, false);
        level.EnemyBoss!.GetComponent<Block>()!.Destr(false, false);
        // Long enough for the removal of the blocks (0.8 s), the check (0.1 s) and the one-second
        // wait, all of which go on during the pause.
        kit.Run(2.5f);

        Assert.Equal(11, level.GameWave.GetValue());
        Assert.Equal("Wave 11", level.TextWave!.Text);
        // but no monster of the new wave comes while paused
        kit.Run(3f);
        Assert.Empty(kit.Monsters());
    }
}
