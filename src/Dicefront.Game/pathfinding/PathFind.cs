using System.Numerics;
using Dicefront.Engine;
using Dicefront.Game.Battle;
using Dicefront.Game.Units;
using Char = Dicefront.Game.Units.Char;

namespace Dicefront.Game.Pathfinding;

/// <summary>
/// A char's grid search ("eyes"): finds the nearest block on the char's half of the board and walks the
/// char towards it one cell per <see cref="InitPath"/>, or tells in which of four directions it lies.
/// The walk is found by a depth-first search over the four neighbours of a cell whose expansion limit
/// grows by one after every attempt that runs out of it.
/// </summary>
public class PathFind : Component
{
    public const string BlockTag = "Block";

    /// <summary>A cell of the search, and the cell it was reached from.</summary>
    public struct Location
    {
        public int _x;
        public int _y;
        public bool _visited;
        public int _fromX;
        public int _fromY;

        public Location(int x, int y, bool visited = false, int fromX = 0, int fromY = 0)
        {
            _x = x;
            _y = y;
            _visited = visited;
            _fromX = fromX;
            _fromY = fromY;
        }

        public override readonly string ToString() => $"({_x}, {_y})";
    }

    private const int Columns = LevelController.SizeX;
    private const int Rows = LevelController.SizeY + 2;
    private const int MiddleRow = 9;
    private const int MaxStack = 1000;
    private const int MaxIterations = 1000;

    public LevelController? LvlCtrl;
    public bool _isEnemy;
    public Location startLoc;
    public Location endLoc;
    public Block? _nearBlock;
    public readonly Stack<Location> _path = new();
    public readonly Stack<Location> _moovingPath = new();
    public readonly List<Location> _visited = new();
    public readonly List<Location> _reversPath = new();
    public Char? _Char;
    public int _iteration;
    public int _limit;

    private bool _walksChar;

    // Index of the first entry of _visited for each cell, or -1: answers CheckVisited and FindInPath
    // for the search's own list without scanning it.
    private readonly int[] _firstVisit = new int[Columns * Rows];
    private readonly List<Location> _neighbours = new(4);
    private readonly List<SceneObject> _blockObjects = new();
    private readonly Queue<int> _reachQueue = new();
    private readonly bool[] _reached = new bool[Columns * Rows];
    private bool _overflow;
    private bool _setUp;

    public PathFind() => Array.Fill(_firstVisit, -1);

    /// <summary>When set, the char's own search step walks by <see cref="InitPath"/> instead of its direction
    /// weights. Also on for every char of a world whose services hold <see cref="PathWalking"/>.</summary>
    public bool WalksChar
    {
        get => _walksChar || (!IsDestroyed && World.Services.Has<PathWalking>());
        set => _walksChar = value;
    }

    protected override void Start() => SetUp();

    /// <summary>Walks the char one step along the stored path or, when none is stored, finds a new path from
    /// cell (<paramref name="x"/>, <paramref name="y"/>) without moving.</summary>
    public void InitPath(bool isEnemy, int x, int y)
    {
        SetUp();
        if (LvlCtrl is null) return;
        if (_moovingPath.Count > 0)
        {
            Step(isEnemy);
            return;
        }

        if (!OnBoard(x, y)) return;
        ComputePath(isEnemy, x, y);
    }

    /// <summary>Chooses the nearest live block of the char's half (row 9 counts for both halves).</summary>
    public void FindNearBlock()
    {
        SetUp();
        _nearBlock = null;
        var best = 1000.0f;
        var own = Transform.Position;
        World.FindAllWithTag(BlockTag, _blockObjects);
        foreach (var obj in _blockObjects)
        {
            var block = obj.GetComponent<Block>();
            if (block is null || block.IsDestroyed || block.isDestroyed) continue;
            var row = (int)block.arrayPos.Y;
            if (_isEnemy)
            {
                if (row < MiddleRow || block.AtackedChar is { IsDestroyed: false }) continue;
            }
            else if (row > MiddleRow)
            {
                continue;
            }

            var there = obj.Transform.Position;
            var distance = Vector2.Distance(new Vector2(own.X, own.Y), new Vector2(there.X, there.Y));
            if (distance < best)
            {
                best = distance;
                _nearBlock = block;
            }
        }
    }

