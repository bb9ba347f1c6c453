using System.Numerics;
using Dicefront.Engine;
using Dicefront.Game.Battle;
using Dicefront.Game.Storage;
using Dicefront.Game.Tests.Fixtures;
using Dicefront.Game.Units;
using Char = Dicefront.Game.Units.Char;

namespace Dicefront.Game.Tests.Units;

/// <summary>
/// A battle scene with an empty board on which a test places blocks and chars where it wants them.
/// The controller's own routines (end checks, countdowns) are stopped so only the chars act.
/// </summary>
public sealed class CharBoard
{
    public BattleFixture Fixture { get; }
    public LevelController Level => Fixture.Level;
    public World World => Fixture.World;

    public CharBoard(int mode = LevelController.ModePVE, int seed = 1234, Action<PlayerPrefsSafe>? prefs = null)
    {
        Fixture = BattleFixture.Battle(mode, seed, prefs);
        var level = Level;
        level.CancelInvoke();
        // the offline opponent would summon into the staged board
        var opponents = new List<EnemyIntelect>();
        World.FindObjectsOfType(opponents, includeInactive: true);
        foreach (var ai in opponents)
        {
            ai.CancelInvoke();
            ai.Enabled = false;
        }
        for (int x = 0; x < LevelController.SizeX; x++)
            for (int y = 0; y < LevelController.SizeY + 2; y++)
            {
                var obj = level.LevelBlocks[x, y];
                if (obj is not null && !obj.IsDestroyed) World.DestroyImmediate(obj);
                level.LevelBlocks[x, y] = null;
            }
        Fixture.Tick(0f);
    }

    public void Run(float seconds) => Fixture.Run(seconds);

    /// <summary>A block in cell (x, y) with the given health.</summary>
    public Block PlaceBlock(int x, int y, int health = 100000, string? tag = null)
    {
        var level = Level;
        var pos = level.GetWorldPosFromArray(x, y);
        var obj = World.Instantiate(BlockTemplates.GameBock, new Vector3(pos, 0f), level.GameObject);
        obj.Transform.Position = new Vector3(pos, 0f);
        if (tag is not null) obj.Tag = tag;
        var block = obj.GetComponent<Block>()!;
        block.SetArrayPos(x, y);
        block.Health = health;
        level.LevelBlocks[x, y] = obj;
        return block;
    }

    /// <summary>A Coop monster of a lane ("PlayerMonster" or "EnemyMonster") at a world height.</summary>
    public Block PlaceMonster(string lane, float height, int health = 1000, float column = 5)
    {
        var level = Level;
        var obj = World.Instantiate(BlockTemplates.GameBock, Vector3.Zero, level.GameObject);
        obj.Tag = lane;
        obj.Transform.Position = new Vector3(level.GetWorldPosFromArray(column, 0).X, height, 0f);
        var block = obj.GetComponent<Block>()!;
        block.Health = health;
        block.MonsterDir = lane == "PlayerMonster" ? 1 : -1;
        block.MonsterSpeed = 0f;
        return block;
    }

    /// <summary>A player's char of the kind in slot <paramref name="slot"/>, moved to cell (x, y).</summary>
    public Char PlayerChar(string kind, int x, int y, int slot = 0)
    {
        var level = Level;
        Assert.True(level.SummonChar(kind, slot), "the summon placed no char");
        var ch = level.Brigada[slot]!.LinkedChar!;
        MoveTo(ch, x, y);
        return ch;
    }

    /// <summary>An opponent's char of the kind in its slot <paramref name="slot"/> on cell (x, y).</summary>
    public Char EnemyChar(string kind, int x, int y, int slot = 0)
    {
        var level = Level;
        var pos = level.GetWorldPosFromArray(x, y);
        var obj = World.Instantiate(CharTemplate.GameChar, new Vector3(pos, 0f));
        var ch = obj.GetComponent<Char>()!;
        ch.isEnemy = true;
        ch.SetArrayPos(x, y);
        level.EnemyBrigada[slot] = ch;
        ch.SetParam(kind);
        return ch;
    }

    public void MoveTo(Char ch, int x, int y)
    {
        foreach (var cell in new[] { ((int)ch.arrayPos.X, (int)ch.arrayPos.Y) })
            if (Level.LevelBlocks[cell.Item1, cell.Item2] == ch.GameObject) Level.LevelBlocks[cell.Item1, cell.Item2] = null;
        ch.SetArrayPos(x, y);
        ch.Transform.Position = new Vector3(Level.GetWorldPosFromArray(x, y), 0f);
    }

    /// <summary>The cell a char stands on.</summary>
    public static (int X, int Y) Cell(Char ch) => ((int)ch.arrayPos.X, (int)ch.arrayPos.Y);
}

/// <summary>Answers every integer draw with the same value (clamped into the range); floats the minimum.</summary>
public sealed class FixedRandom : IRandom
{
    private readonly int _value;

    public FixedRandom(int value) => _value = value;

    public int Range(int min, int maxExclusive) => maxExclusive <= min ? min : Math.Clamp(_value, min, maxExclusive - 1);

    public float Range(float min, float maxInclusive) => min;
}
