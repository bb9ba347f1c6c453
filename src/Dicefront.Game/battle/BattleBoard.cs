using System.Numerics;
using Dicefront.Engine;
using Dicefront.Game.Units;
using Char = Dicefront.Game.Units.Char;

namespace Dicefront.Game.Battle;

/// <summary>
/// The battle's board: the cells and what stands on them, both sides' slots, the look-ups the rules ask
/// (block of a cell, char on a cell, a random slot), and the mapping between cells and world positions.
/// It holds no rules of its own; the controller and its flows change it.
/// </summary>
public sealed class BattleBoard
{
    public const int SizeX = BoardGeometry.SizeX;
    public const int SizeY = BoardGeometry.SizeY;
    /// <summary>Coop slots from this index on form the second front (row 10).</summary>
    public const int SecondFrontSlot = 7;

    private readonly LevelController _level;
    private readonly Block?[,] _blockCache = new Block?[SizeX, SizeY + 2];
    private readonly SceneObject?[,] _blockCacheObj = new SceneObject?[SizeX, SizeY + 2];

    public BattleBoard(LevelController level) => _level = level;

    /// <summary>Cells (x, y), rows 0..18; a cell holds at most one object.</summary>
    public SceneObject?[,] LevelBlocks = new SceneObject?[SizeX, SizeY + 2];
    /// <summary>Width and height of one cell in world units.</summary>
    public Vector2 BlockSize = new(BoardGeometry.CellSize, BoardGeometry.CellSize);
    /// <summary>The player's slot cards (7, or 14 in Coop).</summary>
    public DragItem?[] Brigada = new DragItem?[7];
    /// <summary>The opponent's chars, which have no cards.</summary>
    public Char?[] EnemyBrigada = new Char?[7];
    /// <summary>Block pictures: the "block" picture's variant for each index of the picture table.</summary>
    public int[] Sprites = [0, 1, 2, 3, 4, 5, 6, 7, 8];

    /// <summary>Empties the cells and makes the slots for the mode (Coop has two fronts of seven).</summary>
    public void Reset(bool coop)
    {
        Brigada = new DragItem?[coop ? 2 * SecondFrontSlot : SecondFrontSlot];
        EnemyBrigada = new Char?[SecondFrontSlot];
        BlockSize = new Vector2(BoardGeometry.CellSize, BoardGeometry.CellSize);
        LevelBlocks = new SceneObject?[SizeX, SizeY + 2];
    }

    // ---- cells ----

    /// <summary>The live block of cell (x, y) in rows 1..17, or none.</summary>
    public Block? GetBlock(int x, int y)
    {
        if (y < 1 || y > SizeY || x < 0 || x >= SizeX) return null;
        var obj = LevelBlocks[x, y];
        if (obj is null || !obj.Alive) return null;
        Block? block;
        if (ReferenceEquals(_blockCacheObj[x, y], obj)) block = _blockCache[x, y];
        else
        {
            block = obj.GetComponent<Block>();
            _blockCacheObj[x, y] = obj;
            _blockCache[x, y] = block;
        }
        if (block is null || block.IsDestroyed || block.isDestroyed) return null;
        return block;
    }

    /// <summary>The side's char standing on (x, y), looked up through the slots in index order.</summary>
    public Char? GetCharFromPos(int x, int y, bool isEnemy)
    {
        if (y < 0 || y > SizeY + 1 || x < 0 || x >= SizeX) return null;
        if (isEnemy)
        {
            var slots = EnemyBrigada;
            for (int i = 0; i < slots.Length; i++)
            {
                var ch = slots[i];
                if (ch is null || ch.IsDestroyed) continue;
                if ((int)ch.arrayPos.X == x && (int)ch.arrayPos.Y == y) return ch;
            }
            return null;
        }
        var items = Brigada;
        for (int i = 0; i < items.Length; i++)
        {
            var ch = LinkedCharOf(items[i]);
            if (ch is null) continue;
            if ((int)ch.arrayPos.X == x && (int)ch.arrayPos.Y == y) return ch;
        }
        return null;
    }

    public bool CheckCharBusy(int x, int y, bool isEnemy) => GetCharFromPos(x, y, isEnemy) is not null;

    /// <summary>A random free column of <paramref name="row"/> for a side's new char (100 draws), or −1.</summary>
    public int FreeColumn(int row, bool isEnemy, IRandom random)
    {
        for (int attempt = 0; attempt < 100; attempt++)
        {
            int x = random.Range(0, SizeX);
            if (!CheckCharBusy(x, row, isEnemy)) return x;
        }
        return -1;
    }

    /// <summary>Fractional cells place a 2 × 2 boss on the corner of its four cells.</summary>
    public Vector2 GetWorldPosFromArray(float x, float y)
    {
        var p = _level.Transform.Position;
        return new Vector2(p.X + x * BlockSize.X, p.Y + y * BlockSize.Y);
    }

    /// <summary>The block picture for a row number or a picture code (100 treasure, 101/102 generators, 103 reinforced).</summary>
    public int GetSprite(int y, bool pve)
    {
        int index = y switch
        {
            100 => 3,
            101 => 5,
            102 => 6,
            103 => 8,
            >= 1 and <= 3 or >= 15 and <= 17 => 0,
            >= 4 and <= 6 or >= 12 and <= 14 => 1,
            7 or 8 or 10 or 11 => pve ? 2 : 0,
            9 => pve ? 4 : 1,
            _ => 0,
        };
        var sprites = Sprites;
        return index < sprites.Length ? sprites[index] : index;
    }

