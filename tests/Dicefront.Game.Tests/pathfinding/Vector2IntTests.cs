/*
 * Checks the integer vector under the A* search: its distance estimate, text form, equality, hash
 * and arithmetic.
 */
using AI.A_Star;

namespace Dicefront.Game.Tests.Pathfinding;

public class Vector2IntTests
{
    /// <summary>
    /// The smaller of the two magnitudes is covered by diagonal steps and the rest by straight
    /// ones: (3,-1) takes one diagonal and two straight steps, so 2 + Sqr. Signs do not matter.
    /// </summary>
    [Theory]
    [InlineData(3, -1, 2 + Vector2Int.Sqr)]
    [InlineData(0, 0, 0)]
    [InlineData(-4, 0, 4)]
    [InlineData(0, 5, 5)]
    [InlineData(-2, -2, 2 * Vector2Int.Sqr)]
    [InlineData(1, 4, 3 + Vector2Int.Sqr)]
    public void DistanceEstimateIsOctile(int x, int y, double expected)
    {
        Assert.Equal(expected, new Vector2Int(x, y).DistanceEstimate(), 12);
    }

    /// <summary>
    /// The magnitude of int.MinValue does not fit in an int, and Math.Abs on it would throw, so the
    /// estimate has to be worked out in a wider type.
    /// </summary>
    [Fact]
    public void DistanceEstimateSurvivesTheSmallestInteger()
    {
        var distance = new Vector2Int(int.MinValue, 0).DistanceEstimate();

        Assert.Equal(2147483648.0, distance);
    }

    [Fact]
    public void TextFormShowsBothCoordinates()
    {
        Assert.Equal("(-2, 7)", new Vector2Int(-2, 7).ToString());
    }

    /// <summary>
    /// Swapped coordinates give the same hash, 3, but are not equal, so a hash match alone must not
    /// be taken for equality.
    /// </summary>
    [Fact]
    public void EqualityIsByCoordinatesAndHashIsTheirSum()
    {
        var a = new Vector2Int(1, 2);
        var b = new Vector2Int(1, 2);
        var swapped = new Vector2Int(2, 1);

        Assert.True(a == b);
        Assert.True(a.Equals((object)b));
        Assert.False(a == swapped);
        Assert.True(a != swapped);
        Assert.False(a.Equals(null));
        Assert.Equal(3, a.GetHashCode());
        Assert.Equal(a.GetHashCode(), swapped.GetHashCode());
        Assert.Equal(default(Vector2Int), new Vector2Int(0, 0));
    }

    [Fact]
    public void ArithmeticIsComponentWiseAndKeepsTheHash()
    {
        var sum = new Vector2Int(3, -1) + new Vector2Int(-5, 4);
        var difference = new Vector2Int(3, -1) - new Vector2Int(-5, 4);

        Assert.Equal(new Vector2Int(-2, 3), sum);
        Assert.Equal(1, sum.GetHashCode());
        Assert.Equal(new Vector2Int(8, -5), difference);
        Assert.Equal(3, difference.GetHashCode());
        // The sum wraps round on overflow instead of throwing.
        Assert.Equal(int.MinValue, new Vector2Int(int.MaxValue, 1).GetHashCode());
    }
}
