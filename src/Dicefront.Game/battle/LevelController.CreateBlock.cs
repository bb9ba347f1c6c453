using System.Numerics;
using Dicefront.Game.Units;

namespace Dicefront.Game.Battle;

// Building one block of a PVE or PVP board.
public partial class LevelController
{
    /// <summary>Picture code of a treasure block (and a treasure monster).</summary>
    public const int TreasurePictureCode = 100;
    /// <summary>Picture code of the reinforced blocks of rows 6 and 12 in plain PVE.</summary>
    public const int ReinforcedPictureCode = 103;
    /// <summary>Coins every PVP block pays.</summary>
    public const int PVPBlockCost = 20;
    /// <summary>Bombs appear from this wave on (PVE only).</summary>
    public const int FirstBombWave = 5;

    /// <summary>
    /// Creates the block of cell (x, y) under the controller at <paramref name="sPos"/> plus the cell's offset,
    /// stores it in the board and sets its health, rewards, weight and picture for the current wave.
    /// </summary>
    public Block? CreateBlock(Vector3 sPos, int x, int y)
    {
        if (x < 0 || x >= SizeX || y < 1 || y > SizeY) return null;
        var template = GameBock ?? BlockTemplates.GameBock;
        var obj = World.Instantiate(template, Vector3.Zero, GameObject);
        var blk = obj.GetComponent<Block>();
        if (blk == null)
        {
            World.Destroy(obj);
            return null;
        }

        int wave = GameWave.GetValue();
        LevelBlocks[x, y] = obj;
        blk.SetArrayPos(x, y);
        int h = blk.BaseHealth * wave;
        blk.SetHealth(h);
        blk.BlockEnergy = 1;
        obj.Name = "Block_" + x + "x" + y;

        bool pve = BattleMode == ModePVE;
        bool pvp = BattleMode == ModePVP;

        if (pve && wave >= FirstBombWave)
        {
            if (y >= 4 && y <= 6 && !bombPlayerInstalled && CharsClasses.randomChance(Random, 2))
            {
                blk.isBomb = true;
                bombPlayerInstalled = true;
            }
            else if (y >= 12 && y <= 14 && !bombEnemyInstalled && CharsClasses.randomChance(Random, 2))
            {
                blk.isBomb = true;
                bombEnemyInstalled = true;
            }
        }

        obj.Tag = "Block";
        if (pvp) blk.Cost = PVPBlockCost;

        obj.Transform.Position = sPos + new Vector3(x * BlockSize.X, y * BlockSize.Y, 0f);

        switch (y)
        {
            case 9:
                blk.BlockMass = 2;
                if (pve)
                {
                    blk.Adamant = 2;
                    if (x == 5 || x == 6) blk.BlockMass = 10;
                }
                break;
            case 7 or 8 or 10 or 11:
                if (pve) blk.Adamant = 2;
                blk.BlockMass = 2;
                break;
            case 4 or 5 or 6 or 12 or 13 or 14:
                blk.BlockMass = 2;
                break;
        }

        int hlt = y <= 9 ? y * h : (SizeY + 1 - y) * h;
        if (pve) hlt += Random.Range(hlt / -3, hlt / 3);
        else if (pvp) hlt *= 3;
        blk.SetHealth(hlt);

        if (pve && y == 9 && (x == 5 || x == 6))
        {
            blk.SetSprite(GetSprite(TreasurePictureCode));
            blk.Adamant = 10;
            blk.SetHealth(blk.BaseHealth * wave * 50 + Random.Range(-100, 100));
        }
        else blk.SetSprite(GetSprite(y));

        if (IsPlainPVE && (y == 6 || y == 12))
        {
            blk.SetHealth(blk.GetHealth() * 5);
            blk.SetSprite(GetSprite(ReinforcedPictureCode));
        }

        return blk;
    }
}