    /// <summary>Forgets the current search; the steps still to walk stay.</summary>
    public void ResetPath()
    {
        _path.Clear();
        _reversPath.Clear();
        ClearVisited();
        _iteration = 0;
        _limit = 1;
    }

    /// <summary>"Up", "Right", "Down" or "Left": where the nearest block lies as the char faces; "Stand" without one.</summary>
    public string FindPathSimple()
    {
        FindNearBlock();
        if (_nearBlock is null) return "Stand";

        var own = Transform.Position;
        var there = _nearBlock.Transform.Position;
        var direction = new Vector2(there.X - own.X, there.Y - own.Y);
        var up = UpDirection();
        var counterClockwise = Math.Atan2((up.X * direction.Y) - (up.Y * direction.X), (up.X * direction.X) + (up.Y * direction.Y)) * 180.0 / Math.PI;
        // Rounded so a block exactly on a diagonal falls on the side the boundaries name.
        var angle = Math.Round(-counterClockwise, 4);
        if (angle < 0) angle += 360;
        if (angle >= 360) angle -= 360;

        if (angle >= 315 || angle <= 45) return "Up";
        if (angle <= 135) return "Right";
        if (angle <= 225) return "Down";
        return "Left";
    }

    /// <summary>One attempt of the search, limited to <see cref="_limit"/> locations taken from the stack.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE0060", Justification = "The given signature: the search works on _path and endLoc")]
    internal bool DFS(Location start_pos, Location end_pos)
    {
        while (_path.Count > 0)
        {
            if (_path.Count > MaxStack)
            {
                _overflow = true;
                return false;
            }

            var loc = _path.Pop();
            loc._visited = true;
            AddVisited(loc);

            if (_iteration >= _limit)
            {
                _path.Clear();
                ClearVisited();
                _iteration = 0;
                _limit++;
                return false;
            }

            if (loc._x == endLoc._x && loc._y == endLoc._y)
            {
                _path.Push(loc);
                return true;
            }

            foreach (var next in GetHeighbours(loc))
            {
                if (CheckVisited(next, _visited)) continue;
                var pushed = next;
                pushed._visited = true;
                pushed._fromX = loc._x;
                pushed._fromY = loc._y;
                _path.Push(pushed);
            }

            _iteration++;
        }

        return false;
    }

    /// <summary>The earliest visit of the cell <paramref name="loc"/> was reached from; all zero when there is none.</summary>
    internal Location FindInPath(Location loc)
    {
        var index = OnBoard(loc._fromX, loc._fromY) ? _firstVisit[Cell(loc._fromX, loc._fromY)] : -1;
        if (index < 0) return default;
        var entry = _visited[index];
        return new Location(entry._x, entry._y, false, entry._fromX, entry._fromY);
    }

    /// <summary>Whether some entry of <paramref name="ngb"/> has the column and row of <paramref name="loc"/>.</summary>
    internal bool CheckVisited(Location loc, List<Location> ngb)
    {
        if (ReferenceEquals(ngb, _visited) && OnBoard(loc._x, loc._y))
        {
            return _firstVisit[Cell(loc._x, loc._y)] >= 0;
        }

        foreach (var entry in ngb)
        {
            if (entry._x == loc._x && entry._y == loc._y) return true;
        }

        return false;
    }

    /// <summary>Whether the search may enter <paramref name="l"/>: the target always; otherwise a cell of the
    /// char's own half with no block and no char of its side.</summary>
    internal bool CheckLocation(Location l)
    {
        if (l._x == endLoc._x && l._y == endLoc._y) return true;
        var level = LvlCtrl;
        if (level is null) return false;
        if (level.CheckCharBusy(l._x, l._y, _isEnemy)) return false;
        if (level.GetBlock(l._x, l._y) is not null) return false;
        return _isEnemy ? l._y >= MiddleRow + 1 : l._y <= MiddleRow - 1;
    }

    /// <summary>The enterable neighbours of <paramref name="pos"/>: left, right, down, up. The list is reused
    /// by the next call.</summary>
    internal List<Location> GetHeighbours(Location pos)
    {
        var list = _neighbours;
        list.Clear();
        AddIfEnterable(list, pos._x >= 1, pos._x - 1, pos._y);
        AddIfEnterable(list, pos._x <= Columns - 2, pos._x + 1, pos._y);
        AddIfEnterable(list, pos._y >= 2, pos._x, pos._y - 1);
        AddIfEnterable(list, pos._y <= Rows - 3, pos._x, pos._y + 1);
        return list;
    }

