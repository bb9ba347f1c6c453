/*
 * Checks what CreateBlock gives a block by cell, wave and battle mode: health, weight, pay,
 * picture and whether it is a bomb. Tests start a seeded battle through Battle and rebuild chosen
 * cells through Make, which clears the cell and sets the wave first. Random results are checked by
 * repeated builds against ranges. The bomb flags on the level outlive single blocks, so bomb tests
 * reset the player's flag themselves to stand for a new wave.
 */
using System.Numerics;
using Dicefront.Game.Battle;
using Dicefront.Game.Tests.Fixtures;
using Dicefront.Game.Units;

namespace Dicefront.Game.Tests.Units;

public class BlockCreateTests
{
    private static BattleStage Battle(int mode = LevelController.ModePVE, int landAttack = 0, int seed = 5)
        => BattleStage.Start(new BattleLaunch { Mode = (BattleMode)mode, LandAttack = landAttack == 1 }, seed);

    // Builds the block of (x, y) for a wave afresh; the board's own block there is cleared first.
    private static Block Make(BattleStage f, int x, int y, int wave = 1)
    {
        var level = f.Level;
        level.GetBlock(x, y)?.Destr(true, false);
        // The wave has to be set before the block is created, since the bomb rules depend on it.
        level.GameWave = wave;
        return level.CreateBlock(level.Transform.Position, x, y)!;
    }

    /// <summary>
    /// The bounds fit 20 and 40 times a row count, less one at the top, where the count is y up to
    /// row 9 and 18 - y above it. Row 10 counts as 8, giving 160 to 319; rows 6 and 12 count as 6,
    /// giving 120 to 239, times 5 for their reinforcement.
    /// </summary>
    [Theory]
    [InlineData(0, 9, 180, 359)]
    [InlineData(0, 1, 20, 39)]
    [InlineData(3, 17, 20, 39)]
    [InlineData(4, 10, 160, 319)]
    [InlineData(2, 6, 5 * 120, 5 * 239)]
    [InlineData(2, 12, 5 * 120, 5 * 239)]
    public void PlainPVEHealthFollowsTheRowWithARandomThird(int x, int y, int min, int max)
    {
        var f = Battle();
        // Health is random within its range, so forty builds give an out-of-range roll a good
        // chance to show.
        for (int i = 0; i < 40; i++)
        {
            var b = Make(f, x, y);
            Assert.InRange(b.Health, min, max);
            Assert.Equal(b.Health.ToString(System.Globalization.CultureInfo.InvariantCulture), b.HealthText!.Caption);
        }
    }

    [Fact]
    public void TreasureBlocksAreGoldAndPayAdamant()
    {
        var f = Battle();
        // Columns 5 and 6 of row 9 hold the treasure; an ordinary block on that row has at most
        // 359 health.
        foreach (int x in new[] { 5, 6 })
        {
            var b = Make(f, x, 9);
            Assert.InRange(b.Health, 1400, 1599);
            Assert.Equal(10, b.Adamant);
            Assert.Equal(10, b.BlockMass);
            Assert.Equal("treasure", b.HealthText!.Picture);
        }
    }

    [Fact]
    public void BlockIsNamedTaggedPlacedAndStored()
    {
        var f = Battle();
        var level = f.Level;
        var b = Make(f, 7, 4);
        Assert.Equal("Block_7x4", b.GameObject.Name);
        Assert.Equal("Block", b.GameObject.Tag);
        Assert.Same(b.GameObject, level.LevelBlocks[7, 4]);
        Assert.Same(level.GameObject, b.GameObject.Parent);
        Assert.Equal(new Vector2(7, 4), b.arrayPos);
        var cell = level.GetWorldPosFromArray(7, 4);
        Assert.Equal(cell.X, b.Transform.Position.X, 3);
        Assert.Equal(cell.Y, b.Transform.Position.Y, 3);
        Assert.Equal(1, b.BlockEnergy);
        Assert.Equal(8, b.Cost);
    }

    /// <summary>
    /// Column 0 keeps clear of the treasure cells. Adamant is paid on rows 7 to 11, while the
    /// weight of 2 spans the wider band from 4 to 14.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 0)]
    [InlineData(3, 1, 0)]
    [InlineData(4, 2, 0)]
    [InlineData(6, 2, 0)]
    [InlineData(7, 2, 2)]
    [InlineData(8, 2, 2)]
    [InlineData(9, 2, 2)]
    [InlineData(10, 2, 2)]
    [InlineData(11, 2, 2)]
    [InlineData(14, 2, 0)]
    [InlineData(15, 1, 0)]
    public void RowsSetWeightAndAdamantInPVE(int y, int mass, int adamant)
    {
        var f = Battle();
        var b = Make(f, 0, y);
        Assert.Equal(mass, b.BlockMass);
        Assert.Equal(adamant, b.Adamant);
    }

