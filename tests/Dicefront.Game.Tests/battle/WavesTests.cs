/*
 * Checks how a PVE battle builds its board wave by wave and what ends a wave or the battle: block
 * health, bosses and their sensors, bombs, the treasure countdown, lack of coins, spent energy and
 * a stalemate of stone chars. Each test starts its own battle through BattleStage, so nothing
 * carries over between tests. It then jumps to a wave with BuildWave or changes blocks, coins,
 * energy or chars directly, and reads the LevelController, mostly after running simulated time.
 * Block health has a random part, so it is checked against a range, while sprites, positions,
 * names and counts are compared exactly.
 */
using System.Numerics;
using Dicefront.Game.Battle;
using Dicefront.Game.Tests.Fixtures;
using Dicefront.Game.Units;
using Char = Dicefront.Game.Units.Char;

namespace Dicefront.Game.Tests.Battle;

public class WavesTests
{
    // health of an ordinary block before the random part: row factor × BaseHealth × wave
    private static int RowFactor(int y) => y <= 9 ? y : 18 - y;

    [Theory]
    [InlineData(false, 1)]
    [InlineData(false, 7)]
    [InlineData(true, 1)]
    public void EveryBlockOfWaveOneLiesInTheRangeOfItsRow(bool landAttack, int seed)
    {
        var kit = BattleStage.Start(new BattleLaunch { LandAttack = landAttack }, seed: seed).WithoutOpponent();
        var level = kit.Level;
        // Pins the 30 that the range formula below multiplies by; if this fails, the ranges
        // further down are wrong as well.
        Assert.Equal(30, kit.Block(0, 1).BaseHealth);

        for (int y = 1; y <= LevelController.SizeY; y++)
        {
            for (int x = 0; x < LevelController.SizeX; x++)
            {
                var block = kit.Block(x, y);
                Assert.Equal("Block_" + x + "x" + y, block.GameObject.Name);
                Assert.Equal("Block", block.GameObject.Tag);
                int health = block.GetHealth();
                // The two treasure cells follow no row formula, so they are checked first and
                // skipped before the row range is worked out.
                if (y == 9 && (x == 5 || x == 6))
                {
                    // The range runs from 100 below to 99 above 1500 in wave 1. The countdown test
                    // expects 2900 to 3099 for wave 2, the same spread around 3000.
                    Assert.InRange(health, 1400, 1599);
                    Assert.Equal(10, block.Adamant);
                    Assert.Equal(level.GetSprite(100), block.Picture);
                    continue;
                }
                int hlt = RowFactor(y) * 30;
                // A third is taken off or added, and the -1 leaves out the top value. Row 5 gives
                // 150, so 100 to 199; row 13 has the same factor, 18 - 13 = 5, and the same range.
                int low = hlt + hlt / -3, high = hlt + hlt / 3 - 1;
                // Rows 6 and 12 mirror each other with factor 6. In a plain battle their range of
                // 120 to 239 is scaled by five to 600 to 1195; in a land attack they stay ordinary
                // rows.
                bool reinforced = !landAttack && (y == 6 || y == 12);
                if (reinforced)
                {
                    low *= 5;
                    high *= 5;
                    Assert.Equal(level.GetSprite(103), block.Picture);
                }
                Assert.InRange(health, low, high);
            }
        }
        // the edge cases named for the middle row
        Assert.InRange(kit.Block(0, 9).GetHealth(), 180, 359);
    }

