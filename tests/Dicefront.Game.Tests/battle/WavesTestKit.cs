using Dicefront.Engine;
using Dicefront.Game.Battle;
using Dicefront.Game.Storage;
using Dicefront.Game.Tests.Fixtures;
using Dicefront.Game.Units;

namespace Dicefront.Game.Tests.Battle;

/// <summary>
/// A PVE battle with the offline opponent sitting out, so only what a test does changes the board and the
/// adamant; helpers to build a wave and to take blocks away as the chars would.
/// </summary>
internal sealed class WavesTestKit
{
    public BattleFixture F { get; }
    public LevelController Level => F.Level;
    public World World => F.World;
    public PlayerPrefsSafe Prefs => F.Prefs;

    public WavesTestKit(bool landAttack = false, bool premium = false, int mode = LevelController.ModePVE, int seed = 4242,
        Action<PlayerPrefsSafe>? prefs = null)
    {
        F = BattleFixture.Battle(mode, seed, p =>
        {
            if (landAttack) p.SetInt("its_land_attack_mode", 1);
            if (premium) p.SetInt("HavePremium", 1);
            prefs?.Invoke(p);
        });
        var opponent = World.FindObjectOfType<EnemyIntelect>();
        if (opponent is not null) opponent.Enabled = false;
    }

    public void Run(float seconds) => F.Run(seconds);

    /// <summary>Builds wave <paramref name="wave"/> in place of the current one.</summary>
    public void BuildWave(int wave)
    {
        Level.GameWave = wave;
        Level.GeneratePVELevel();
    }

    public Block Block(int x, int y) => Level.GetBlock(x, y) ?? throw new InvalidOperationException($"no block on ({x}, {y})");

    /// <summary>Breaks the two treasure blocks of row 9.</summary>
    public void TakeTreasure()
    {
        Level.GetBlock(5, 9)?.Destr(true, false);
        Level.GetBlock(6, 9)?.Destr(true, false);
    }

    /// <summary>Breaks every block of rows 7 to 9.</summary>
    public void ClearMiddle()
    {
        for (int y = 7; y <= 9; y++)
            for (int x = 0; x < LevelController.SizeX; x++)
                Level.GetBlock(x, y)?.Destr(true, false);
    }

    public int Pending(string key) => Prefs.GetInt(key, 0);
}
