/*
 * Pins down the behaviour of the keyed binary heap used by the path search, and of NodeFrontier,
 * which offers the same operations. Short tests fix the rules one at a time: the lowest cost comes
 * out first, ties go to the latest arrival, and a key may be present only once. The random test
 * then runs either heap in step with PlainHeap, a simple model kept here, and compares them after
 * every operation. The model's tie handling is therefore part of the expected result, and changing
 * its comparisons changes what the real heaps must do.
 */
using AI.A_Star;

namespace Dicefront.Game.Tests.Pathfinding;

public class BinaryHeapTests
{
    /// <summary>
    /// Order depends on Cost alone, while record equality also covers Key, so the assertions can
    /// tell apart two items that the heap treats as equal.
    /// </summary>
    private readonly record struct Item(string Key, double Cost) : IComparable<Item>
    {
        public int CompareTo(Item other) => Cost.CompareTo(other.Cost);
    }

    private static BinaryHeap<string, Item> NewHeap(int capacity = 4) => new(item => item.Key, capacity);

    [Fact]
    public void AmongEqualItemsTheLastEnqueuedComesFirst()
    {
        var heap = NewHeap();
        heap.Enqueue(new Item("a", 5));
        heap.Enqueue(new Item("b", 3));
        heap.Enqueue(new Item("c", 3));

        // A new item also climbs past an equal parent: b rises over a, then c meets b at the root
        // with cost 3 against 3 and takes its place.
        Assert.Equal(new Item("c", 3), heap.Dequeue());
        Assert.Equal(new Item("b", 3), heap.Dequeue());
        Assert.Equal(new Item("a", 5), heap.Dequeue());
        Assert.Equal(0, heap.Count);
    }

    [Fact]
    public void ModifyBelowTheRootMakesTheItemNext()
    {
        var heap = NewHeap();
        heap.Enqueue(new Item("a", 1));
        heap.Enqueue(new Item("b", 4));
        heap.Enqueue(new Item("c", 6));
        heap.Enqueue(new Item("d", 9));

        // The item d sits at the bottom with cost 9; at 0.5 it has to rise past b and then past a,
        // whose cost is 1.
        heap.Modify(new Item("d", 0.5));

        Assert.Equal(new Item("d", 0.5), heap.Dequeue());
        Assert.Equal("a", heap.Dequeue().Key);
    }

    [Fact]
    public void ModifyAboveTheChildrenSinksTheItem()
    {
        var heap = NewHeap();
        heap.Enqueue(new Item("a", 1));
        heap.Enqueue(new Item("b", 4));
        heap.Enqueue(new Item("c", 6));

        // The root's cost goes from 1 to 10, above both children, so it must sink and come out
        // last.
        heap.Modify(new Item("a", 10));

        Assert.Equal(["b", "c", "a"], [heap.Dequeue().Key, heap.Dequeue().Key, heap.Dequeue().Key]);
    }

    [Fact]
    public void ModifyOfAnUnknownKeyFailsAndLeavesTheHeapAlone()
    {
        var heap = NewHeap();
        heap.Enqueue(new Item("a", 2));
        heap.Enqueue(new Item("b", 1));

        var error = Assert.Throws<KeyNotFoundException>(() => heap.Modify(new Item("x", 0)));

        // The exception's message is exactly this word, and the failed call changes neither the
        // count nor the order.
        Assert.Equal("value", error.Message);
        Assert.Equal(2, heap.Count);
        Assert.Equal("b", heap.Dequeue().Key);
        Assert.Equal("a", heap.Dequeue().Key);
    }

    [Fact]
    public void EnqueueOfAKeyAlreadyInTheHeapIsRefused()
    {
        var heap = NewHeap();
        heap.Enqueue(new Item("a", 2));

        // The refused item is cheaper than the stored one, yet the stored cost of 2 stays: a new
        // cost has to go through Modify.
        Assert.Throws<ArgumentException>("item", () => heap.Enqueue(new Item("a", 1)));
        Assert.Equal(1, heap.Count);
        Assert.True(heap.TryGet("a", out var kept));
        Assert.Equal(2, kept.Cost);
    }

