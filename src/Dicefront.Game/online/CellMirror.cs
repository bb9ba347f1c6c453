using System.Numerics;
using Dicefront.Game.Battle;

namespace Dicefront.Game.Online;

/// <summary>
/// Each player sees its own half at the bottom, so a cell from the other device is turned round:
/// (SizeX − 1 − x, SizeY + 1 − y), truncated to whole cells. (0, 0), which writers send for "no cell",
/// turns into (11, 18) and (−1, −1) into (12, 19): both lie outside the block rows.
/// </summary>
public static class CellMirror
{
    public static (int X, int Y) FromOther(Vector2 cell) =>
        ((int)(BoardGeometry.SizeX - 1 - cell.X), (int)(BoardGeometry.SizeY + 1 - cell.Y));

    public static Vector2 FromOtherVector(Vector2 cell)
    {
        var (x, y) = FromOther(cell);
        return new Vector2(x, y);
    }
}
