using Dicefront.Engine;
using Dicefront.Game.Battle;
using Dicefront.Game.Storage;

namespace Dicefront.Game.Units;

// Taking damage, status effects, destruction and who gets paid for it.
public partial class Block
{
    /// <summary>Daily task "destroy bosses".</summary>
    public const int BossDailyTask = 3;

    /// <summary>Coins a boss pays, whatever its own cost.</summary>
    public const int BossReward = 100;

    /// <summary>A hit that lands after <paramref name="delayTime"/> seconds.</summary>
    public void DelayDamage(int dmg, bool isCrit, float delayTime, Char? chr)
    {
        if (isDestroyed) return;
        delayDmg = dmg;
        AtackedChar = chr;
        isCritDamage = isCrit;
        Invoke(_damageStep ??= Damage, delayTime);
        if (chr != null && chr.Kind.Infects)
        {
            int power = chr.Power + (chr.isEnemy ? 0 : SetCharParams.GainBonus(chr.basePower, chr.GaintLevel));
            int crit = chr.CritDamage + SetCharParams.GainBonus(chr.BaseCritDamage, chr.GaintLevel);
            AddBuff("AtackVirus", chr, power, crit, chr.BuffTime);
        }
    }

    /// <summary>A hit that lands now.</summary>
    public void DirectDamage(int dmg, bool isCrit, Char? chr, bool noSound, bool isEnemy)
    {
        isCritDamage = isCrit;
        isEnemyAttak = isEnemy;
        AtackedChar = chr;
        delayDmg = dmg;
        if (!noSound && !isDestroyed && IsLocalPlayers(chr))
        {
            if (isCrit) critDmgSound?.PlaySound();
            else dmgSound?.PlaySound();
        }
        Damage();
    }

    /// <summary>The damage step: applies <see cref="delayDmg"/> as set by the last hit.</summary>
    public void Damage() => DamageStep(fireRain: false);

    /// <summary>A hit of the fire rain ability.</summary>
    public void DamageFromFireRain(int dmg, bool isCrit)
    {
        delayDmg = dmg;
        isCritDamage = isCrit;
        DamageStep(fireRain: true);
    }

    private void DamageStep(bool fireRain)
    {
        if (isDestroyed) return;

        if (isBomb) Explode(fireRain);

        ShowDamageNumber(delayDmg, isCritDamage);
        if (isCritDamage && !fireRain) SpawnEffect(CritPS);

        int before = Health;
        Health = Math.Max(0, Health - Math.Max(0, delayDmg));
        LvlCtrl?.Statistics.Hit(DealtByEnemy(fireRain), fireRain ? null : AtackedChar, before - Health, isCritDamage);
        ShowHealth();

        if (Health <= 0) Destr(false, fireRain);
    }

    // Every char of the bomb's side next to it dies, then the bomb goes, whatever health it had left.
    private void Explode(bool fireRain)
    {
        int x = (int)arrayPos.X, y = (int)arrayPos.Y;
        bool enemySide = IsEnemySide;
        if (LvlCtrl != null)
        {
            KillCharAt(x - 1, y, enemySide);
            KillCharAt(x + 1, y, enemySide);
            KillCharAt(x, y + 1, enemySide);
            KillCharAt(x, y - 1, enemySide);
        }
        SpawnEffect(BombExplosionPS);
        if (!enemySide) ExplosionSound?.PlaySound();
        Destr(false, fireRain);
    }

    private void KillCharAt(int x, int y, bool enemySide)
    {
        var victim = LvlCtrl!.GetCharFromPos(x, y, enemySide);
        if (victim != null && !victim.isDead) victim.Destr(true);
    }

    /// <summary>Gives the block a status effect: the virus infection or the Coop frost.</summary>
    public void AddBuff(string buff, Char? lChar, int bPower, int bCrit, float bTime)
    {
        if (isDestroyed || isBossSensor || BlockBuff == null) return;
        switch (buff)
        {
            case "AtackVirus":
                BlockBuff.BuffAddVirus(this, bTime, bPower, bCrit, lChar);
                break;
            case "IceFreezeBuff":
                if (isFreezed || lChar == null) return;
                BlockBuff.BuffAddFreeze(this, bTime, bPower, bCrit, lChar);
                IcePS?.Play();
                break;
        }
    }

