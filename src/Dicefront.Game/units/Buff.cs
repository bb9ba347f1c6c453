using Dicefront.Engine;

namespace Dicefront.Game.Units;

/// <summary>
/// The status-effect component every char and every block carries. It runs at most one effect at a time:
/// <see cref="voidName"/> names the running effect ("none" when idle), <see cref="cancelVoidName"/> the
/// routine that ends it.
/// </summary>
public partial class Buff : Component
{
    public bool isLobby;
    public Template? VisBuffVirusPrefab;
    public Template? HurricanePS;
    public Template? IcePS;
    public Template? BullPS;
    public Char? LinkedChar;
    public Block? LinkedBlock;
    public float BaseStat;
    public float BaseStat2;
    public float BaseStat3;
    public string cancelVoidName = "";
    public string voidName = "none";
    public SceneObject? VisBuff;
    public string oldName = "";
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
    public void BuffAddFreeze(Block lBlock, float bTime, float bDamage, float bCrit, Char? lChar) { }

    public void CancelAnyBuff() { }
    public void StopGame() { }
}
