using Dicefront.Engine;
using Dicefront.Game.Battle;

namespace Dicefront.Game.Units;

/// <summary>Skill casting of a char: the timed cast, skills on itself, and skills received from its squad.</summary>
public sealed class CharSkills
{
    /// <summary>Speed of the projectile that carries a skill to a squad mate.</summary>
    public const float SkillBulletSpeed = 15f;

    private readonly Char _ch;

    public CharSkills(Char ch) => _ch = ch;

    /// <summary>One cast attempt (timed routine, period BuffReloadTime + BuffTime).</summary>
    public void SetBuff()
    {
        if (_ch.isFreeze || _ch.isDead || _ch.LvlCtrl is null || _ch.LvlCtrl.pauseGame) return;
        if (string.IsNullOrEmpty(_ch.BuffName) || _ch.BuffName == Buff.None)
        {
            _ch.CancelInvoke(_ch.SetBuffRoutine);
            return;
        }
        if (!CharsClasses.randomChance(_ch.Random, _ch.BuffChance)) return;
        if (SetNoOtherCharBuffs()) return;

        int slot = _ch.LvlCtrl.GetRandomCharNumberFromBrigada(_ch.isEnemy, _ch.CharName);
        if (slot < 0) return;
        var target = SquadChar(slot);
        if (target is null || target == _ch) return;

        target.AddBuff(_ch.BuffName, _ch.BuffTime, _ch.BuffMultiplier, _ch.CharImg);
        ShootSkill(target);
        if (_ch.StreamsState) _ch.NetBuffTargetID = target.ViewID;
    }

    private Char? SquadChar(int slot)
    {
        var lvl = _ch.LvlCtrl;
        if (lvl is null || slot < 0) return null;
        if (_ch.isEnemy)
            return slot < lvl.EnemyBrigada.Length ? lvl.EnemyBrigada[slot] : null;
        return slot < lvl.Brigada.Length ? lvl.Brigada[slot]?.LinkedChar : null;
    }

    // the skill's projectile is only a picture: the skill has landed already
    internal void ShootSkill(Char target)
    {
        var lvl = _ch.LvlCtrl;
        if (lvl is null || target.IsDestroyed) return;
        var template = _ch.BulletPrefab ?? BlockTemplates.Bullet;
        var obj = EffectPool.For(_ch.World).Spawn(template, _ch.Transform.Position, lvl.GameObject);
        _ch.ShotCharAnim?.SetTrigger("shot");
        var color = _ch.FrameColor?.Tint ?? Color.White;
        obj.GetComponent<Bullet>()?.Init(_ch.Transform.Position, target.GameObject, SkillBulletSpeed, false, color, _ch.isEnemy);
    }

    /// <summary>Applies the caster's own skill when it is one that works on the caster; true if so.</summary>
    public bool SetNoOtherCharBuffs()
    {
        var lvl = _ch.LvlCtrl;
        bool owned = Ownership.RunsHere(lvl, _ch.IsMine);
        if (_ch.StreamsState) _ch.NetBuffTargetID = _ch.ViewID;
        // a player's caster offline, or this device's own char online
        bool localPlayers = Ownership.IsLocalPlayers(lvl, _ch.isEnemy, _ch.IsMine);

        switch (_ch.BuffName)
        {
            case "AddVitality":
                // a burst like the other hit effects: pooled and given back, not left in the scene for good
                if (_ch.MinerPS is not null)
                    EffectPool.For(_ch.World).Spawn(_ch.MinerPS, _ch.Transform.Position, lvl?.GameObject).GetComponent<Pooled>()?.ReleaseAfter(BlockTemplates.EffectLifetime);
                if (localPlayers) _ch.CharBuff?.BuffAddVitality(_ch, (int)_ch.BuffMultiplier);
                return true;
            case "SpeedHurricane":
                _ch.CharBuff?.SpeedHurricane(_ch, _ch.BuffTime, _ch.BuffMultiplier);
                // restart so the shorter period takes effect now; a copy only shows the storm
                if (_ch.AttackedBlock is not null && owned) _ch.ReadyToAtack();
                return true;
            case "WerewolfBuff":
                if (owned) _ch.CharBuff?.BuffWerewolfBuff(_ch, _ch.BuffTime);
                return true;
            case "IceFreezeBuff":
                if (lvl is null || !lvl.IsCoop)
                {
                    _ch.CharBuff?.BuffIceFreezeEnergy(_ch, _ch.BuffTime);
                    if (localPlayers) lvl?.IceFreezeEnergy(_ch.BuffTime);
                }
                return true;
            case "BullFuryBuff":
                if (_ch.BuffMultiplier > 0f)
                    _ch.CharBuff?.BuffBullFury(_ch, _ch.BuffTime, _ch.ReloadTime / _ch.BuffMultiplier, _ch.Power * (int)_ch.BuffMultiplier, _ch.Reaction / _ch.BuffMultiplier);
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// Applies a squad skill to _ch char; bCharImg is the caster's picture for the buff mark. The state
    /// stream calls it too, to replay a cast made on the other device.
    /// </summary>
    public void AddBuff(string buff, float bTime, float bMultiplier, SpriteView? bCharImg)
    {
        if (buff is not ("MoveSpeed" or "CritAtackUp" or "DaemonUlta")) return;
        if (_ch.isDead || _ch.IsDestroyed || _ch.CharBuff is null) return;

        if (_ch.buffVis is not { Alive: true })
        {
            var mark = _ch.BuffVisPrefab ?? BuffTemplates.BuffMark;
            _ch.buffVis = _ch.World.Instantiate(mark, System.Numerics.Vector3.Zero, _ch.GameObject);
        }

        switch (buff)
        {
            case "MoveSpeed":
                _ch.CharBuff.BuffMoveSpeed(_ch, bTime, bMultiplier);
                break;
            case "CritAtackUp":
                _ch.CharBuff.BuffCritAtack(_ch, bTime, bMultiplier);
                break;
            default:
                _ch.CharBuff.BuffDaemonUlta(_ch, bTime, (int)bMultiplier);
                break;
        }

        _ch.buffVis.GetComponent<UnderBuffScript>()?.ActivateBuff(bCharImg);
    }

    /// <summary>Ends the mark of a received skill; it removes itself when its animation is over.</summary>
    public void DesrtBufVis()
    {
        var vis = _ch.buffVis;
        // a removed char's mark went with it, and the world may have built it again under another char
        if (vis == null || !vis.Alive || _ch.IsDestroyed) return;
        vis.GetComponent<UnderBuffScript>()?.StopBuff();
    }

    /// <summary>Removes the mark of a received skill.</summary>
    public void DelayDestBuffVis()
    {
        if (_ch.buffVis == null) return;
        _ch.World.Destroy(_ch.buffVis);
        _ch.buffVis = null;
    }
}
