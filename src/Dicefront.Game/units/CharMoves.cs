using System.Numerics;
using Dicefront.Game.Battle;

namespace Dicefront.Game.Units;

/// <summary>The three moves of a char: one cell sideways, or one row along its half of the board.</summary>
public sealed class CharMoves
{
    private readonly Char _ch;

    public CharMoves(Char ch) => _ch = ch;

    /// <summary>Last row of the player's field and first row of the opponent's.</summary>
    private const int PlayerLastRow = 8;
    private const int EnemyFirstRow = 10;
    private const int EnemyLastRow = 17;


    public bool MovingSide(string dir)
    {
        if (_ch.LvlCtrl == null) return false;
        int x = (int)_ch.arrayPos.X;
        int y = (int)_ch.arrayPos.Y;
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
        if (_ch.LvlCtrl == null) return false;
        int y = NextRow(dir);
        if (y <= 0) y = 1;
        if (y > PlayerLastRow) y = PlayerLastRow;
        return TryMove((int)_ch.arrayPos.X, y);
    }

    /// <summary>A move along the opponent's half, rows 10 to 17.</summary>
    public bool MovingDown(string dir)
    {
        if (_ch.LvlCtrl == null) return false;
        int y = NextRow(dir);
        if (y < EnemyFirstRow) y = EnemyFirstRow;
        if (y > EnemyLastRow) y = EnemyLastRow;
        return TryMove((int)_ch.arrayPos.X, y);
    }

    private int NextRow(string dir)
    {
        int x = (int)_ch.arrayPos.X;
        int y = (int)_ch.arrayPos.Y;
        if (dir == "Down")
        {
            if (_ch.LvlCtrl!.GetBlock(x, y - 1) == null) y--;
        }
        else if (dir == "Up")
        {
            if (_ch.LvlCtrl!.GetBlock(x, y + 1) == null) y++;
        }
        return y;
    }

    private bool TryMove(int x, int y)
    {
        var lvl = _ch.LvlCtrl!;
        if (lvl.CheckCharBusy(x, y, _ch.isEnemy)) return false;
        if (lvl.GetBlock(x, y) != null) return false;
        // a char never steps straight back
        if ((int)_ch.OldPos.X == x && (int)_ch.OldPos.Y == y) return false;

        _ch.OldPos = new Vector2((int)_ch.arrayPos.X, (int)_ch.arrayPos.Y);
        _ch.arrayPos = new Vector2(x, y);
        _ch.Transform.Position = _ch.CellWorld(x, y);
        PlayMoveDust();
        return true;
    }

    private void PlayMoveDust()
    {
        _ch.MoveDustPS?.Play();
    }
}
