using Dicefront.Engine;
using Dicefront.Game.Battle;
using Dicefront.Game.Units;

namespace Dicefront.Benchmarks;

/// <summary>
/// What a "full board" is for the battle benchmarks, checked before and after the measured ticks: a
/// benchmark whose board has emptied measures an idle battle and must fail instead of reporting it.
/// </summary>
public static class FullBoard
{
    /// <summary>Chars of the player's squad (both fronts in Coop) alive on the board.</summary>
    public static int PlayerChars(LevelController level) => BoardFill.PlayerChars(level);

    /// <summary>Chars of the offline opponent alive on the board.</summary>
    public static int EnemyChars(LevelController level) => BoardFill.EnemyChars(level);

    /// <summary>Live blocks of the board in rows <paramref name="fromRow"/> to <paramref name="toRow"/>.</summary>
    public static int Blocks(LevelController level, int fromRow, int toRow) => BoardFill.Blocks(level, fromRow, toRow);

    /// <summary>Live monsters (or bosses) walking the lane of <paramref name="tag"/>.</summary>
    public static int Monsters(World world, string tag)
    {
        int n = 0;
        foreach (var obj in world.FindAllWithTag(tag))
            if (obj.GetComponent<Block>() is { isDestroyed: false }) n++;
        return n;
    }

    // a paused or finished battle ticks without fighting
    private static void RequireRunning(LevelController level, string when)
    {
        if (level.pauseGame || level.GameOver || level.isBattleResultSaved)
            throw new InvalidOperationException($"The battle is not running {when} (paused, over or showing its result).");
    }

    /// <summary>Summons a level-3 char into every free slot of the player (and, in PVE, of the opponent).</summary>
    public static void Refill(LevelController level, int slots) => BoardFill.Refill(level, slots);

    /// <summary>
    /// Seven chars a side (less at most <paramref name="charsLost"/> a side: the opponent merges and a bomb
    /// may take one) and at least half of each side's blocks still standing.
    /// </summary>
    public static void RequirePve(LevelController level, string when, int charsLost = 0)
    {
        RequireRunning(level, when);
        int player = PlayerChars(level), enemy = EnemyChars(level);
        // rows 1-9 are the player's half, 10-18 the opponent's; each holds 108 cells
        int lower = Blocks(level, 1, 9), upper = Blocks(level, 10, LevelController.SizeY);
        if (player < 7 - charsLost || enemy < 7 - charsLost || lower < 54 || upper < 54)
            throw new InvalidOperationException(
                $"PVE board not full {when}: chars {player} + {enemy} of 7 + 7, blocks {lower} + {upper} (at least 54 + 54).");
    }

    /// <summary>Fourteen chars on the two fronts (less at most <paramref name="charsLost"/>) and monsters walking both lanes.</summary>
    public static void RequireCoop(LevelController level, string when, int charsLost = 0)
    {
        RequireRunning(level, when);
        int chars = PlayerChars(level);
        int lower = Monsters(level.World, LevelController.LowerLaneTag);
        int upper = Monsters(level.World, LevelController.UpperLaneTag);
        if (chars < 14 - charsLost || lower < 5 || upper < 5)
            throw new InvalidOperationException(
                $"Coop fronts not full {when}: chars {chars} of 14, monsters {lower} + {upper} (at least 5 + 5).");
    }
}
