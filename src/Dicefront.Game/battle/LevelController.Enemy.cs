using System.Numerics;
using Dicefront.Engine;
using Char = Dicefront.Game.Units.Char;

namespace Dicefront.Game.Battle;

// The offline opponent's summons: its chars start in the top row and stand in EnemyBrigada, without cards.
public partial class LevelController
{
    /// <summary>Draws a kind for the opponent (weaker draws for a losing player in plain PVE) and places it in entry bPos.</summary>
    public bool EnemySummonRandomChar(int bPos)
    {
        if (rndChar is null) return false;
        string name = rndChar.RandomCharFromStartSquad(1, -1, true, Balanced);
        return SummonEnemy(name, bPos);
    }

    /// <summary>Places an opponent char of kind <paramref name="name"/> on a free cell of row 18; true when placed.</summary>
    public bool SummonEnemy(string name, int bPos)
    {
        if (GameChar is null || string.IsNullOrEmpty(name) || bPos < 0 || bPos >= EnemyBrigada.Length) return false;
        // an entry that still holds a char would lose it
        if (EnemyIntelect.Present(EnemyBrigada[bPos]) is not null) return false;
        int row = SizeY + 1;

        int column = -1;
        for (int attempt = 0; attempt < 100; attempt++)
        {
            int x = Random.Range(0, SizeX);
            if (CheckCharBusy(x, row, true)) continue;
            column = x;
            break;
        }
        if (column < 0) return false;

        var pos = GetWorldPosFromArray(column, row);
        var at = new Vector3(pos, 0f);
        var obj = World.Instantiate(GameChar, at);
        var ch = obj.GetComponent<Char>();
        if (ch is null)
        {
            World.Destroy(obj);
            return false;
        }

        LevelBlocks[column, row] = obj;
        ch.isEnemy = true;
        obj.Transform.Position = at;
        ch.SetArrayPos(column, row);
        ch.SetParam(name);
        EnemyBrigada[bPos] = ch;
        return true;
    }
}
