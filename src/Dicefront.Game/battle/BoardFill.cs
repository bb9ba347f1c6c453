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
}