    private void AddIfEnterable(List<Location> list, bool inside, int x, int y)
    {
        if (!inside) return;
        var loc = new Location(x, y);
        if (CheckLocation(loc)) list.Add(loc);
    }

    private void SetUp()
    {
        if (_setUp) return;
        if (IsDestroyed) return;
        LvlCtrl ??= Find(LevelController.ObjectName)?.GetComponent<LevelController>();
        _Char ??= GetComponent<Char>();
        _setUp = LvlCtrl is not null;
    }

    private void ComputePath(bool isEnemy, int x, int y)
    {
        ResetPath();
        _isEnemy = isEnemy;
        startLoc = new Location(x, y, true);

        FindNearBlock();
        if (_nearBlock is null) return;

        endLoc = new Location((int)_nearBlock.arrayPos.X, (int)_nearBlock.arrayPos.Y);
        _limit++;

        // Without a way to the target every attempt fails until the limit reaches the bound, which takes
        // about half a million steps; the answer (no path) is known at once from the cells the search can enter.
        if (!TargetReachable())
        {
            _iteration = MaxIterations;
            _limit = MaxIterations;
            return;
        }

        _overflow = false;
        while (_iteration < MaxIterations)
        {
            _path.Push(startLoc);
            if (DFS(startLoc, endLoc)) break;
            if (_overflow)
            {
                _path.Clear();
                break;
            }
        }

        if (_path.Count == 0) return;

        while (_path.Count > 0) _reversPath.Add(_path.Pop());

        // Back from the target along the earliest visits. The chain never holds more cells than were visited;
        // bounding it by the stack's size instead would cut long walks short and make the char jump.
        var current = _reversPath[0];
        for (var i = 0; i < _visited.Count; i++)
        {
            current = FindInPath(current);
            if (current._x == startLoc._x && current._y == startLoc._y) break;
            _moovingPath.Push(current);
        }
    }

    private void Step(bool isEnemy)
    {
        var level = LvlCtrl!;
        var next = _moovingPath.Pop();
        if (level.CheckCharBusy(next._x, next._y, isEnemy) || next._y == MiddleRow || level.GetBlock(next._x, next._y) is not null)
        {
            ResetPath();
            return;
        }

        var ch = _Char;
        if (ch is null) return;
        ch.SetArrayPos(next._x, next._y);
        var world = level.GetWorldPosFromArray((int)ch.arrayPos.X, (int)ch.arrayPos.Y);
        Transform.Position = new Vector3(world.X, world.Y, 0);
    }

    // The cells the search can enter from the start, found breadth first with the search's own rules.
    private bool TargetReachable()
    {
        Array.Clear(_reached);
        _reachQueue.Clear();
        var start = Cell(startLoc._x, startLoc._y);
        _reached[start] = true;
        _reachQueue.Enqueue(start);
        while (_reachQueue.TryDequeue(out var cell))
        {
            var x = cell % Columns;
            var y = cell / Columns;
            if (x == endLoc._x && y == endLoc._y) return true;
            foreach (var next in GetHeighbours(new Location(x, y)))
            {
                var index = Cell(next._x, next._y);
                if (_reached[index]) continue;
                _reached[index] = true;
                _reachQueue.Enqueue(index);
            }
        }

        return false;
    }

    private void AddVisited(Location loc)
    {
        if (OnBoard(loc._x, loc._y))
        {
            ref var first = ref _firstVisit[Cell(loc._x, loc._y)];
            if (first < 0) first = _visited.Count;
        }

        _visited.Add(loc);
    }

    private void ClearVisited()
    {
        _visited.Clear();
        Array.Fill(_firstVisit, -1);
    }

    private Vector2 UpDirection()
    {
        var degrees = 0f;
        for (var t = Transform; t is not null; t = t.Parent) degrees += t.LocalRotation;
        var radians = degrees * MathF.PI / 180f;
        return new Vector2(-MathF.Sin(radians), MathF.Cos(radians));
    }

    private static bool OnBoard(int x, int y) => x >= 0 && x < Columns && y >= 0 && y < Rows;

    private static int Cell(int x, int y) => (y * Columns) + x;
}

/// <summary>Registered in a world's services to make every char walk by its grid search.</summary>
public sealed class PathWalking
{
}
