/*
 * Resolves one attack of a char and credits the reward for a destroyed block. StartAtack checks
 * the target, rolls for a critical hit, adds the bonuses, then deals the damage, stores it for the
 * state stream and fires a projectile. In Coop the direct hit is skipped and the projectile
 * carries the damage instead. The battle state lives in the Char given to the constructor, which
 * is read and changed here. Outside Coop attacking and searching take turns: once a target is
 * gone, the attack routine is cancelled before the search routine starts repeating.
 */
using System.Numerics;
using Dicefront.Engine;
using Dicefront.Game.Battle;

namespace Dicefront.Game.Units;

/// <summary>
/// One attack of a char: the critical roll, the kind's bonus, the hand-over to the damage dealer and the
/// projectile; and what a destroyed block pays the side of the char that destroyed it.
/// </summary>
public sealed class CharAttack
{
    private readonly Char _ch;
    /// <summary>
    /// Kept in a field so that scheduling the hide and cancelling it name the same callback.
    /// </summary>
    private readonly Action _hideHungerReward;

    public CharAttack(Char ch)
    {
        _ch = ch;
        _hideHungerReward = HideHungerReward;
    }

    /// <summary>One attack on the char's <see cref="Char.AttackedBlock"/>.</summary>
    public void StartAtack()
    {
        if (_ch.BattlePaused || _ch.LvlCtrl == null) return;
        var target = _ch.AttackedBlock;
        bool coop = _ch.IsCoopMode;
        if (target == null || target.IsDestroyed || target.isDestroyed)
        {
            // in Coop the monster choice supplies the next target
            if (coop) return;
            // Cancelled before the search starts, or the next attack tick would come back here and
            // schedule a second search.
            _ch.CancelInvoke(_ch.StartAtackRoutine);
            _ch.AttackedBlock = null;
            _ch.InvokeRepeating(_ch.FindBlockRoutine, _ch.Reaction, _ch.Reaction);
            return;
        }
        // Tested after the target check, so a frozen char still lets go of a destroyed target and
        // only the hit itself is withheld.
        if (_ch.isFreeze) return;

        bool crit = CharsClasses.randomChance(_ch.Random, _ch.CritChance);
        int bonus = SetCharParams.GainBonusPower(_ch);
        int critBonus = SetCharParams.GainBonusCrit(_ch);

        var kind = _ch.Kind;
        // These bonuses are added before the Infects branch and so reach infecting kinds too;
        // those of the second switch do not, because that branch returns first.
        switch (kind.Attack)
        {
            case AttackBonus.Combo:
                // With a combo of 3, basePower 10 and CharLevel 2 this adds 60.
                bonus += _ch.LvlCtrl.GetComboCount(_ch.isEnemy) * _ch.basePower * _ch.CharLevel;
                break;
            case AttackBonus.Adamant:
                if (target.Adamant > 0) bonus += GameMath.RoundHalfEven(_ch.BuffMultiplier * _ch.Power);
                break;
            case AttackBonus.MissingEnergy:
                // Rounded before the level multiplies it: vitality 40 at level 2 gives 60 / 3 =
                // 20, then 40; full vitality gives 0.
                if (!coop) bonus += GameMath.RoundHalfEven((100f - PlayerVitalityValue()) / 3f) * _ch.CharLevel;
                break;
        }

        // A critical hit replaces Power as the base instead of adding to it; the kind's bonus
        // comes on top either way.
        int baseDamage = crit ? _ch.CritDamage + _ch.expBonusCrit + critBonus : _ch.Power;

        if (kind.Infects)
        {
            int virusDamage = baseDamage + bonus;
            _ch.LastDamage = virusDamage;
            _ch.LastCrit = crit;
            Shoot(target, _ch.Power + bonus, crit, coop);
            if (_ch.IsOfflineOrOwned)
            {
                // Set along with the hit because the stream carries the delay too, and the other
                // device passes it on when it applies the hit.
                _ch.NetDelayTime = Char.VirusHitDelay;
                if (!coop) _ch.chrAtkBlock?.SetBlockDirectDamage(target, virusDamage, crit, Char.VirusHitDelay, _ch);
                SendNetworkBlockDamage(target.arrayPos, virusDamage, crit);
                if (_ch.Power == CharsClasses.DaemonUltaPower) _ch.CharBuff?.CancelDaemonUlta();
            }
            if (coop) return;
            // a Virus shoots once per target
            _ch.CancelInvoke(_ch.StartAtackRoutine);
            if (_ch.IsOfflineOrOwned) _ch.InvokeRepeating(_ch.FindBlockRoutine, _ch.Reaction, _ch.Reaction);
            _ch.AttackedBlock = null;
            return;
        }

        switch (kind.Attack)
        {
            case AttackBonus.Money:
                // The cast comes before the division, so whole hundreds count: money 370 with
                // multiplier 2 gives 740, then 7.
                bonus += (int)(_ch.LvlCtrl.GetMoney() * _ch.BuffMultiplier) / 100;
                break;
            case AttackBonus.Splash:
                {
                    int tx = (int)target.arrayPos.X;
                    int ty = (int)target.arrayPos.Y;
                    // Neighbour cells may hold no block, so any of the four arguments can be null.
                    SetDamageFromSplash(_ch.LvlCtrl.GetBlock(tx - 1, ty), _ch.LvlCtrl.GetBlock(tx + 1, ty),
                        _ch.LvlCtrl.GetBlock(tx, ty - 1), _ch.LvlCtrl.GetBlock(tx, ty + 1));
                    break;
                }
            case AttackBonus.Boss:
                if (target.GameObject.CompareTag(BattleTags.Boss)) bonus += (int)(_ch.Power * _ch.BuffMultiplier);
                break;
            case AttackBonus.Generator:
                if (target.GameObject.CompareTag(BattleTags.Generator)) bonus += (int)(_ch.Power * _ch.BuffMultiplier);
                break;
        }

        int damage = baseDamage + bonus;
        _ch.LastDamage = damage;
        _ch.LastCrit = crit;
        if (_ch.IsOfflineOrOwned)
        {
            _ch.NetDelayTime = 0f;
            if (!coop) _ch.chrAtkBlock?.SetBlockDirectDamage(target, damage, crit, 0f, _ch);
            // Compared only after the damage has been worked out and dealt, so ending the charge
            // cannot change this hit.
            if (_ch.Power == CharsClasses.DaemonUltaPower) _ch.CharBuff?.CancelDaemonUlta();
        }
        SendNetworkBlockDamage(target.arrayPos, damage, crit);
        Shoot(target, damage, crit, coop);

        // A target with health left keeps the attack routine running; one at zero or below sends
        // the char back to searching at once, without waiting for the next attack tick.
        if (target.Health > 0 || coop) return;
        _ch.CancelInvoke(_ch.StartAtackRoutine);
        _ch.InvokeRepeating(_ch.FindBlockRoutine, _ch.Reaction, _ch.Reaction);
    }