    [Fact]
    public void PVPBlocksTripleTheirHealthAndPayTwentyCoins()
    {
        var f = Battle(LevelController.ModePVP);
        var b = Make(f, 0, 9);
        // 810 is three times 270, which lies inside the 180 to 359 that row 9 has in PVE.
        Assert.Equal(810, b.Health);
        Assert.Equal(20, b.Cost);
        Assert.Equal(0, b.Adamant);
        Assert.Equal(2, b.BlockMass);
        var middle = Make(f, 5, 9);
        // no treasure outside PVE
        Assert.Equal(810, middle.Health);
        Assert.NotEqual("treasure", middle.HealthText!.Picture);
    }

    [Fact]
    public void LandAttacksHaveNoReinforcedRows()
    {
        var f = Battle(landAttack: 1);
        // The same row 6 has five times this health, 600 to 1195, in a battle without a land
        // attack.
        for (int i = 0; i < 20; i++) Assert.InRange(Make(f, 1, 6).Health, 120, 239);
    }

    [Fact]
    public void ReinforcedRowsUseTheirOwnPicture()
    {
        var f = Battle();
        var b = Make(f, 1, 6);
        Assert.Equal(f.Level.GetSprite(LevelController.ReinforcedPictureCode), b.Picture);
        var plain = Make(f, 1, 5);
        Assert.Equal(f.Level.GetSprite(5), plain.Picture);
    }

    /// <summary>
    /// Rows 3, 7, 11 and 15 border the two bomb bands, so a bomb placed one row too far is caught
    /// too.
    /// </summary>
    private static readonly int[] BombRows = [3, 4, 5, 6, 7, 11, 12, 13, 14, 15];

    // Builds the rows around both bomb bands for a wave and counts the bombs of each half.
    private static (int Player, int Enemy) BombsOnBoard(BattleStage f, int wave)
    {
        int player = 0, enemy = 0;
        foreach (int y in BombRows)
            for (int x = 0; x < 12; x++)
            {
                var b = Make(f, x, y, wave);
                if (!b.isBomb) continue;
                Assert.True(y is >= 4 and <= 6 or >= 12 and <= 14, $"bomb on row {y}");
                // Rows up to 9 count as the player's half, the rest as the opponent's.
                if (y <= 9) player++;
                else enemy++;
            }
        return (player, enemy);
    }

    [Fact]
    public void NoBombsBeforeWaveFive()
    {
        var f = Battle();
        for (int wave = 1; wave < 5; wave++)
        {
            // Clears the flag so that an already used bomb cannot be the reason for finding none.
            f.Level.bombPlayerInstalled = false;
            Assert.Equal((0, 0), BombsOnBoard(f, wave));
        }
    }

    [Fact]
    public void FromWaveFiveThePlayersHalfGetsAtMostOneBombAWaveAndTheOpponentsOneABattle()
    {
        int playerBombs = 0, battlesWithEnemyBomb = 0;
        for (int seed = 1; seed <= 8; seed++)
        {
            var f = Battle(seed: seed);
            int enemy = 0;
            for (int wave = 5; wave < 9; wave++)
            {
                // a new wave allows the player's bomb again, never the opponent's
                f.Level.bombPlayerInstalled = false;
                // One pass builds 120 blocks, ten rows of twelve, and may yield at most one bomb
                // for the player.
                var (p, e) = BombsOnBoard(f, wave);
                Assert.InRange(p, 0, 1);
                playerBombs += p;
                enemy += e;
            }
            // The opponent's count is summed over all four waves, because its flag is not reset
            // between them; the flag must agree with what was found.
            Assert.InRange(enemy, 0, 1);
            Assert.Equal(enemy == 1, f.Level.bombEnemyInstalled);
            if (enemy == 1) battlesWithEnemyBomb++;
        }
        // Without these totals the test would also pass if bombs were not created at all.
        Assert.True(playerBombs > 0);
        Assert.True(battlesWithEnemyBomb > 0);
    }

    [Fact]
    public void BombsOnlyInPVE()
    {
        var f = Battle(LevelController.ModePVP);
        for (int i = 0; i < 5; i++)
        {
            f.Level.bombPlayerInstalled = false;
            Assert.Equal((0, 0), BombsOnBoard(f, 6));
        }
    }

    [Fact]
    public void CellsOutsideTheFieldAreRefused()
    {
        var f = Battle();
        var level = f.Level;
        // Each cell lies one step beyond an edge: columns run from 0 to 11 and rows from 1 to 17,
        // so row 0 is refused although column 0 is valid.
        Assert.Null(level.CreateBlock(level.Transform.Position, -1, 3));
        Assert.Null(level.CreateBlock(level.Transform.Position, 12, 3));
        Assert.Null(level.CreateBlock(level.Transform.Position, 3, 0));
        Assert.Null(level.CreateBlock(level.Transform.Position, 3, 18));
    }
}
