/*
 * Checks the fire rain, from the button's 120 s countdown to the burning of single blocks. A rain
 * is started by the button or CallFireRain and scatters parts over the player's field, rows 1 to 8
 * of the board; CreateFireRainPart drops just one on a chosen cell. Each part falls for a while,
 * burns the block on its cell, explodes and is then removed from the world. Most checks therefore
 * create parts first, collect them with Parts, and only then run the battle on until they have
 * landed.
 */
using Dicefront.Engine;
using Dicefront.Game.Battle;
using Dicefront.Game.Tests.Fixtures;
using Dicefront.Game.Tests.Units;
using Dicefront.Game.Units;

namespace Dicefront.Game.Tests.Battle;

public class FireRainTests
{
    /// <summary>A PVE battle in which only the fire rain touches the blocks: the opponent sits out.</summary>
    private static BattleStage Quiet(int seed = 1234) => BattleStage.Start(seed: seed).WithoutOpponent();

    /// <summary>
    /// Returns a new list of the parts present at the moment of the call. A list taken before the
    /// fall still holds its parts after the world has removed them, while a fresh call shows what
    /// is left.
    /// </summary>
    private static List<FireRainPartScript> Parts(BattleStage f)
    {
        var parts = new List<FireRainPartScript>();
        f.World.FindObjectsOfType(parts);
        return parts;
    }

    [Fact]
    public void TheRainIsReadyTwoMinutesIntoTheBattleAndPausingStopsTheCountdown()
    {
        var f = Quiet();
        var level = f.Level;
        var button = level.BtnFireRain!;
        var label = level.TextFireRainCounter!;

        Assert.False(button.Interactable);
        Assert.Equal("120", label.Text);
        f.Run(60.5f);
        Assert.Equal("60", label.Text);

        // The same call pauses and resumes. The 30 s run between the two calls must not count, so
        // the label stays at 60.
        level.ButtonPressPauseGame();
        f.Run(30f);
        Assert.Equal("60", label.Text);
        Assert.False(button.Interactable);
        level.ButtonPressPauseGame();

        // Without the pause, 60.5 + 59.2 = 119.7 s have passed: the label still shows 1 and the
        // button is locked. One second more takes it past 120.
        f.Run(59.2f);
        Assert.Equal("1", label.Text);
        Assert.False(button.Interactable);
        f.Run(1f);
        Assert.True(button.Interactable);
        Assert.False(label.GameObject.ActiveSelf);
    }

