using Char = Dicefront.Game.Units.Char;

namespace Dicefront.Game.Battle;

/// <summary>
/// A full board for measurements (the tick benchmarks, the desktop's frame benchmark): a level-3 char of
/// seven kinds in every free slot of the player and, in PVE, of the offline opponent.
/// </summary>
public static class BoardFill
{
    /// <summary>The kinds a filled board fields, in slot order.</summary>
    public static readonly string[] Kinds = ["Mechanic", "Ice", "Avanture", "Electro", "Fire", "Wind", "Iron"];

    /// <summary>Summons into every free slot of the first <paramref name="slots"/> of the player's and every free one of the opponent's.</summary>
    public static void Refill(LevelController level, int slots)
    {
        for (int i = 0; i < slots; i++)
        {
            if (level.IsSlotFree(i) && level.SummonChar(Kinds[i % Kinds.Length], i))
                level.Brigada[i]?.LinkedChar?.CharLevelChange(3);
        }
        if (!level.IsPVE) return;
        for (int i = 0; i < level.EnemyBrigada.Length; i++)
        {
            if (level.SummonEnemy(Kinds[Kinds.Length - 1 - i], i)) level.EnemyBrigada[i]!.CharLevelChange(3);
        }
    }

    /// <summary>Chars of the player's squad (both fronts in Coop) alive on the board.</summary>
    public static int PlayerChars(LevelController level)
    {
        int n = 0;
        foreach (var item in level.Brigada)
            if (IsAlive(item is null || item.IsDestroyed ? null : item.LinkedChar)) n++;
        return n;
    }

    /// <summary>Chars of the offline opponent alive on the board.</summary>
    public static int EnemyChars(LevelController level)
    {
        int n = 0;
        foreach (var ch in level.EnemyBrigada)
            if (IsAlive(ch)) n++;
        return n;
    }

    /// <summary>Live blocks of the board in rows <paramref name="fromRow"/> to <paramref name="toRow"/>.</summary>
    public static int Blocks(LevelController level, int fromRow = 0, int toRow = LevelController.SizeY - 1)
    {
        int n = 0;
        for (int y = fromRow; y <= toRow; y++)
            for (int x = 0; x < LevelController.SizeX; x++)
                if (level.GetBlock(x, y) is not null) n++;
        return n;
    }

    private static bool IsAlive(Char? ch) => ch is not null && !ch.IsDestroyed && !ch.isDead && ch.GameObject.Alive;
}
