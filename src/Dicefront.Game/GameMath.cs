namespace Dicefront.Game;

/// <summary>The game's one rounding rule: to the nearest integer, halves to the even neighbour.</summary>
public static class GameMath
{
    public static int RoundHalfEven(double value) => (int)Math.Round(value, MidpointRounding.ToEven);

    public static int RoundHalfEven(float value) => (int)MathF.Round(value, MidpointRounding.ToEven);
}
