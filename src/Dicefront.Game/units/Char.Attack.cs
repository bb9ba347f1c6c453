using System.Numerics;
using Dicefront.Engine;
using Dicefront.Game.Battle;

namespace Dicefront.Game.Units;

// One attack: critical roll, kind bonuses, the hand-over to the damage dealer and the projectile.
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
    public int LastDamage { get; private set; }
    public bool LastCrit { get; private set; }

    /// <summary>One attack on <see cref="AttackedBlock"/>.</summary>
    public void StartAtack()
    {
        if (BattlePaused || LvlCtrl == null) return;
        var target = AttackedBlock;
        bool coop = IsCoopMode;
        if (target == null || target.IsDestroyed || target.isDestroyed)
        {
            // in Coop the monster choice supplies the next target
            if (coop) return;
            CancelInvoke(_startAtack);
            AttackedBlock = null;
            InvokeRepeating(_findBlock, Reaction, Reaction);
            return;
        }
        if (isFreeze) return;

        bool crit = CharsClasses.randomChance(Random, CritChance);
        int bonus = SetCharParams.GainBonusPower(this);
        int critBonus = SetCharParams.GainBonusCrit(this);

        var kind = Kind;
        switch (kind.Attack)
        {
            case AttackBonus.Combo:
                bonus += LvlCtrl.GetComboCount(isEnemy) * basePower * CharLevel;
                break;
            case AttackBonus.Adamant:
                if (target.Adamant > 0) bonus += GameMath.RoundHalfEven(BuffMultiplier * Power);
                break;
            case AttackBonus.MissingEnergy:
                if (!coop) bonus += GameMath.RoundHalfEven((100f - PlayerVitalityValue()) / 3f) * CharLevel;
                break;
        }

        int baseDamage = crit ? CritDamage + expBonusCrit + critBonus : Power;

        if (kind.Infects)
        {
            int virusDamage = baseDamage + bonus;
            LastDamage = virusDamage;
            LastCrit = crit;
            Shoot(target, Power + bonus, crit, coop);
            if (IsOfflineOrOwned)
            {
                NetDelayTime = VirusHitDelay;
                if (!coop) chrAtkBlock?.SetBlockDirectDamage(target, virusDamage, crit, VirusHitDelay, this);
                SendNetworkBlockDamage(target.arrayPos, virusDamage, crit);
                if (Power == CharsClasses.DaemonUltaPower) CharBuff?.CancelDaemonUlta();
            }
            if (coop) return;
            // a Virus shoots once per target
            CancelInvoke(_startAtack);
            if (IsOfflineOrOwned) InvokeRepeating(_findBlock, Reaction, Reaction);
            AttackedBlock = null;
            return;
        }

        switch (kind.Attack)
        {
            case AttackBonus.Money:
                bonus += (int)(LvlCtrl.GetMoney() * BuffMultiplier) / 100;
                break;
            case AttackBonus.Splash:
            {
                int tx = (int)target.arrayPos.X;
                int ty = (int)target.arrayPos.Y;
                SetDamageFromSplash(LvlCtrl.GetBlock(tx - 1, ty), LvlCtrl.GetBlock(tx + 1, ty),
                    LvlCtrl.GetBlock(tx, ty - 1), LvlCtrl.GetBlock(tx, ty + 1));
                break;
            }
            case AttackBonus.Boss:
                if (target.GameObject.CompareTag(BattleTags.Boss)) bonus += (int)(Power * BuffMultiplier);
                break;
            case AttackBonus.Generator:
                if (target.GameObject.CompareTag(BattleTags.Generator)) bonus += (int)(Power * BuffMultiplier);
                break;
        }

        int damage = baseDamage + bonus;
        LastDamage = damage;
        LastCrit = crit;
        if (IsOfflineOrOwned)
        {
            NetDelayTime = 0f;
            if (!coop) chrAtkBlock?.SetBlockDirectDamage(target, damage, crit, 0f, this);
            if (Power == CharsClasses.DaemonUltaPower) CharBuff?.CancelDaemonUlta();
        }
        SendNetworkBlockDamage(target.arrayPos, damage, crit);
        Shoot(target, damage, crit, coop);

        if (target.Health > 0 || coop) return;
        CancelInvoke(_startAtack);
        InvokeRepeating(_findBlock, Reaction, Reaction);
    }

    private float PlayerVitalityValue()
    {
        var bar = LvlCtrl?.PlayerVitality;
        return bar != null ? bar.Value : 100f;
    }

    // Outside Coop the projectile is only a picture; in Coop it carries the hit.
    private void Shoot(Block target, int damage, bool crit, bool coop)
    {
        if (BulletPrefab == null || LvlCtrl == null) return;
        var pos = Transform.Position;
        var bullet = EffectPool.For(World).Spawn(BulletPrefab, pos, LvlCtrl.GameObject).GetComponent<Bullet>();
        ShotCharAnim?.SetTrigger("shot");
        if (bullet == null) return;
        bullet.Init(pos, target.GameObject, ShotSpeed, false, FrameColor?.Tint ?? Color.White, isEnemy);
        if (!coop) return;
        bullet.Damage = damage;
        bullet.isDamageCrit = crit;
        bullet.TargetBlock = target;
        bullet.AttackedChar = this;
        bullet.isEnemyChar = isEnemy;
        bullet.isCoopMode = true;
        bullet.speed = CoopShotSpeed;
    }

    /// <summary>The Splash's quarter hits on the four neighbours of its target.</summary>
    public void SetDamageFromSplash(Block? atkBlock1, Block? atkBlock2, Block? atkBlock3, Block? atkBlock4)
    {
        if (!IsOfflineOrOwned) return;
        chrAtkBlock?.SetBlockSplashDamge(atkBlock1, atkBlock2, atkBlock3, atkBlock4, Power / 4, CritDamage / 4, SplashDelay, this);
    }

    /// <summary>Hands one hit to the char's state stream (online, on the owning device only).</summary>
    public void SendNetworkBlockDamage(Vector2 BlockPos, int dmg, bool isCrit)
    {
        if (!IsOnlineBattle || !IsMine) return;
        NetIsCrit = isCrit;
        NetAttackedBlockPos = BlockPos;
        NetDamage = dmg;
        NetUpdate = !NetUpdate;
    }

    /// <summary>The destroyer's side collects what a destroyed block pays.</summary>
    public void BlockDestrReward(int cost, int admnt, int frgm, int enrg)
    {
        var lvl = LvlCtrl;
        if (lvl == null || !IsOfflineOrOwned) return;
        if (Kind.HungryForCoins && CharsClasses.randomChance(Random, BuffChance))
        {
            cost += CharLevel * (int)BuffMultiplier;
            ShowHungerReward();
        }
        lvl.IncAdamant(admnt, isEnemy);
        if (isEnemy)
        {
            lvl.IncEnemyMoney(cost);
            if (IsCoopMode)
            {
                lvl.IncMoney(cost);
                lvl.IncAdamant(admnt, false);
            }
            return;
        }
        lvl.IncMoney(cost);
        lvl.IncVitality(enrg);
        lvl.IncFragments(frgm);
        lvl.InckDestrBlockCount();
    }

    private readonly Action _hideHungerReward;

    private void ShowHungerReward()
    {
        if (HungryPS == null) return;
        HungryPS.GameObject.SetActive(true);
        HungryPS.Play();
        CancelInvoke(_hideHungerReward);
        Invoke(_hideHungerReward, 2f);
    }

    private void HideHungerReward()
    {
        if (HungryPS == null) return;
        HungryPS.Stop();
        HungryPS.GameObject.SetActive(false);
    }
}