    private float PlayerVitalityValue()
    {
        var bar = _ch.LvlCtrl?.PlayerVitality;
        // A missing bar counts as full, which makes the missing-energy bonus 0.
        return bar != null ? bar.Value : 100f;
    }

    // Outside Coop the projectile is only a picture; in Coop it carries the hit.
    private void Shoot(Block target, int damage, bool crit, bool coop)
    {
        if (_ch.BulletPrefab == null || _ch.LvlCtrl == null) return;
        var pos = _ch.Transform.Position;
        var bullet = EffectPool.For(_ch.World).Spawn(_ch.BulletPrefab, pos, _ch.LvlCtrl.GameObject).GetComponent<Bullet>();
        _ch.ShotCharAnim?.SetTrigger("shot");
        if (bullet == null) return;
        bullet.Init(pos, target.GameObject, Char.ShotSpeed, false, _ch.FrameColor?.Tint ?? Color.White, _ch.isEnemy);
        if (!coop) return;
        bullet.Damage = damage;
        bullet.isDamageCrit = crit;
        bullet.TargetBlock = target;
        bullet.AttackedChar = _ch;
        bullet.isEnemyChar = _ch.isEnemy;
        bullet.isCoopMode = true;
        // Assigned after Init, which was handed the ordinary ShotSpeed.
        bullet.speed = Char.CoopShotSpeed;
    }

    /// <summary>The Splash's quarter hits on the four neighbours of its target.</summary>
    public void SetDamageFromSplash(Block? atkBlock1, Block? atkBlock2, Block? atkBlock3, Block? atkBlock4)
    {
        if (!_ch.IsOfflineOrOwned) return;
        // Integer division drops the remainder: Power 10 gives 2, and anything below 4 gives 0.
        // Attack bonuses are not part of the splash.
        _ch.chrAtkBlock?.SetBlockSplashDamge(atkBlock1, atkBlock2, atkBlock3, atkBlock4, _ch.Power / 4, _ch.CritDamage / 4, Char.SplashDelay, _ch);
    }

    /// <summary>Hands one hit to the char's state stream (online, on the owning device only).</summary>
    public void SendNetworkBlockDamage(Vector2 BlockPos, int dmg, bool isCrit)
    {
        if (!_ch.StreamsState) return;
        _ch.NetIsCrit = isCrit;
        _ch.NetAttackedBlockPos = BlockPos;
        _ch.NetDamage = dmg;
        // The flip makes two equal hits in a row differ in the streamed values.
        _ch.NetUpdate = !_ch.NetUpdate;
    }

    /// <summary>The destroyer's side collects what a destroyed block pays.</summary>
    public void BlockDestrReward(int cost, int admnt, int frgm, int enrg)
    {
        var lvl = _ch.LvlCtrl;
        if (lvl == null || !_ch.IsOfflineOrOwned) return;
        if (_ch.Kind.HungryForCoins && CharsClasses.randomChance(_ch.Random, _ch.BuffChance))
        {
            // The multiplier loses its fraction first: level 3 with 2.5 adds 6, not 7. Added
            // before the sides split, so either side can earn it.
            cost += _ch.CharLevel * (int)_ch.BuffMultiplier;
            ShowHungerReward();
        }
        lvl.IncAdamant(admnt, _ch.isEnemy);
        if (_ch.isEnemy)
        {
            lvl.IncEnemyMoney(cost);
            if (_ch.IsCoopMode)
            {
                // In Coop a kill by an enemy-side char pays money and adamant to both sides, but
                // vitality, fragments and the destroyed-block count grow only through the player's
                // own chars.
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

    private void ShowHungerReward()
    {
        if (_ch.HungryPS == null) return;
        _ch.HungryPS.GameObject.SetActive(true);
        _ch.HungryPS.Play();
        // Drops a hide still pending from an earlier reward, so a second one 1.5 seconds later
        // stays visible for its full 2 seconds.
        _ch.CancelInvoke(_hideHungerReward);
        _ch.Invoke(_hideHungerReward, 2f);
    }

    private void HideHungerReward()
    {
        if (_ch.HungryPS == null) return;
        _ch.HungryPS.Stop();
        _ch.HungryPS.GameObject.SetActive(false);
    }
}
