using System.Numerics;
using Dicefront.Engine;

namespace Dicefront.Game.Battle;

/// <summary>
/// Where the board sits in the world. Every cell is 2.4 units square; column 0..11 is centred on x = 0,
/// and the rows climb from −19.9 so that row 9 lands at 1.7 and row 10 at 4.1, which is what the Coop
/// heights (defence line, lines where lives are lost, help ranges) were tuned for.
/// The controller "GameLevel" stands at <see cref="Origin"/>; the camera frames <see cref="Bounds"/>.
/// </summary>
public static class BoardGeometry
{
    public const int SizeX = 12;
    /// <summary>Rows that can hold blocks are 1..SizeY; rows 0 and SizeY + 1 are the start rows.</summary>
    public const int SizeY = 17;
    public const int Rows = SizeY + 2;

    public const float CellSize = 2.4f;
    /// <summary>World x of the centre of column 0.</summary>
    public const float OriginX = -5.5f * CellSize;
    /// <summary>World y of the centre of row 0.</summary>
    public const float OriginY = -19.9f;

    /// <summary>Coop: monsters are aimed at by their distance to this height.</summary>
    public const float CoopDefenceLine = 2.87f;
    /// <summary>Coop: a monster walking up costs a life at this height or above.</summary>
    public const float CoopLifeLineUp = 1.5f;
    /// <summary>Coop: a monster walking down costs a life at this height or below.</summary>
    public const float CoopLifeLineDown = 4.5f;
    /// <summary>Coop: second-front chars help against lower-lane monsters above this height.</summary>
    public const float CoopHelpAbove = -3f;
    /// <summary>Coop: first-front chars help against upper-lane monsters below this height.</summary>
    public const float CoopHelpBelow = 8f;

    public static Vector3 Origin => new(OriginX, OriginY, 0f);

    /// <summary>World centre of cell (x, y); fractional cells (a boss on a corner) work too.</summary>
    public static Vector2 CellCenter(float x, float y) => new(OriginX + x * CellSize, OriginY + y * CellSize);

    /// <summary>True for a cell of the board, start rows included.</summary>
    public static bool InBoard(int x, int y) => x >= 0 && x < SizeX && y >= 0 && y < Rows;

    /// <summary>The cell whose centre is nearest to a world position (may lie outside the board).</summary>
    public static (int X, int Y) CellAt(Vector2 world) =>
        ((int)MathF.Round((world.X - OriginX) / CellSize), (int)MathF.Round((world.Y - OriginY) / CellSize));

    /// <summary>
    /// Where the board appears on the 1080 × 1920 canvas, between the top bar and the squad panel: the
    /// camera maps <see cref="Bounds"/> onto this rectangle (same 12 : 19 aspect, so cells stay square).
    /// </summary>
    public static Rect CanvasViewport => new((Canvas.ReferenceWidth - ViewportHeight * SizeX / Rows) / 2f, ViewportBottom, ViewportHeight * SizeX / Rows, ViewportHeight);

    /// <summary>Canvas y of the board's bottom edge: the squad panel lies below it.</summary>
    public const float ViewportBottom = 400f;
    /// <summary>Canvas height of the board: up to the top bar.</summary>
    public const float ViewportHeight = 1400f;

    /// <summary>The board's outer edges in world units: left, bottom, right, top.</summary>
    public static (float Left, float Bottom, float Right, float Top) Bounds =>
        (OriginX - CellSize / 2, OriginY - CellSize / 2, OriginX + (SizeX - 0.5f) * CellSize, OriginY + (Rows - 0.5f) * CellSize);
}