    // ---- slots ----

    /// <summary>A slot is free when it holds nothing, its card is gone, or its card is marked destroyed.</summary>
    public bool IsSlotFree(int slot)
    {
        if (slot < 0 || slot >= Brigada.Length) return false;
        var item = Brigada[slot];
        return item is null || item.IsDestroyed || !item.GameObject.Alive || item.isDestr;
    }

    /// <summary>The char of a slot card, or none when the slot is empty or its card or char is gone.</summary>
    public static Char? LinkedCharOf(DragItem? item)
    {
        if (item is null || item.IsDestroyed) return null;
        var ch = item.LinkedChar;
        return ch is null || ch.IsDestroyed ? null : ch;
    }

    /// <summary>The slot card standing for a player's char, or none.</summary>
    public static DragItem? CardOf(Char ch)
    {
        var card = ch.LinkedBrigadaChar;
        return card is null || card.IsDestroyed ? null : card;
    }

    /// <summary>The start cell of a slot: slots 0..5 on the even columns, slot 6 in the last column.</summary>
    public static int StartColumnOfSlot(int slot) => slot < 6 ? slot * 2 : SizeX - 1;

    /// <summary>
    /// A random slot whose char is not of kind <paramref name="charName"/>, or −1. "None" asks whether the
    /// side has any char; "Boss" picks a boss's victim (in Coop each boss aims at its own front).
    /// </summary>
    public int GetRandomCharNumberFromBrigada(bool isEnemy, string charName, bool coop, IRandom random)
    {
        Span<int> found = stackalloc int[16];
        int count = 0;
        bool bossInCoop = coop && charName == "Boss";
        if (!isEnemy || bossInCoop)
        {
            int from = 0, to = Brigada.Length;
            if (bossInCoop)
            {
                from = isEnemy ? SecondFrontSlot : 0;
                to = isEnemy ? Math.Min(Brigada.Length, 2 * SecondFrontSlot) : Math.Min(Brigada.Length, SecondFrontSlot);
            }
            for (int i = from; i < to && count < found.Length; i++)
            {
                var item = Brigada[i];
                if (item is null || item.isDestr) continue;
                var ch = LinkedCharOf(item);
                if (ch is null || ch.isDead || ch.CharName == charName) continue;
                found[count++] = i;
            }
        }
        else
        {
            for (int i = 0; i < EnemyBrigada.Length && count < found.Length; i++)
            {
                var ch = EnemyBrigada[i];
                if (ch is null || ch.IsDestroyed || ch.isDead || ch.CharName == charName) continue;
                found[count++] = i;
            }
        }
        return count == 0 ? -1 : found[random.Range(0, count)];
    }

    /// <summary>True when the player has a living char on the board. Unlike the random pick, it draws nothing.</summary>
    public bool HasPlayerChar()
    {
        foreach (var item in Brigada)
        {
            if (item is null || item.isDestr) continue;
            if (LinkedCharOf(item) is { isDead: false }) return true;
        }
        return false;
    }

    /// <summary>
    /// False when neither side can act: every char of both sides is of stone, and no side has an empty
    /// slot together with the coins to summon into it (an empty slot nobody can fill moves nothing).
    /// </summary>
    public bool CheckPlayerAndEnemyGorgonaStan()
    {
        bool playerCanSummon = _level.Player.AffordsSummon;
        bool playerActive = false;
        foreach (var item in Brigada)
        {
            var ch = LinkedCharOf(item);
            if (ch is null ? playerCanSummon : !ch.isFreeze)
            {
                playerActive = true;
                break;
            }
        }
        bool enemyCanSummon = _level.Enemy.AffordsSummon;
        bool enemyActive = false;
        foreach (var ch in EnemyBrigada)
        {
            if ((ch is null || ch.IsDestroyed) ? enemyCanSummon : !ch.isFreeze)
            {
                enemyActive = true;
                break;
            }
        }
        return playerActive || enemyActive;
    }

    /// <summary>Puts every char of both sides back on its slot's start cell for the new wave.</summary>
    public void MoveCharsToStart()
    {
        var items = Brigada;
        for (int j = 0; j < items.Length && j < SecondFrontSlot; j++)
            ReturnToStart(LinkedCharOf(items[j]), StartColumnOfSlot(j), 0);
        var enemies = EnemyBrigada;
        for (int j = 0; j < enemies.Length && j < SecondFrontSlot; j++)
        {
            var ch = enemies[j];
            ReturnToStart(ch is null || ch.IsDestroyed ? null : ch, StartColumnOfSlot(j), SizeY + 1);
        }
    }

    private void ReturnToStart(Char? ch, int x, int y)
    {
        if (ch is null) return;
        ch.SetArrayPos(x, y);
        ch.AttackedBlock = null;
        var pos = GetWorldPosFromArray(x, y);
        ch.Transform.Position = new Vector3(pos, ch.Transform.Position.Z);
        ch.RestartWave();
    }
}