    [Fact]
    public void ABossWaveHasSensorsUnderTwoBossesInPlaceOfBlocks()
    {
        var kit = BattleStage.Start(seed: 4242).WithoutOpponent();
        var level = kit.Level;
        kit.BuildWave(3);

        // Two squares of two by two cells, on columns 5 and 6 of rows 5 to 6 and of rows 12 to 13.
        var sensorCells = new[] { (5, 5), (6, 5), (5, 6), (6, 6), (5, 12), (6, 12), (5, 13), (6, 13) };
        foreach (var (x, y) in sensorCells)
        {
            var block = level.LevelBlocks[x, y]!.GetComponent<Block>()!;
            Assert.True(block.isBossSensor, $"({x}, {y}) should hold a boss sensor");
            Assert.Equal(new Vector2(x, y), block.GetArrayPos());
            Assert.Equal(BoardGeometry.CellCenter(x, y), new Vector2(block.Transform.Position.X, block.Transform.Position.Y));
        }
        // These cells touch a sensor square from the left and from the right, which shows that the
        // sensors do not spread past their columns.
        Assert.False(kit.Block(4, 5).isBossSensor);
        Assert.False(kit.Block(7, 12).isBossSensor);

        var player = level.PlayerBoss!;
        var enemy = level.EnemyBoss!;
        // Half coordinates name the corner shared by the four sensor cells, so each boss must
        // stand in the middle of its own square.
        Assert.Equal(BoardGeometry.CellCenter(5.5f, 5.5f), new Vector2(player.Transform.Position.X, player.Transform.Position.Y));
        Assert.Equal(BoardGeometry.CellCenter(5.5f, 12.5f), new Vector2(enemy.Transform.Position.X, enemy.Transform.Position.Y));
        Assert.False(player.GetComponent<BossController>()!.isEnemy);
        Assert.True(enemy.GetComponent<BossController>()!.isEnemy);

        var playerBlock = player.GetComponent<Block>()!;
        var enemyBlock = enemy.GetComponent<Block>()!;
        // Compared with the boss's own BaseHealth, so the test checks the factor of three and not
        // a fixed health.
        Assert.Equal(playerBlock.BaseHealth * 3, playerBlock.GetHealth());
        Assert.Equal(enemyBlock.BaseHealth * 3, enemyBlock.GetHealth());
        Assert.Equal(10, playerBlock.BlockEnergy);
        // The expected value is read from a fresh Block: the enemy boss must keep the default
        // energy, while the player's boss gets 10.
        Assert.Equal(new Block().BlockEnergy, enemyBlock.BlockEnergy);
    }

    /// <summary>
    /// The rows agree with tests for division by 3, 6 and 9 made in that order, where the last
    /// match wins. Wave 12 divides by 3 and 6 and gives Punisher; wave 18 divides by all three and
    /// gives Gorgon.
    /// </summary>
    [Theory]
    [InlineData(3, "Wizard")]
    [InlineData(6, "Punisher")]
    [InlineData(9, "Gorgon")]
    [InlineData(12, "Punisher")]
    [InlineData(15, "Wizard")]
    [InlineData(18, "Gorgon")]
    public void BossesAreNamedByTheLastTestTheWavePasses(int wave, string name)
    {
        var kit = BattleStage.Start(seed: 4242).WithoutOpponent();
        kit.BuildWave(wave);
        Assert.Equal(name, kit.Level.PlayerBoss!.GetComponent<BossController>()!.BossName);
        Assert.Equal(name, kit.Level.EnemyBoss!.GetComponent<BossController>()!.BossName);
    }

    [Fact]
    public void TheNextWaveRemovesTheBossesAndTheirSensors()
    {
        var kit = BattleStage.Start(seed: 4242).WithoutOpponent();
        kit.BuildWave(3);
        var oldBoss = kit.Level.PlayerBoss!;
        kit.BuildWave(4);
        // A little time passes before the checks, so the old boss need not disappear within the
        // BuildWave call itself.
        kit.Run(0.1f);

        Assert.False(oldBoss.Alive);
        Assert.Null(kit.Level.PlayerBoss);
        Assert.Null(kit.Level.EnemyBoss);
        Assert.False(kit.Block(5, 5).isBossSensor);
        // an ordinary wave-4 block of row 5: 5 × 30 × 4 = 600, give or take a third
        Assert.InRange(kit.Block(5, 5).GetHealth(), 400, 799);
    }

