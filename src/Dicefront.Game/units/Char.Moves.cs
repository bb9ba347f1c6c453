using System.Numerics;
using Dicefront.Game.Battle;

namespace Dicefront.Game.Units;

// The three moves: one cell sideways, or one row along the char's half of the board.
public partial class Char
{
    /// <summary>Last row of the player's field and first row of the opponent's.</summary>
    private const int PlayerLastRow = 8;
    private const int EnemyFirstRow = 10;
    private const int EnemyLastRow = 17;

    /// <summary>Stores the cell; the scene object stays where it is.</summary>
    public void SetArrayPos(int x, int y) => arrayPos = new Vector2(x, y);

    public bool MovingSide(string dir)
    {
        if (LvlCtrl == null) return false;
        int x = (int)arrayPos.X;
        int y = (int)arrayPos.Y;
        if (dir == "Right") x++;
        else if (dir == "Left") x--;
        if (x < 0) x = 0;
        // from the last column "Right" aims one column to the left
        if (x > LevelController.SizeX - 1) x = LevelController.SizeX - 2;
        return TryMove(x, y);
    }

    /// <summary>A move along the player's half, rows 1 to 8.</summary>
    public bool MovingUp(string dir)
    {
        if (LvlCtrl == null) return false;
        int y = NextRow(dir);
        if (y <= 0) y = 1;
        if (y > PlayerLastRow) y = PlayerLastRow;
        return TryMove((int)arrayPos.X, y);
    }

    /// <summary>A move along the opponent's half, rows 10 to 17.</summary>
    public bool MovingDown(string dir)
    {
        if (LvlCtrl == null) return false;
        int y = NextRow(dir);
        if (y < EnemyFirstRow) y = EnemyFirstRow;
        if (y > EnemyLastRow) y = EnemyLastRow;
        return TryMove((int)arrayPos.X, y);
    }

    private int NextRow(string dir)
    {
        int x = (int)arrayPos.X;
        int y = (int)arrayPos.Y;
        if (dir == "Down")
        {
            if (LvlCtrl!.GetBlock(x, y - 1) == null) y--;
        }
        else if (dir == "Up")
        {
            if (LvlCtrl!.GetBlock(x, y + 1) == null) y++;
        }
        return y;
    }

    private bool TryMove(int x, int y)
    {
        var lvl = LvlCtrl!;
        if (lvl.CheckCharBusy(x, y, isEnemy)) return false;
        if (lvl.GetBlock(x, y) != null) return false;
        // a char never steps straight back
        if ((int)OldPos.X == x && (int)OldPos.Y == y) return false;

        OldPos = new Vector2((int)arrayPos.X, (int)arrayPos.Y);
        arrayPos = new Vector2(x, y);
        Transform.Position = CellWorld(x, y);
        PlayMoveDust();
        return true;
    }

    private void PlayMoveDust()
    {
        MoveDustPS?.Play();
    }
}
