/*
 * Lets the computer opponent play 600 steps of half a second without interference and checks its
 * coins, cells and purchases after each. The two rows pair a low and a higher player level with
 * different seeds. Purchases are counted by noticing chars not seen before, and the total is then
 * compared with the summon price.
 */
using Dicefront.Game.Battle;
using Dicefront.Game.Tests.Fixtures;

namespace Dicefront.Game.Tests.Battle;

public class EnemyBattleRunTests
{
    [Theory]
    [InlineData(1, 3)]
    [InlineData(11, 8)]
    public void OverFiveMinutesTheOpponentStaysSolventOnItsOwnHalfAndPaysEveryPurchase(int playerLevel, int seed)
    {
        var f = BattleStage.Start(seed: seed, prefs: p => p.SetInt("user_level_for_AI", playerLevel));
        var level = f.Level;
        int bought = 0;
        var known = new HashSet<Dicefront.Game.Units.Char>();

        // every char lives at least 0.7 s on the board, so half-second looks see each purchase
        for (int step = 0; step < 600; step++)
        {
            f.Run(0.5f);
            float second = step / 2f;
            Assert.True(level.EnemyMoney >= 0, $"the opponent's coins went negative at {second} s");
            var cells = new HashSet<(int, int)>();
            foreach (var ch in level.EnemyBrigada)
            {
                if (ch is null || ch.IsDestroyed) continue;
                // The set counts a char once however many looks see it, and does so even if it is
                // already dying.
                if (known.Add(ch)) bought++;
                Assert.True(ch.isEnemy);
                // A dying char keeps its entry until it is removed, so it is left out of the cell
                // checks.
                if (ch.isDead) continue;
                int y = (int)ch.arrayPos.Y;
                Assert.InRange(y, 10, LevelController.SizeY + 1);
                Assert.True(cells.Add(((int)ch.arrayPos.X, y)), $"two opponent chars on one cell at {second} s");
            }
        }

        // With 7 purchases, for example, the price below must have gone from 10 to 80.
        Assert.True(bought >= 7, $"only {bought} purchases in five minutes");
        // the n-th purchase costs 10 × n; a purchase never goes unpaid
        Assert.Equal(10 + 10 * bought, level.EnemySummonCost.GetValue());
    }
}