    [Fact]
    public void TakingTheTreasureCountsThreeTwoOneAndStartsTheNextWaveWithCharsBackAtTheStart()
    {
        var kit = BattleStage.Start(seed: 4242).WithoutOpponent();
        var level = kit.Level;
        kit.Summon("Robot", 2);
        // Slot 6 is the special case: doubling it gives column 12, one past the last column, so it
        // has to be held at 11.
        kit.Summon("Robot", 6);
        var robot = level.Brigada[2]!.LinkedChar!;
        var last = level.Brigada[6]!.LinkedChar!;
        kit.Run(2.5f);
        // walked off somewhere on the player's half
        robot.SetArrayPos(7, 3);
        // Both the cell and the world position are moved, because the checks at the end require
        // the new wave to reset both.
        robot.Transform.Position = new Vector3(level.GetWorldPosFromArray(7, 3), 0f);

        kit.TakeTreasure();
        var shown = new List<string>();
        float started = -1f, waveTwoAt = -1f;
        // Taken as a base count, so that only sounds played from here on are compared with the
        // three numbers shown.
        int countdownSounds = kit.SoundCount("countdown");
        // The limit of 300 ticks stops a countdown that never ends; waveTwoAt then stays at -1 and
        // the checks below fail instead of the test hanging.
        for (int i = 0; i < 300 && waveTwoAt < 0; i++)
        {
            kit.Tick();
            var label = level.TextNewWaveTimer!;
            // A text is stored only when it differs from the last one, so a number shown for many
            // ticks counts once. The empty-list test comes first because shown[^1] would throw on
            // an empty list.
            if (label.GameObject.ActiveSelf && (shown.Count == 0 || shown[^1] != label.Text))
            {
                if (shown.Count == 0) started = kit.World.Clock.Time;
                shown.Add(label.Text);
            }
            if (level.GameWave == 2) waveTwoAt = kit.World.Clock.Time;
        }

        Assert.Equal(new[] { "3", "2", "1" }, shown);
        // Compared to one decimal place, since both times are read on tick boundaries.
        Assert.Equal(3f, waveTwoAt - started, 1);
        Assert.Equal(3, kit.SoundCount("countdown") - countdownSounds);
        Assert.False(level.TextNewWaveTimer!.GameObject.ActiveSelf);
        Assert.Equal("Wave 2", level.TextWave!.Text);
        Assert.Equal(4, level.NewWaveTimerCount);

        // slot j starts on column 2j, slot 6 on the last column
        Assert.Equal(new Vector2(4, 0), robot.arrayPos);
        Assert.Equal(level.GetWorldPosFromArray(4, 0), new Vector2(robot.Transform.Position.X, robot.Transform.Position.Y));
        Assert.Equal(new Vector2(11, 0), last.arrayPos);
        // The old target belonged to the previous board, so it must be dropped and the search for
        // a new block must be scheduled again.
        Assert.Null(robot.AttackedBlock);
        Assert.True(robot.IsInvoking(robot.FindBlock));

        // wave 2 stands on a fresh board
        Assert.InRange(kit.Block(5, 9).GetHealth(), 2900, 3099);
    }

