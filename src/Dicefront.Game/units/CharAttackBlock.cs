using System.Numerics;
using Dicefront.Engine;

namespace Dicefront.Game.Units;

/// <summary>
/// A char's damage dealer: turns a hit into a block's damage step (now or after a delay), rolls the separate
/// critical hits of a splash, wakes the boss when its sensor is hit and records splash hits for the stream.
/// </summary>
public partial class CharAttackBlock : Component
{
    public Char? MainChar;
    public Vector2 netDelayDamageBlockPos1;
    public Vector2 netDelayDamageBlockPos2;
    public Vector2 netDelayDamageBlockPos3;
    public Vector2 netDelayDamageBlockPos4;
    public int netDelayDamage1;
    public int netDelayDamage2;
    public int netDelayDamage3;
    public int netDelayDamage4;
    public bool netIsCrit1;
    public bool netIsCrit2;
    public bool netIsCrit3;
    public bool netIsCrit4;
    public float netDelayTime;
    public bool netDelayUpdate;

    public void SetBlockDirectDamage(Block? blk, int dmg, bool isCrit, float delayTime, Char? chr) { }

    public void SetBlockSplashDamge(Block? blk1, Block? blk2, Block? blk3, Block? blk4, int dmg, int CritDamage, float delayTime, Char? chr) { }

    public void SetBlockDamage(Block? blk1, Block? blk2, Block? blk3, Block? blk4, bool isCrit1, bool isCrit2, bool isCrit3, bool isCrit4,
        int dmg1, int dmg2, int dmg3, int dmg4, float delayTime, Char? chr) { }
}
