using AI.A_Star;

namespace Dicefront.Game.Tests.Pathfinding;

public class HashIndexTests
{
    // A table of sixteen slots kept near half full: probe runs wrap around its end all the time,
    // which is where removal has to shift entries back correctly.
    [Theory]
    [InlineData(5)]
    [InlineData(6)]
    public void SmallTableMatchesAHashSetThroughAddsRemovesAndClears(int seed)
    {
        var random = new Random(seed);
        var table = new HashIndex<Vector2Int, int>(0);
        var model = new HashSet<Vector2Int>();
        for (var step = 0; step < 50000; step++)
        {
            var key = new Vector2Int(random.Next(-6, 6), random.Next(-6, 6));
            var slot = table.Find(key);
            Assert.Equal(model.Contains(key), slot >= 0);
            if (slot >= 0 && (model.Count > 6 || random.Next(2) == 0))
            {
                table.RemoveAt(slot, null);
                model.Remove(key);
            }
            else if (slot < 0 && model.Count < 8)
            {
                table.FindOrAdd(key, out var added);
                Assert.True(added);
                model.Add(key);
            }
            else if (random.Next(500) == 0)
            {
                table.Clear();
                model.Clear();
            }

            Assert.Equal(model.Count, table.Count);
        }

        foreach (var key in model)
        {
            Assert.True(table.Find(key) >= 0);
        }
    }
}