    [Fact]
    public void TryGetFindsOnlyItemsStillInTheHeap()
    {
        var heap = NewHeap();
        heap.Enqueue(new Item("a", 2));
        heap.Enqueue(new Item("b", 1));

        Assert.True(heap.TryGet("a", out var a));
        Assert.Equal(new Item("a", 2), a);
        // This removes b, the cheaper item, so its key must be forgotten as well and the lookup
        // must hand back the default.
        heap.Dequeue();
        Assert.False(heap.TryGet("b", out var gone));
        Assert.Equal(default, gone);
        Assert.False(heap.TryGet("zzz", out _));
    }

    [Fact]
    public void EmptyHeapDequeuesTheDefaultItem()
    {
        var heap = NewHeap(0);

        // An empty heap answers with the default item instead of throwing, and the count must stay
        // at 0 rather than go negative. Capacity 0 is allowed too.
        Assert.Equal(default, heap.Dequeue());
        Assert.Equal(0, heap.Count);
    }

    [Fact]
    public void ClearEmptiesItemsAndKeys()
    {
        var heap = NewHeap();
        heap.Enqueue(new Item("a", 2));
        heap.Enqueue(new Item("b", 1));

        heap.Clear();

        Assert.Equal(0, heap.Count);
        Assert.False(heap.TryGet("a", out _));
        // Reusing the key shows that Clear dropped it from the lookup; a leftover entry would make
        // this Enqueue throw.
        heap.Enqueue(new Item("a", 3));
        Assert.Equal(new Item("a", 3), heap.Dequeue());
    }

    [Fact]
    public void ConstructionChecksItsArguments()
    {
        Assert.Throws<ArgumentNullException>("lookupFunc", () => new BinaryHeap<string, Item>(null!, 1));
        Assert.Throws<ArgumentOutOfRangeException>("capacity", () => new BinaryHeap<string, Item>(i => i.Key, -1));
    }

    [Fact]
    public void SearchFrontierRefusesWhatTheHeapRefuses()
    {
        var frontier = new NodeFrontier(0);
        var target = new Vector2Int(0, 0);
        frontier.Enqueue(new PathNode(new Vector2Int(3, 4), target, 1));

        Assert.Throws<ArgumentException>("item", () => frontier.Enqueue(new PathNode(new Vector2Int(3, 4), target, 0)));
        // (4, 3) differs from the stored (3, 4) but lies on the same anti-diagonal and so shares
        // its hash. The frontier has to compare the positions themselves to see that the key is
        // unknown.
        var error = Assert.Throws<KeyNotFoundException>(() => frontier.Modify(new PathNode(new Vector2Int(4, 3), target, 0)));
        Assert.Equal("value", error.Message);
        Assert.Equal(1, frontier.Count);
        Assert.Equal(new Vector2Int(3, 4), frontier.Dequeue().Position);
        Assert.Equal(default, frontier.Dequeue());
    }

    // Long random runs against a plain swap-by-swap heap: every dequeue must give the same item, ties
    // included, through growth of the arrays and of the key map and across clears.
    // The search's own frontier keeps nodes differently and must behave the same.
    [Theory]
    [InlineData(1, 0, false)]
    [InlineData(2, 16, false)]
    [InlineData(3, 1000, false)]
    [InlineData(1, 0, true)]
    [InlineData(4, 300, true)]
    public void MatchesAPlainHeapOperationForOperation(int seed, int capacity, bool searchFrontier)
    {
        var random = new Random(seed);
        IBinaryHeap<Vector2Int, PathNode> heap = searchFrontier
            ? new NodeFrontier(capacity)
            : new BinaryHeap<Vector2Int, PathNode>(n => n.Position, capacity);
        var model = new PlainHeap();
        var target = new Vector2Int(0, 0);
        for (var step = 0; step < 20000; step++)
        {
            // Few distinct costs so ties are common; positions on anti-diagonals share the public hash.
            var position = new Vector2Int(random.Next(-40, 40), random.Next(-40, 40));
            var node = new PathNode(position, target, random.Next(0, 12) * 0.5);
            var roll = random.Next(100);
            if (roll < 50)
            {
                // The model decides between the two calls, because both heaps refuse to enqueue a
                // known key and to modify an unknown one.
                if (model.Contains(position))
                {
                    heap.Modify(node);
                    model.Modify(node);
                }
                else
                {
                    heap.Enqueue(node);
                    model.Enqueue(node);
                }
            }
            else if (roll < 99)
            {
                // The model cannot dequeue when empty, so the default that the real heap returns
                // is supplied here.
                var expected = model.Count == 0 ? default : model.Dequeue();
                AssertSame(expected, heap.Dequeue());
            }
            else
            {
                heap.Clear();
                model.Clear();
            }

            Assert.Equal(model.Count, heap.Count);
            Assert.Equal(model.Contains(position), heap.TryGet(position, out _));
        }

        // What is left is drained in order, which also checks items that no dequeue in the loop
        // reached.
        while (model.Count > 0)
        {
            AssertSame(model.Dequeue(), heap.Dequeue());
        }
    }