    [Fact]
    public void AClearedMiddleBandStartsTheNextWaveAtOnce()
    {
        var kit = BattleStage.Start(seed: 4242).WithoutOpponent();
        kit.Run(2.1f);
        kit.TakeTreasure();
        kit.ClearMiddle();
        // Much shorter than the three-second countdown, so wave 2 can be here by now only if the
        // countdown was skipped.
        kit.Run(0.55f);

        Assert.Equal(2, kit.Level.GameWave.GetValue());
        Assert.False(kit.Level.IsWaveCountdownRunning);
        Assert.False(kit.Level.TextNewWaveTimer!.GameObject.ActiveSelf);
        Assert.Equal(5, kit.Level.NewWaveTimerCount);
        // The treasure cell was emptied above, so a block on it proves that the board was built
        // anew.
        Assert.NotNull(kit.Level.GetBlock(5, 9));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheTreasureOfWaveThreeDecidesAPlainBattleButNotALandAttack(bool landAttack)
    {
        var kit = BattleStage.Start(new BattleLaunch { LandAttack = landAttack }, seed: 4242).WithoutOpponent();
        kit.Run(2.1f);
        kit.BuildWave(3);
        kit.TakeTreasure();
        kit.Run(0.6f);

        var level = kit.Level;
        if (!landAttack)
        {
            Assert.True(level.IsPreResultOpen);
            Assert.True(level.NewPveResWindow!.IsOpen);
            Assert.False(level.IsWaveCountdownRunning);
            // In a plain battle the treasure of wave 3 ends the fight, so nothing is left to check
            // and the test returns. A land attack goes on to the countdown below.
            Assert.True(kit.Ads.RewardForGoldRequests >= 1);
            return;
        }
        Assert.False(level.NewPveResWindow!.IsOpen);
        Assert.True(level.IsWaveCountdownRunning);
        // Just over the three seconds of the countdown, enough to reach wave 4, which has no
        // bosses.
        kit.Run(3.1f);
        Assert.Equal(4, level.GameWave.GetValue());
        Assert.Null(level.PlayerBoss);
    }

    [Fact]
    public void BombsComeFromWaveFiveAndTheOpponentsHalfGetsOneInTheWholeBattle()
    {
        var kit = BattleStage.Start(seed: 4242).WithoutOpponent();
        var level = kit.Level;
        int enemyBombs = 0, playerBombWaves = 0;
        // All 40 waves are built in one battle, because the single enemy bomb is a limit for the
        // whole battle and would not show in separate ones.
        for (int wave = 1; wave <= 40; wave++)
        {
            kit.BuildWave(wave);
            int player = 0;
            for (int y = 1; y <= LevelController.SizeY; y++)
            {
                for (int x = 0; x < LevelController.SizeX; x++)
                {
                    var block = level.GetBlock(x, y);
                    if (block is null || !block.isBomb) continue;
                    Assert.True(wave >= 5, $"a bomb in wave {wave}");
                    // Rows 4 to 6 and 12 to 14 mirror each other around row 9; a bomb on another
                    // row fails the test at once.
                    if (y >= 4 && y <= 6) player++;
                    else if (y >= 12 && y <= 14) enemyBombs++;
                    else Assert.Fail($"a bomb on row {y}");
                }
            }
            Assert.InRange(player, 0, 1);
            if (player == 1) playerBombWaves++;
        }
        Assert.Equal(1, enemyBombs);
        // the player's flag is reset every wave, so bombs keep coming on its half
        Assert.True(playerBombWaves > 10, $"only {playerBombWaves} waves with a bomb on the player's half");
    }

    [Theory]
    [InlineData(true, "No action points")]
    [InlineData(false, null)]
    public void WithNoCharAndNoCoinsForASummonTheBattleStops(bool landAttack, string? reason)
    {
        var kit = BattleStage.Start(new BattleLaunch { LandAttack = landAttack }, seed: 4242).WithoutOpponent();
        var level = kit.Level;
        int stops = 0;
        // Subscribed before the coins are taken away, so a stop raised twice would be counted and
        // fail the check for exactly one.
        level.StopGame.Subscribe(() => stops++);
        level.PlayerMoney = 5;
        kit.Run(2.6f);

        Assert.Equal(1, stops);
        Assert.False(level.BtnSummon!.Interactable);
        Assert.False(level.IsInvoking(level.FireRainCountDown));
        // A land attack gives its reason in PVEBattleResWindow; a plain battle has no reason to
        // compare and opens NewPveResWindow instead.
        if (reason is not null)
        {
            Assert.True(level.PVEBattleResWindow!.IsOpen);
            Assert.Equal(reason, level.TextResultReason!.Text);
            Assert.True(level.isBattleResultSaved);
        }
        else
        {
            Assert.True(level.NewPveResWindow!.IsOpen);
            Assert.False(level.PVEBattleResWindow!.IsOpen);
        }
    }

    [Fact]
    public void ALandAttackEndsWithMissionCompleteWhenTheEnergyRunsOut()
    {
        var kit = BattleStage.Start(new BattleLaunch { LandAttack = true }, seed: 4242).WithoutOpponent();
        var level = kit.Level;
        kit.Run(2.1f);
        // No ad has been asked for yet, so the single request at the end must come from the drop
        // in energy made next.
        Assert.Equal(0, kit.Ads.RewardForGoldRequests);
        level.playerVitality = 1;
        kit.Run(1.3f);

        Assert.Equal(0, level.GetVitality());
        Assert.True(level.PVEBattleResWindow!.IsOpen);
        Assert.Equal("Mission complete", level.TextResultReason!.Text);
        Assert.False(level.BtnSummon!.Interactable);
        Assert.True(kit.SoundCount("battleEnd") >= 1);
        // energy under 80 prepared the gold ad once
        Assert.Equal(1, kit.Ads.RewardForGoldRequests);
    }

    [Fact]
    public void OnlyABoardOfStoneOnBothSidesIsAStalemate()
    {
        var kit = BattleStage.Start(seed: 4242).WithoutOpponent();
        var level = kit.Level;
        var chars = new List<Char>();
        // Every slot is filled on both sides, since an empty one could keep a side active through
        // a summon.
        for (int slot = 0; slot < 7; slot++)
        {
            kit.Summon("Robot", slot);
            chars.Add(level.Brigada[slot]!.LinkedChar!);
            chars.Add(kit.EnemyChar("Robot", slot, 18, slot));
        }
        foreach (var ch in chars) ch.isFreeze = true;
        Assert.False(level.CheckPlayerAndEnemyGorgonaStan());

        // The last char added is the enemy's in slot 6; thawing this one alone is enough to lift
        // the stalemate. It is frozen again before the timed run.
        chars[^1].isFreeze = false;
        Assert.True(level.CheckPlayerAndEnemyGorgonaStan());
        chars[^1].isFreeze = true;

        kit.Run(2.1f);
        Assert.True(level.IsPreResultOpen);
    }

    [Fact]
    public void AnEmptySlotKeepsASideActive()
    {
        var kit = BattleStage.Start(seed: 4242).WithoutOpponent();
        var level = kit.Level;
        kit.Summon("Robot", 0);
        level.Brigada[0]!.LinkedChar!.isFreeze = true;
        Assert.True(level.CheckPlayerAndEnemyGorgonaStan());
    }

    // one char of stone on each side and six empty slots; whether either side still moves decides
    [Theory]
    [InlineData(false, false, false, false, false)]
    [InlineData(true, false, false, false, true)]
    [InlineData(false, true, false, false, true)]
    [InlineData(false, false, true, false, true)]
    [InlineData(false, false, false, true, true)]
    public void EmptySlotsKeepASideActiveOnlyWhenItCanPayASummon(bool playerPays, bool enemyPays,
        bool playerThawed, bool enemyThawed, bool active)
    {
        var kit = BattleStage.Start(seed: 4242).WithoutOpponent();
        var level = kit.Level;
        var mine = kit.Summon("Robot", 0).LinkedChar!;
        var theirs = kit.EnemyChar("Robot", 0, 18, slot: 0);
        mine.isFreeze = !playerThawed;
        theirs.isFreeze = !enemyThawed;
        // Coins are set to the exact summon cost or to one less, so the test also fixes the
        // boundary: having just the price counts as able to pay.
        level.PlayerMoney = level.SummonCost - (playerPays ? 0 : 1);
        level.EnemyMoney = level.EnemySummonCost - (enemyPays ? 0 : 1);

        Assert.Equal(active, level.CheckPlayerAndEnemyGorgonaStan());
        kit.Run(2.1f);
        // The direct call above and the battle's own course must agree: the pre-result opens
        // exactly when neither side is active.
        Assert.Equal(!active, level.IsPreResultOpen);
    }
}
