using System.Numerics;
using Dicefront.Engine;
using Dicefront.Game.Battle;

namespace Dicefront.Game.Units;

/// <summary>
/// A char's damage dealer: turns a hit into a block's damage step (now or after a delay), rolls the separate
/// critical hits of a splash, wakes the boss when its sensor is hit and records splash hits for the stream.
/// </summary>
public partial class CharAttackBlock : Component
{
    public Char? MainChar;
    public LevelController? LvlCtrl;
    // the values of the splash stream are in CharAttackBlock.Stream.cs
    /// <summary>Flips with every splash recorded for the stream (kept on this device only).</summary>
    public bool netDelayUpdate;

    /// <summary>The cell recorded for an empty neighbour of a splash.</summary>
    public static readonly Vector2 NoCell = new(-1, -1);

    protected override void Awake()
    {
        MainChar ??= GetComponent<Char>();
        if (MainChar != null && MainChar.isLobby) return;
        LvlCtrl = LevelController.Of(World);
    }

    private bool IsCoop => LvlCtrl != null && LvlCtrl.IsCoop;

    /// <summary>One hit on one block, now or after <paramref name="delayTime"/> seconds.</summary>
    public void SetBlockDirectDamage(Block? blk, int dmg, bool isCrit, float delayTime, Char? chr)
    {
        if (blk == null) return;
        if (blk.isBossSensor)
        {
            // the sensor only wakes the boss; it takes no damage
            LvlCtrl?.BossAllarm.Raise();
            return;
        }
        if (delayTime != 0f) blk.DelayDamage(dmg, isCrit, delayTime, chr);
        else blk.DirectDamage(dmg, isCrit, chr, false, MainChar != null && MainChar.isEnemy);
    }

    /// <summary>
    /// The splash of one attack on the four neighbours of the target: each present block rolls its own
    /// critical hit and takes its damage after <paramref name="delayTime"/> seconds.
    /// </summary>
    public void SetBlockSplashDamge(Block? blk1, Block? blk2, Block? blk3, Block? blk4, int dmg, int CritDamage, float delayTime, Char? chr)
    {
        if (IsCoop) return;
        if (IsSensor(blk1) || IsSensor(blk2) || IsSensor(blk3) || IsSensor(blk4))
        {
            LvlCtrl?.BossAllarm.Raise();
            return;
        }

        int chance = MainChar?.CritChance ?? 0;
        // every neighbour draws, present or not, so both devices stay in step
        bool c1 = CharsClasses.randomChance(Random, chance);
        bool c2 = CharsClasses.randomChance(Random, chance);
        bool c3 = CharsClasses.randomChance(Random, chance);
        bool c4 = CharsClasses.randomChance(Random, chance);
        int d1 = c1 ? CritDamage : dmg;
        int d2 = c2 ? CritDamage : dmg;
        int d3 = c3 ? CritDamage : dmg;
        int d4 = c4 ? CritDamage : dmg;

        if (MainChar != null && Ownership.Streams(LvlCtrl, MainChar.IsMine))
        {
            _net = new SplashStreamState
            {
                Cell1 = CellOf(blk1),
                Cell2 = CellOf(blk2),
                Cell3 = CellOf(blk3),
                Cell4 = CellOf(blk4),
                Damage1 = d1,
                Damage2 = d2,
                Damage3 = d3,
                Damage4 = d4,
                IsCrit1 = c1,
                IsCrit2 = c2,
                IsCrit3 = c3,
                IsCrit4 = c4,
                DelayTime = delayTime,
            };
            netDelayUpdate = !netDelayUpdate;
        }

        SetBlockDamage(blk1, blk2, blk3, blk4, c1, c2, c3, c4, d1, d2, d3, d4, delayTime, chr);
    }

    /// <summary>Delayed hits on up to four blocks, each with its own damage and critical flag.</summary>
    public void SetBlockDamage(Block? blk1, Block? blk2, Block? blk3, Block? blk4, bool isCrit1, bool isCrit2, bool isCrit3, bool isCrit4,
        int dmg1, int dmg2, int dmg3, int dmg4, float delayTime, Char? chr)
    {
        blk1?.DelayDamage(dmg1, isCrit1, delayTime, chr);
        blk2?.DelayDamage(dmg2, isCrit2, delayTime, chr);
        blk3?.DelayDamage(dmg3, isCrit3, delayTime, chr);
        blk4?.DelayDamage(dmg4, isCrit4, delayTime, chr);
    }

    private static bool IsSensor(Block? b) => b != null && b.isBossSensor;

    private static Vector2 CellOf(Block? b) => b != null ? b.arrayPos : NoCell;
}
