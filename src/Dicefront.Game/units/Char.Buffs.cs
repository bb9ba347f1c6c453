using Dicefront.Engine;

namespace Dicefront.Game.Units;

// Skill casting of a char: the timed cast, skills on itself, and skills received from its squad.
public partial class Char
{
    /// <summary>Speed of the projectile that carries a skill to a squad mate.</summary>
    public const float SkillBulletSpeed = 15f;

    /// <summary>One cast attempt (timed routine, period BuffReloadTime + BuffTime).</summary>
    public void SetBuff()
    {
        if (isFreeze || isDead || LvlCtrl is null || LvlCtrl.pauseGame) return;
        if (string.IsNullOrEmpty(BuffName) || BuffName == Buff.None)
        {
            CancelInvoke(SetBuff);
            return;
        }
        if (!CharsClasses.randomChance(Random, BuffChance)) return;
        if (SetNoOtherCharBuffs()) return;

        int slot = LvlCtrl.GetRandomCharNumberFromBrigada(isEnemy, CharName);
        if (slot < 0) return;
        var target = SquadChar(slot);
        if (target is null || target == this) return;

        target.AddBuff(BuffName, BuffTime, BuffMultiplier, CharImg);
        ShootSkill(target);
        if (!isEnemy) NetBuffTargetID = target.ViewID;
    }

    private Char? SquadChar(int slot)
    {
        var lvl = LvlCtrl;
        if (lvl is null || slot < 0) return null;
        if (isEnemy)
            return slot < lvl.EnemyBrigada.Length ? lvl.EnemyBrigada[slot] : null;
        return slot < lvl.Brigada.Length ? lvl.Brigada[slot]?.LinkedChar : null;
    }

    // the skill's projectile is only a picture: the skill has landed already
    private void ShootSkill(Char target)
    {
        var lvl = LvlCtrl;
        if (lvl is null || target.IsDestroyed) return;
        var template = BulletPrefab ?? BlockTemplates.Bullet;
        var obj = EffectPool.For(World).Spawn(template, Transform.Position, lvl.GameObject);
        ShotCharAnim?.SetTrigger("shot");
        var color = FrameColor?.Tint ?? Color.White;
        obj.GetComponent<Bullet>()?.Init(Transform.Position, target.GameObject, SkillBulletSpeed, false, color, isEnemy);
    }

    /// <summary>Applies the caster's own skill when it is one that works on the caster; true if so.</summary>
    public bool SetNoOtherCharBuffs()
    {
        var lvl = LvlCtrl;
        bool offline = lvl is null || lvl.isOfflineMode;
        bool owned = offline || IsMine;
        if (!offline && IsMine) NetBuffTargetID = ViewID;
        // a player's caster offline, or this device's own char online
        bool localPlayers = offline ? !isEnemy : IsMine;

        switch (BuffName)
        {
            case "AddVitality":
                if (MinerPS is not null) World.Instantiate(MinerPS, Transform.Position);
                if (localPlayers) CharBuff?.BuffAddVitality(this, (int)BuffMultiplier);
                return true;
            case "SpeedHurricane":
                CharBuff?.SpeedHurricane(this, BuffTime, BuffMultiplier);
                // restart so the shorter period takes effect now; a copy only shows the storm
                if (AttackedBlock is not null && owned) ReadyToAtack();
                return true;
            case "WerewolfBuff":
                if (owned) CharBuff?.BuffWerewolfBuff(this, BuffTime);
                return true;
            case "IceFreezeBuff":
                if (lvl is null || !lvl.IsCoop)
                {
                    CharBuff?.BuffIceFreezeEnergy(this, BuffTime);
                    if (localPlayers) lvl?.IceFreezeEnergy(BuffTime);
                }
                return true;
            case "BullFuryBuff":
                if (BuffMultiplier > 0f)
                    CharBuff?.BuffBullFury(this, BuffTime, ReloadTime / BuffMultiplier, Power * (int)BuffMultiplier, Reaction / BuffMultiplier);
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// Applies a squad skill to this char; bCharImg is the caster's picture for the buff mark. The state
    /// stream calls it too, to replay a cast made on the other device.
    /// </summary>
    public void AddBuff(string buff, float bTime, float bMultiplier, SpriteView? bCharImg)
    {
        if (buff is not ("MoveSpeed" or "CritAtackUp" or "DaemonUlta")) return;
        if (isDead || IsDestroyed || CharBuff is null) return;

        if (buffVis is not { Alive: true })
        {
            var mark = BuffVisPrefab ?? BuffTemplates.BuffMark;
            buffVis = World.Instantiate(mark, System.Numerics.Vector3.Zero, GameObject);
        }

        switch (buff)
        {
            case "MoveSpeed":
                CharBuff.BuffMoveSpeed(this, bTime, bMultiplier);
                break;
            case "CritAtackUp":
                CharBuff.BuffCritAtack(this, bTime, bMultiplier);
                break;
            default:
                CharBuff.BuffDaemonUlta(this, bTime, (int)bMultiplier);
                break;
        }

        buffVis.GetComponent<UnderBuffScript>()?.ActivateBuff(bCharImg);
    }
}
