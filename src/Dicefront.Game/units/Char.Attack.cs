using System.Numerics;

namespace Dicefront.Game.Units;

// One attack: critical roll, kind bonuses, the hand-over to the damage dealer and the projectile (CharAttack).
public partial class Char
{
    /// <summary>Flight speed of a char's projectile outside Coop, where it is only a picture.</summary>
    public const float ShotSpeed = 15f;
    /// <summary>Flight speed of a Coop projectile, which carries the damage.</summary>
    public const float CoopShotSpeed = 40f;
    /// <summary>The Virus's hit and infection land this long after the shot.</summary>
    public const float VirusHitDelay = 0.5f;
    /// <summary>Neighbours of a Splash target are hit this long after the target.</summary>
    public const float SplashDelay = 0.2f;

    /// <summary>Damage and critical flag of the last attack, as the char computed them.</summary>
    public int LastDamage { get; internal set; }
    public bool LastCrit { get; internal set; }

    private CharAttack? _attack;
    private CharAttack Attack => _attack ??= new CharAttack(this);

    /// <summary>One attack on <see cref="AttackedBlock"/>.</summary>
    public void StartAtack() => Attack.StartAtack();
    /// <summary>The Splash's quarter hits on the four neighbours of its target.</summary>
    public void SetDamageFromSplash(Block? atkBlock1, Block? atkBlock2, Block? atkBlock3, Block? atkBlock4) =>
        Attack.SetDamageFromSplash(atkBlock1, atkBlock2, atkBlock3, atkBlock4);
    /// <summary>Hands one hit to the char's state stream (online, on the owning device only).</summary>
    public void SendNetworkBlockDamage(Vector2 BlockPos, int dmg, bool isCrit) => Attack.SendNetworkBlockDamage(BlockPos, dmg, isCrit);
    /// <summary>The destroyer's side collects what a destroyed block pays.</summary>
    public void BlockDestrReward(int cost, int admnt, int frgm, int enrg) => Attack.BlockDestrReward(cost, admnt, frgm, enrg);
}