    [Fact]
    public void PressingTheButtonRainsAndRechargesFor120Seconds()
    {
        var f = Quiet();
        var level = f.Level;
        // One second beyond the first countdown, so that the button accepts the click.
        f.Run(121f);
        var button = f.Object("BtnFireRain");
        Assert.True(level.BtnFireRain!.Interactable);

        f.Click(button);

        Assert.False(level.BtnFireRain.Interactable);
        Assert.True(level.TextFireRainCounter!.GameObject.ActiveSelf);
        Assert.NotEmpty(Parts(f));
        f.Run(0.1f);
        Assert.Equal("119", level.TextFireRainCounter.Text);

        // a second press while recharging does nothing
        int parts = Parts(f).Count;
        f.Click(button);
        Assert.Equal(parts, Parts(f).Count);

        // With the 0.1 s run above, 119.1 s have passed since the press that started the recharge.
        f.Run(119f);
        Assert.True(level.BtnFireRain.Interactable);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void PartsFallOnAboutHalfOfThePlayersFieldOnly(int seed)
    {
        var f = Quiet(seed);
        var level = f.Level;

        level.CallFireRain();

        var parts = Parts(f);
        // The field has 12 × 8 = 96 cells, so half is 48; the bounds allow 18 parts either way for
        // the random draw.
        Assert.InRange(parts.Count, 30, 66);
        var cells = new HashSet<(int, int)>();
        foreach (var part in parts)
        {
            int x = (int)part.BlockArrayPos.X, y = (int)part.BlockArrayPos.Y;
            Assert.InRange(y, 1, 8);
            Assert.InRange(x, 0, 11);
            // Add returns false for a cell already in the set, which is how a doubled cell shows
            // up.
            Assert.True(cells.Add((x, y)), "two parts on one cell");
        }
    }

    [Fact]
    public void TheRainBurnsOnlyThePlayersFieldAndEveryPartIsGoneTwoSecondsAfterItsImpact()
    {
        var f = Quiet(seed: 5);
        var level = f.Level;
        // Health before the rain for a block on every cell of the board, the opponent's rows
        // included, so that each loss can be worked out afterwards.
        var before = new Dictionary<Block, int>();
        for (int y = 1; y <= LevelController.SizeY; y++)
            for (int x = 0; x < LevelController.SizeX; x++)
            {
                var blk = f.BlockAt(x, y, 3000);
                before[blk] = blk.Health;
            }

        level.CallFireRain();
        // Taken before time moves on, while all the parts exist; the cell of each one is needed
        // later to tell hit blocks from spared ones.
        var parts = Parts(f);
        // every part starts within 6 seconds and lands a moment later
        f.Run(6.7f);
        Assert.All(parts, p => Assert.True(p.IsLanded));

        int burnt = 0;
        foreach (var (blk, health) in before)
        {
            int y = (int)blk.arrayPos.Y;
            int lost = health - blk.Health;
            // Rows from 9 up lie outside the player's field and must come through untouched.
            if (y >= 9)
            {
                Assert.Equal(0, lost);
                Assert.False(blk.isDestroyed);
                continue;
            }
            bool hit = parts.Any(p => (int)p.BlockArrayPos.X == (int)blk.arrayPos.X && (int)p.BlockArrayPos.Y == y);
            if (!hit)
            {
                Assert.Equal(0, lost);
                continue;
            }
            burnt++;
            // an ordinary hit burns 200 to 699; a critical one 5000, which no block of 3000 survives
            if (blk.isDestroyed) Assert.Equal(0, blk.Health);
            else Assert.InRange(lost, 200, 699);
        }
        // Each part has a cell of its own and every cell held a block, so parts and burnt blocks
        // must match one to one.
        Assert.Equal(parts.Count, burnt);
        // Holds for seed 5, whose rolls include at least one critical hit; another seed may need
        // this checked again.
        Assert.Contains(before.Keys, b => b.isDestroyed);

        f.Run(2.1f);
        Assert.Empty(Parts(f));
    }

    [Theory]
    // damage draw, critical roll (at most 20 is critical), explosion-sound roll (at most 60 sounds)
    [InlineData(450, 21, 61, 450, false)]
    [InlineData(699, 100, 60, 699, true)]
    [InlineData(200, 20, 0, 5000, true)]
    public void AnImpactBurnsTheCellsBlockShakesTheCameraAndExplodes(int damage, int critRoll, int soundRoll, int expectedLoss, bool sound)
    {
        var f = Quiet();
        var level = f.Level;
        // A health of 10,000 outlasts even the critical 5000, so the exact loss can be read from
        // what remains.
        var blk = f.BlockAt(4, 3, 10_000);
        level.CreateFireRainPart(4, 3);
        var part = Parts(f).Single();
        int explosions = f.SoundCount("explosion");

        // Swapped in only after the part exists, so that its creation uses up none of the three
        // values. They are drawn in the order damage, critical, sound: 200, 20, 0 is critical, so
        // 5000 replaces the drawn 200.
        f.World.Random = new ScriptedRandom(damage, critRoll, soundRoll);
        part.SetBlockDamage();

        Assert.Same(blk, part.aBlock);
        Assert.Equal(10_000 - expectedLoss, blk.Health);
        Assert.Equal(sound, f.SoundCount("explosion") > explosions);
        var shake = level.GetComponent<CameraShake>()!;
        Assert.Equal(25f, shake.Frequency);
        Assert.True(shake.Stress >= 0.5f);
        Assert.False(part.FirePS!.IsPlaying);
        Assert.True(part.ExplosionPS!.IsPlaying);
    }

    public enum Target { Empty, Boss, BossSensor }

    [Theory]
    [InlineData(Target.Empty)]
    [InlineData(Target.Boss)]
    [InlineData(Target.BossSensor)]
    public void APartOnAnEmptyCellABossOrItsSensorDoesNoDamageButStillExplodes(Target target)
    {
        var f = Quiet();
        var level = f.Level;
        Block? blk = null;
        if (target == Target.Empty)
        {
            // Destroys whatever stands there, lets a frame pass, then empties the slot so that the
            // part finds no block at all.
            level.GetBlock(6, 2)?.Destr(true, false);
            f.Tick();
            level.LevelBlocks[6, 2] = null;
        }
        else
        {
            blk = f.BlockAt(6, 2, 10_000);
            if (target == Target.Boss) blk.isBoss = true;
            else blk.isBossSensor = true;
        }
        level.CreateFireRainPart(6, 2);
        var part = Parts(f).Single();

        f.Run(6.7f);

        Assert.True(part.IsLanded);
        Assert.True(part.ExplosionPS!.IsPlaying);
        if (blk is not null) Assert.Equal(10_000, blk.Health);
    }

    [Fact]
    public void BurningABlockToDeathPaysThePlayerOnce()
    {
        var f = Quiet();
        var level = f.Level;
        var paid = f.RecordPayments();
        // With 100 health, even the weakest hit of 200 destroys the block.
        var blk = f.BlockAt(2, 5, 100);
        int coins = level.GetMoney();
        level.CreateFireRainPart(2, 5);

        f.Run(6.7f);

        Assert.True(blk.isDestroyed);
        // Exactly one payment, for this block; the opponent sits out, so the coins below can rise
        // only by its cost.
        Assert.Equal(new[] { blk }, paid);
        Assert.Equal(coins + blk.Cost, level.GetMoney());
        Assert.Equal(1, level.PlayersDestrBlocksCount.GetValue());
    }

    /// <summary>
    /// Columns run from 0 to 11 and rows from 1 to 8. The cases step just over each edge, and 17
    /// goes well past the upper one.
    /// </summary>
    [Theory]
    [InlineData(-1, 3)]
    [InlineData(12, 3)]
    [InlineData(3, 0)]
    [InlineData(3, 9)]
    [InlineData(3, 17)]
    public void NoPartIsCreatedOutsideThePlayersField(int x, int y)
    {
        var f = Quiet();
        f.Level.CreateFireRainPart(x, y);
        Assert.Empty(Parts(f));
    }
}