    /// <summary>
    /// Destroys the block: at most once, so it pays at most once. A wave restart (<paramref name="isRestart"/>)
    /// clears the board without rewards.
    /// </summary>
    public void Destr(bool isRestart, bool isFireRain)
    {
        if (isDestroyed) return;
        // marked first, so nothing the rewards set off can destroy or pay for the block a second time
        isDestroyed = true;
        // a destroyed block no longer walks: its Update has nothing left to do
        PauseUpdates();

        SpawnEffect(DustPS);
        if (isFreezed)
        {
            if (IcePS != null)
            {
                IcePS.Stop();
                IcePS.GameObject.SetActive(false);
            }
            SpawnEffect(IceExplosionPS);
        }
        if (isGenerator) SpawnEffect(GenDestrPS);
        Anim?.SetBool("dead", true);
        if (Indicator != null) Indicator.SetActive(false);
        CancelInvoke(_bombIndicator ??= BombIndicator);

        // the boss dies with its block, however the block went
        if (isBoss && !isRestart) GetComponent<BossController>()?.Destr(0f);
        if (!isRestart && PayRewards(isFireRain))
        {
            RecordPayment();
            LvlCtrl?.Statistics.Destroyed(DealtByEnemy(isFireRain), isBoss);
        }

        Invoke(_delayDestr ??= DelayDestr, 0.8f);
    }

    private bool PayRewards(bool isFireRain)
    {
        var ctrl = LvlCtrl;
        // a destroyed attacker still counts: its side broke the block
        var attacker = AtackedChar;

        if (isFireRain)
        {
            // the fire rain is the player's: it destroyed the block, so it alone collects
            if (ctrl == null) return false;
            ctrl.IncAdamant(Adamant, IsEnemySide);
            ctrl.IncMoney(Cost);
            ctrl.IncVitality(BlockEnergy);
            ctrl.IncFragments(Fragments);
            ctrl.InckDestrBlockCount();
            return true;
        }

        if (isBoss)
        {
            if (attacker == null) return CoopUnhitPayment(ctrl);
            if (!attacker.isEnemy)
            {
                if (Health <= 0) BossDeadSound?.PlaySound();
                attacker.BlockDestrReward(BossReward, Adamant, Fragments, BlockEnergy);
                if (isFreezed) iceExpSound?.PlaySound();
                if (CurrentDailyTaskID == BossDailyTask) CountBossForDailyTask();
            }
            else attacker.BlockDestrReward(BossReward, Adamant, Fragments, BlockEnergy);
            return true;
        }

        if (attacker != null)
        {
            if (IsLocalPlayers(attacker))
            {
                if (isGenerator) GenDestrSound?.PlaySound();
                else
                {
                    dstrSound?.PlaySound();
                    if (isFreezed) iceExpSound?.PlaySound();
                }
            }
            attacker.BlockDestrReward(Cost, Adamant, Fragments, BlockEnergy);
            return true;
        }

        return CoopUnhitPayment(ctrl);
    }

    // A Coop monster that reached the line without ever being hit.
    private bool CoopUnhitPayment(LevelController? ctrl)
    {
        if (ctrl == null || !ctrl.IsCoop) return false;
        if (isEnemyAttak)
        {
            ctrl.IncAdamant(Adamant, true);
            ctrl.IncEnemyMoney(Cost);
            ctrl.IncMoney(Cost / 4);
        }
        else
        {
            ctrl.IncMoney(Cost);
            ctrl.IncEnemyMoney(Cost / 4);
            ctrl.InckDestrBlockCount();
        }
        return true;
    }

    private void CountBossForDailyTask()
    {
        var prefs = World.Services.TryGet<PlayerPrefsSafe>();
        if (prefs == null) return;
        prefs.SetInt(PrefsKeys.CurrentDailyTaskCount, prefs.GetInt(PrefsKeys.CurrentDailyTaskCount, 0) + 1);
    }

    private void RecordPayment()
    {
        TimesPaid++;
        BlockRewardLog.Of(World).Record(this);
    }

    // the fire rain is the player's; a hit without a char belongs to the side that sent the block's attack
    // online the other device's copies hit here too: their hits are the opponent's
    private bool DealtByEnemy(bool fireRain) => !fireRain && (AtackedChar != null
        ? !Ownership.IsLocalPlayers(LvlCtrl, AtackedChar.isEnemy, AtackedChar.IsMine)
        : isEnemyAttak);

    /// <summary>Whether a hit by <paramref name="chr"/> is this device's player's (its sounds play here).</summary>
    private bool IsLocalPlayers(Char? chr)
    {
        if (chr == null) return false;
        bool offline = LvlCtrl == null || LvlCtrl.isOfflineMode;
        return offline ? !chr.isEnemy : chr.IsMine;
    }

    /// <summary>Rounds to the nearest integer, halves to the even neighbour.</summary>
}