    // Nodes compare by cost alone, so the position tells which of two equal nodes came out.
    private static void AssertSame(PathNode expected, PathNode actual)
    {
        Assert.Equal(expected.Position, actual.Position);
        // Modify replaces the whole node, so a heap that kept the old one would match on position
        // and fail here.
        Assert.Equal(expected.TraverseDistance, actual.TraverseDistance);
    }

    /// <summary>The heap written the obvious way: swaps and a dictionary.</summary>
    private sealed class PlainHeap
    {
        private readonly List<PathNode> items = [];
        /// <summary>
        /// Holds the slot of each position in items. Every move of an item must update it, or
        /// Modify would overwrite the wrong node.
        /// </summary>
        private readonly Dictionary<Vector2Int, int> index = [];

        public int Count => items.Count;

        public bool Contains(Vector2Int key) => index.ContainsKey(key);

        public void Clear()
        {
            items.Clear();
            index.Clear();
        }

        /// <summary>
        /// The position must not be in the heap yet; otherwise two items would share one index
        /// entry.
        /// </summary>
        public void Enqueue(PathNode node)
        {
            items.Add(node);
            index[node.Position] = items.Count - 1;
            Up(items.Count - 1);
        }

        public PathNode Dequeue()
        {
            var top = items[0];
            items[0] = items[^1];
            index[items[0].Position] = 0;
            items.RemoveAt(items.Count - 1);
            // Removal comes after the root's entry is written. With a single item both lines
            // concern the same position, and the reverse order would leave a stale entry behind.
            index.Remove(top.Position);
            Down(0);
            return top;
        }

        public void Modify(PathNode node)
        {
            var i = index[node.Position];
            items[i] = node;
            // An unchanged slot means the node did not rise, so it may have to sink. If it did
            // rise, nothing below its new slot is cheaper.
            if (Up(i) == i)
            {
                Down(i);
            }
        }

        private int Up(int i)
        {
            while (i > 0)
            {
                var p = (i - 1) / 2;
                // Stops only at a strictly cheaper parent, so equal nodes swap and the later one
                // ends up on top.
                if (items[i].CompareTo(items[p]) > 0)
                {
                    break;
                }

                Swap(i, p);
                i = p;
            }

            return i;
        }

        private void Down(int i)
        {
            while (true)
            {
                var best = i;
                if (2 * i + 1 < items.Count && items[2 * i + 1].CompareTo(items[best]) < 0)
                {
                    best = 2 * i + 1;
                }

                // Strict comparison again: with two equal children the left one is chosen, and a
                // node equal to its children stays where it is.
                if (2 * i + 2 < items.Count && items[2 * i + 2].CompareTo(items[best]) < 0)
                {
                    best = 2 * i + 2;
                }

                if (best == i)
                {
                    return;
                }

                Swap(i, best);
                i = best;
            }
        }

        private void Swap(int i, int j)
        {
            (items[i], items[j]) = (items[j], items[i]);
            index[items[i].Position] = i;
            index[items[j].Position] = j;
        }
    }
}
