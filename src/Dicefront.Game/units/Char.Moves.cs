namespace Dicefront.Game.Units;

// The three moves: one cell sideways, or one row along the char's half of the board.
public partial class Char
{
    public void SetArrayPos(int x, int y) { }

    public bool MovingSide(string dir) => false;

    public bool MovingUp(string dir) => false;

    public bool MovingDown(string dir) => false;
}
