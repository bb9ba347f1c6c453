using System.Numerics;
using Dicefront.Engine;
using Dicefront.Game.Battle;
using Dicefront.Game.Storage;
using Dicefront.Game.Tests.Fixtures;
using Dicefront.Game.Units;

namespace Dicefront.Game.Tests.Battle;

/// <summary>
/// A Coop battle. Started as the player starts it, with its wave routine running; or, for a test that
/// sends its own monsters, quiet: the routines stopped and nothing walking on the board.
/// </summary>
internal sealed class CoopTestKit
{
    public BattleFixture F { get; }
    public LevelController Level => F.Level;
    public World World => F.World;
    public PlayerPrefsSafe Prefs => F.Prefs;

    public CoopTestKit(bool quiet = false, int seed = 5151, Action<PlayerPrefsSafe>? prefs = null)
    {
        F = BattleFixture.Battle(LevelController.ModeCoop, seed, prefs);
        if (quiet) Level.CancelInvoke();
    }

    public double Now => World.Clock.TimeAsDouble;

    public void Run(float seconds) => F.Run(seconds);

    /// <summary>Monsters (and bosses) of a lane that are still on the board.</summary>
    public List<Block> Lane(string tag) =>
        World.FindAllWithTag(tag).Select(o => o.GetComponent<Block>()!).Where(b => !b.isDestroyed).ToList();

    public List<Block> Monsters() => Lane(LevelController.LowerLaneTag).Concat(Lane(LevelController.UpperLaneTag)).ToList();

    /// <summary>A monster of the current wave in column x, moved to world height y.</summary>
    public Block Monster(bool lowerLane, float y, int x = 3, int? health = null)
    {
        var m = Level.CreateMonster(Level.Transform.Position, x, lowerLane ? LevelController.LowerMonsterRow : LevelController.UpperMonsterRow, lowerLane)!;
        var p = m.Transform.Position;
        m.Transform.Position = new Vector3(p.X, y, p.Z);
        if (health is int h) m.SetHealth(h);
        return m;
    }

    /// <summary>Starts wave <paramref name="wave"/> now, in place of whatever ran.</summary>
    public void StartWave(int wave)
    {
        Level.CancelInvoke();
        Level.GameWave = wave;
        Level.MonsterCount = 0;
        Level.GenerateCoopLevel();
    }

    public int NewWaves => F.SoundCount("newwave");

    public int Lives => Level.CoopModeLifeCount.GetValue();
}
