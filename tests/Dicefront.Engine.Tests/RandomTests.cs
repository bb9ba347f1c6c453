/*
 * Checks that a World keeps two separate random streams, so draws for looks cannot shift the
 * rules.
 */
namespace Dicefront.Engine.Tests;

public class RandomTests
{
    [Fact]
    public void DrawingForLooksLeavesTheRulesRandomWhereItWas()
    {
        var quiet = new World(new SeededRandom(42));
        var busy = new World(new SeededRandom(42));
        // With one shared stream, these 100 draws would push busy's later numbers out of step.
        for (int i = 0; i < 100; i++) busy.LooksRandom.Range(0f, 1f);

        var rules = Enumerable.Range(0, 20).Select(_ => quiet.Random.Range(0, 1000)).ToArray();
        var rulesAfterLooks = Enumerable.Range(0, 20).Select(_ => busy.Random.Range(0, 1000)).ToArray();
        Assert.Equal(rules, rulesAfterLooks);
        Assert.NotSame(busy.Random, busy.LooksRandom);
    }
}
