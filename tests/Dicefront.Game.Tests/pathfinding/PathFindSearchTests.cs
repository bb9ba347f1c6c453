/*
 * Compares the walks that PathFind produces with those of a plain reference search on random
 * boards. Each round builds a board, lets the char pick its nearest block through InitPath, and
 * then computes the expected steps to that block from its own record of blocks and own chars.
 * Reachable is asked first, as PlainSearch can only deliver a path that exists. The search is
 * depth-first, so the walk need not be the shortest, and the order of Neighbours is part of the
 * result.
 */
namespace Dicefront.Game.Tests.Pathfinding;

/// <summary>The grid search on random boards against the search written out plainly, list scans and all.</summary>
public class PathFindSearchTests
{
    [Theory]
    [InlineData(21, false)]
    [InlineData(22, true)]
    [InlineData(23, false)]
    [InlineData(24, true)]
    public void WalksMatchThePlainSearchOnRandomBoards(int seed, bool enemy)
    {
        var random = new Random(seed);
        var checkedWalks = 0;
        for (var round = 0; round < 40; round++)
        {
            var board = new PathBoard();
            var blocks = new HashSet<(int, int)>();
            var ownChars = new HashSet<(int, int)>();
            for (var x = 0; x < 12; x++)
            {
                for (var y = 1; y <= 17; y++)
                {
                    if (random.NextDouble() < 0.12)
                    {
                        board.AddBlock(x, y);
                        blocks.Add((x, y));
                    }
                }
            }

            (int X, int Y) start;
            do
            {
                // The opponent starts in rows 10 to 18 and the player in rows 0 to 8; the draw
                // repeats until the cell has no block.
                start = (random.Next(12), enemy ? random.Next(10, 19) : random.Next(0, 9));
            }
            while (blocks.Contains(start));

            var (_, eyes) = board.AddChar(start.X, start.Y, enemy);
            ownChars.Add(start);
            for (var i = 0; i < 5; i++)
            {
                var cell = (X: random.Next(12), Y: random.Next(19));
                if (blocks.Contains(cell) || ownChars.Contains(cell)) continue;
                var own = random.Next(2) == 0;
                board.AddChar(cell.X, cell.Y, own ? enemy : !enemy);
                // Chars of the other side are placed but not recorded, because they do not stand
                // in the way of the expected walk.
                if (own) ownChars.Add(cell);
            }

            board.Tick();
            eyes.InitPath(enemy, start.X, start.Y);
            if (eyes._nearBlock is null) continue;

            var end = ((int)eyes._nearBlock.arrayPos.X, (int)eyes._nearBlock.arrayPos.Y);
            // Row 9 is free for neither side. The target block is not free either, so the searches
            // let it through by comparing with the end.
            bool Free(int x, int y) => !ownChars.Contains((x, y)) && !blocks.Contains((x, y)) && (enemy ? y >= 10 : y <= 8);
            var expected = Reachable(Free, start, end) ? PlainSearch(Free, start, end) : [];

            Assert.Equal(expected, PathBoard.Steps(eyes));
            checkedWalks++;
        }

        // Rounds without a near block are skipped, so this makes sure that more than half of the
        // 40 were really compared.
        Assert.True(checkedWalks > 20);
    }

    /// <summary>
    /// Steps stay in columns 0 to 11 and rows 1 to 17, so rows 0 and 18 can be left but not
    /// entered. PlainSearch pushes these onto a stack, so the last one, y + 1, is tried first.
    /// </summary>
    private static IEnumerable<(int X, int Y)> Neighbours((int X, int Y) c)
    {
        if (c.X >= 1) yield return (c.X - 1, c.Y);
        if (c.X <= 10) yield return (c.X + 1, c.Y);
        if (c.Y >= 2) yield return (c.X, c.Y - 1);
        if (c.Y <= 16) yield return (c.X, c.Y + 1);
    }

    private static bool Reachable(Func<int, int, bool> free, (int X, int Y) start, (int X, int Y) end)
    {
        var seen = new HashSet<(int, int)> { start };
        var queue = new Queue<(int X, int Y)>([start]);
        while (queue.TryDequeue(out var c))
        {
            if (c == end) return true;
            foreach (var n in Neighbours(c))
            {
                if ((n == end || free(n.X, n.Y)) && seen.Add(n)) queue.Enqueue(n);
            }
        }

        return false;
    }

    private record struct Loc(int X, int Y, int FromX, int FromY);

    /// <summary>The depth-first search with the growing limit, written out step by step; the steps top first.</summary>
    private static (int X, int Y)[] PlainSearch(Func<int, int, bool> free, (int X, int Y) start, (int X, int Y) end)
    {
        var stack = new Stack<Loc>();
        var visited = new List<Loc>();
        var limit = 2;
        var iteration = 0;
        var found = false;
        while (!found && iteration < 1000)
        {
            stack.Push(new Loc(start.X, start.Y, 0, 0));
            while (stack.Count > 0)
            {
                var loc = stack.Pop();
                visited.Add(loc);
                // Checked before the end test: with limit 2 two cells are expanded, and the third
                // one popped restarts everything with limit 3, even if it is the end.
                if (iteration >= limit)
                {
                    stack.Clear();
                    visited.Clear();
                    iteration = 0;
                    limit++;
                    break;
                }

                if ((loc.X, loc.Y) == end)
                {
                    // Put back so that the walk below can start from it with Peek; on an empty
                    // stack Peek would throw.
                    stack.Push(loc);
                    found = true;
                    break;
                }

                foreach (var n in Neighbours((loc.X, loc.Y)))
                {
                    // Cells still waiting on the stack do not count as visited, so a cell can be
                    // pushed twice with different predecessors.
                    if ((n == end || free(n.X, n.Y)) && !visited.Any(v => v.X == n.X && v.Y == n.Y))
                    {
                        stack.Push(new Loc(n.X, n.Y, loc.X, loc.Y));
                    }
                }

                iteration++;
            }
        }

        var current = stack.Peek();
        var steps = new List<(int X, int Y)>();
        for (var i = 0; i < visited.Count; i++)
        {
            // Goes to the predecessor before recording, which leaves out the end, and the break
            // leaves out the start. From (3, 0) to a block at (3, 3) this collects (3, 2) and (3,
            // 1), and the reversal puts (3, 1) first.
            var from = visited.FirstOrDefault(v => v.X == current.FromX && v.Y == current.FromY);
            current = from;
            if ((current.X, current.Y) == start) break;
            steps.Add((current.X, current.Y));
        }

        steps.Reverse();
        return [.. steps];
    }
}
