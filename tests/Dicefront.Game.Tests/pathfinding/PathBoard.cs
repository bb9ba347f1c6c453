using System.Numerics;
using Dicefront.Engine;
using Dicefront.Game.Battle;
using Dicefront.Game.Pathfinding;
using Dicefront.Game.Units;
using Char = Dicefront.Game.Units.Char;

namespace Dicefront.Game.Tests.Pathfinding;

/// <summary>
/// A bare battle board for the grid search: a world with the battle controller on "GameLevel" (kept
/// disabled, so no battle starts), blocks tagged "Block" in its cells, and chars registered in its slots,
/// each char carrying a <see cref="PathFind"/>.
/// </summary>
public sealed class PathBoard
{
    public PathBoard()
    {
        World = new World(new SeededRandom(7), new MemoryLog());
        var levelObject = World.CreateObject(LevelController.ObjectName);
        Level = levelObject.AddComponent<LevelController>();
        Level.Enabled = false;
    }

    public World World { get; }

    public LevelController Level { get; }

    public Block AddBlock(int x, int y)
    {
        var obj = World.CreateObject($"Block_{x}x{y}");
        obj.Tag = PathFind.BlockTag;
        var block = obj.AddComponent<Block>();
        block.SetArrayPos(x, y);
        obj.Transform.Position = Cell(x, y);
        Level.LevelBlocks[x, y] = obj;
        return block;
    }

    /// <summary>A char of the player's side (in a slot card) or the opponent's side, with its grid search.</summary>
    public (Char Char, PathFind Eyes) AddChar(int x, int y, bool enemy)
    {
        var obj = World.CreateObject(enemy ? "EnemyChar" : "Char");
        obj.Transform.Position = Cell(x, y);
        var ch = obj.AddComponent<Char>();
        ch.isEnemy = enemy;
        ch.SetArrayPos(x, y);
        var eyes = obj.AddComponent<PathFind>();
        ch.CharEyes = eyes;
        if (enemy)
        {
            Level.EnemyBrigada[Array.IndexOf(Level.EnemyBrigada, null)] = ch;
        }
        else
        {
            var card = World.CreateObject("Card").AddComponent<DragItem>();
            card.LinkedChar = ch;
            Level.Brigada[Array.IndexOf(Level.Brigada, null)] = card;
        }

        return (ch, eyes);
    }

    /// <summary>One frame, in which new components start.</summary>
    public void Tick() => World.Tick(0.02f);

    public Vector3 Cell(int x, int y)
    {
        var p = Level.GetWorldPosFromArray(x, y);
        return new Vector3(p.X, p.Y, 0);
    }

    public static (int X, int Y) CellOf(Char ch) => ((int)ch.arrayPos.X, (int)ch.arrayPos.Y);

    public static (int X, int Y)[] Steps(PathFind eyes) => eyes._moovingPath.Select(l => (l._x, l._y)).ToArray();
}
