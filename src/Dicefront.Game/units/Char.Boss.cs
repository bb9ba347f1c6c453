/*
 * Ties a char to the boss of its front: when a boss wakes, the char makes it its target, and boss
 * attacks can cost the char a level, change its kind or petrify it. Start subscribes BossActivated
 * to the alarm, while SetParam calls CheckForBossActivated so that a char named after the alarm
 * joins in too. Outside Coop both paths replace the block search timer with the attack timer.
 * BossActivated also hooks CancelGorgonStones to the boss's death, which undoes the freeze set by
 * AttackFromBoss.
 */
using Dicefront.Engine;
using Dicefront.Game.Battle;

namespace Dicefront.Game.Units;

// How a char reacts to a boss: waking up, being petrified, losing levels or changing kind.
public partial class Char
{
    /// <summary>Turns on a newly named char when a boss of its front is already awake.</summary>
    public void CheckForBossActivated()
    {
        if (LvlCtrl == null) return;
        if (!isEnemy)
        {
            var boss = BossBlock(LvlCtrl.PlayerBoss);
            if (boss != null && boss.BossActivated)
            {
                AttackedBlock = boss;
                BossActivated();
            }
            // A second-front char goes on to the enemy boss, the same one BossActivated picks for
            // it.
            if (!isSecondFrontChar) return;
        }
        var enemyBoss = BossBlock(LvlCtrl.EnemyBoss);
        if (enemyBoss != null && enemyBoss.BossActivated)
        {
            AttackedBlock = enemyBoss;
            BossActivated();
        }
    }

    /// <summary>A boss woke up: every char of its front turns on it.</summary>
    public void BossActivated()
    {
        if (LvlCtrl == null || IsDestroyed) return;
        bool coop = IsCoopMode;
        // Coop keeps its running attack timer and only changes target; elsewhere both timers stop
        // so the search cannot run beside the attack.
        if (!coop)
        {
            CancelInvoke(_findBlock);
            CancelInvoke(_startAtack);
        }

        if (!isEnemy && !isSecondFrontChar)
        {
            var boss = LvlCtrl.PlayerBoss;
            if (boss != null && boss.Alive)
            {
                AttackedBlock = boss.GetComponent<Block>();
                ListenForBossDeath(boss);
                // Fires at once, then every ReloadTime. When this runs inside SetParam, the
                // running timer makes it skip the block search and delay the first attack to one
                // second.
                if (!coop) InvokeRepeating(_startAtack, 0f, ReloadTime);
            }
            return;
        }

        var enemyBoss = LvlCtrl.EnemyBoss;
        if (enemyBoss != null && enemyBoss.Alive)
        {
            ListenForBossDeath(enemyBoss);
            AttackedBlock = enemyBoss.GetComponent<Block>();
            if (!coop) InvokeRepeating(_startAtack, 0f, ReloadTime);
        }
    }

    // A char is named again on every merge or Wizard attack and wakes to the boss each time; it listens once.
    private void ListenForBossDeath(SceneObject boss)
    {
        var died = boss.GetComponent<BossController>()?.BossDie;
        if (died == null) return;
        died.Unsubscribe(CancelGorgonStones);
        died.Subscribe(CancelGorgonStones, this);
    }

    /// <summary>Ends the stone state of a Gorgon's attack.</summary>
    public void CancelGorgonStones()
    {
        if (IsDestroyed) return;
        isFreeze = false;
        if (LinkedBrigadaChar != null && !LinkedBrigadaChar.IsDestroyed) LinkedBrigadaChar.CancelFreeze();
        if (GorgonStonesAnim != null)
        {
            GorgonStonesAnim.SetTrigger("cancel");
            GorgonStonesAnim.ResetTrigger("show");
        }
        ShowStones(false);
    }

    /// <summary>The effect of one boss attack on this char.</summary>
    public void AttackFromBoss(string BossName)
    {
        // A dying char stays in the scene for DeathDelay, so isDead is tested as well as
        // IsDestroyed.
        if (IsDestroyed || isDead) return;
        if (AttackedBlock != null && AttackedBlock.isDestroyed) return;
        var item = isEnemy ? null : LiveSlotItem();

        switch (BossName)
        {
            case "Punisher":
                // Level 3 drops to 2 and the numbers are recomputed; at level 1 there is nothing
                // left to lose, so the char dies and its card shows the soul.
                if (CharLevel > 1)
                {
                    Anim?.SetTrigger("damage");
                    CharLevelChange(CharLevel - 1);
                    if (item != null)
                    {
                        item.Anim?.SetTrigger("damage");
                        item.InfoUpdate();
                    }
                }
                else Destr(true);
                break;

            case "Wizard":
            {
                // Kept because SetParam loads the new kind at its base numbers; CharLevelChange
                // then applies this level to them, so a level 4 char stays level 4.
                int level = CharLevel;
                var picker = LvlCtrl?.rndChar;
                if (picker == null) return;
                string kind = picker.RandomCharFromStartSquad(1, CharsClasses.GetCharIDFromName(CharName), isEnemy, false);
                Anim?.SetTrigger("damage");
                CharBuff?.CancelAnyBuff();
                SetParam(kind);
                CharBuff?.CancelAnyBuff();
                CharLevelChange(level);
                if (item != null)
                {
                    item.Anim?.SetTrigger("damage");
                    item.InfoUpdate();
                    item.SetVisComboText();
                }
                break;
            }

            case "Gorgon":
                // SetBuff casts nothing while this is set; it lasts until CancelGorgonStones runs,
                // on the boss's death or from RestartWave.
                isFreeze = true;
                if (GorgonStonesAnim != null)
                {
                    GorgonStonesAnim.ResetTrigger("cancel");
                    GorgonStonesAnim.SetTrigger("show");
                }
                ShowStones(true);
                item?.SetFreeze();
                break;
        }
    }

    /// <summary>
    /// Missing and dead bosses both give null, so callers need a single test.
    /// </summary>
    private static Block? BossBlock(SceneObject? boss) => boss != null && boss.Alive ? boss.GetComponent<Block>() : null;

    private DragItem? LiveSlotItem() =>
        LinkedBrigadaChar != null && !LinkedBrigadaChar.IsDestroyed ? LinkedBrigadaChar : null;

    // The stone cover is drawn while the char is petrified.
    private void ShowStones(bool on)
    {
        var view = GorgonStonesAnim?.GetComponent<SpriteView>();
        if (view != null) view.Visible = on;
    }
}
