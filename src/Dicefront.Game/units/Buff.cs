using Dicefront.Engine;

namespace Dicefront.Game.Units;

/// <summary>
/// The status-effect component of a char or a block. It holds at most one running effect: a timed change
/// of a char's numbers, an instant gain, the opponent-energy freeze, or, on a block, the virus infection
/// and the Coop frost.
/// </summary>
public partial class Buff : Component
{
    public const string None = "none";

    public bool isLobby;
    /// <summary>The virus mark shown on an infected block.</summary>
    public Template? VisBuffVirusPrefab;
    public Template? HurricanePS;
    public Template? IcePS;
    public Template? BullPS;
    /// <summary>The char the effect works on (for the virus: the infecting char).</summary>
    public Char? LinkedChar;
    /// <summary>The infected block.</summary>
    public Block? LinkedBlock;
    /// <summary>Values saved for restoring, or the virus's damage and critical damage.</summary>
    public float BaseStat;
    public float BaseStat2;
    public float BaseStat3;
    /// <summary>Name of the routine that ends the running effect.</summary>
    public string cancelVoidName = "";
    /// <summary>Name of the running effect's routine; "none" while idle.</summary>
    public string voidName = None;
    /// <summary>The virus mark.</summary>
    public SceneObject? VisBuff;
    /// <summary>The werewolf's kind before its change.</summary>
    public string oldName = "";
    /// <summary>Particles of the running effect.</summary>
    public Particles? visBuffTemp;

    public void BuffMoveSpeed(Char lChar, float bTime, float bReaction) { }
    public void CancelMoveSpeed() { }

    public void BuffCritAtack(Char lChar, float bTime, float bMultiplier) { }
    public void CancelCritAtack() { }

    public void BuffAddVitality(Char lChar, int bVitalityPoint) { }

    public void SpeedHurricane(Char lChar, float bTime, float bReloadTime) { }
    public void CancelSpeedHurricane() { }

    public void BuffWerewolfBuff(Char lChar, float bTime) { }
    public void WerewolfSetBuff() { }
    public void CancelWerewolfBuff() { }

    public void BuffDaemonUlta(Char lChar, float bTime, int bPower) { }
    public void CancelDaemonUlta() { }

    public void BuffIceFreezeEnergy(Char lChar, float bTime) { }
    public void CancelIceFreezeEnergy() { }

    public void BuffBullFury(Char lChar, float bTime, float bReloadTime, int bPower, float bReaction) { }
    public void CancelBullFury() { }

    public void BuffAddVirus(Block lBlock, float bTime, float bDamage, float bCrit, Char? lChar) { }
    public void AddVirusDamage() { }
    public void CancelAddVirus() { }

    /// <summary>The Coop frost: only the block and the char matter.</summary>
    public void BuffAddFreeze(Block lBlock, float bTime, float bDamage, float bCrit, Char? lChar) { }

    public void CancelAnyBuff() { }

    public void StopGame() { }
}
