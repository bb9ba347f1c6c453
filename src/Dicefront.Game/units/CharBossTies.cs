/*
 * Carries the boss-related behaviour of one char and keeps no state of its own: targets, flags and
 * timers are read from and written to the Char it is given. A waking boss becomes the char's
 * target and, outside Coop, restarts its attack timer. The same step subscribes the char to the
 * boss's death, which ends petrification. Boss attacks arrive by boss name and change the level,
 * the kind or the freeze flag, and a player's char also has its linked slot item refreshed.
 */
using Dicefront.Engine;
using Dicefront.Game.Battle;

namespace Dicefront.Game.Units;

/// <summary>How a char reacts to a boss: waking up, being petrified, losing levels or changing kind.</summary>
public sealed class CharBossTies
{
    private readonly Char _ch;

    public CharBossTies(Char ch) => _ch = ch;

    /// <summary>Turns on a newly named char when a boss of its front is already awake.</summary>
    public void CheckForBossActivated()
    {
        if (_ch.LvlCtrl == null) return;
        // An enemy char goes straight to the enemy boss and an ordinary player's char stops after
        // the player boss. A second-front char tests both, so with both awake the enemy boss is
        // handled last.
        if (!_ch.isEnemy)
        {
            var boss = BossBlock(_ch.LvlCtrl.PlayerBoss);
            if (boss != null && boss.BossActivated)
            {
                _ch.AttackedBlock = boss;
                _ch.BossActivated();
            }
            if (!_ch.isSecondFrontChar) return;
        }
        var enemyBoss = BossBlock(_ch.LvlCtrl.EnemyBoss);
        if (enemyBoss != null && enemyBoss.BossActivated)
        {
            _ch.AttackedBlock = enemyBoss;
            _ch.BossActivated();
        }
    }

    /// <summary>A boss woke up: every char of its front turns on it.</summary>
    public void BossActivated()
    {
        if (_ch.LvlCtrl == null || _ch.IsDestroyed) return;
        bool coop = _ch.IsCoopMode;
        if (!coop)
        {
            // Both timers stop before the new target is set, so a running search cannot replace
            // the boss and the attack timer started below does not run twice. A Coop char keeps
            // its timers and only gets the target and the death subscription.
            _ch.CancelInvoke(_ch.FindBlockRoutine);
            _ch.CancelInvoke(_ch.StartAtackRoutine);
        }

        if (!_ch.isEnemy && !_ch.isSecondFrontChar)
        {
            var boss = _ch.LvlCtrl.PlayerBoss;
            if (boss != null && boss.Alive)
            {
                _ch.AttackedBlock = boss.GetComponent<Block>();
                ListenForBossDeath(boss);
                // With a delay of 0 the first attack is due at once, and the next ones follow
                // every ReloadTime.
                if (!coop) _ch.InvokeRepeating(_ch.StartAtackRoutine, 0f, _ch.ReloadTime);
            }
            return;
        }

        var enemyBoss = _ch.LvlCtrl.EnemyBoss;
        if (enemyBoss != null && enemyBoss.Alive)
        {
            ListenForBossDeath(enemyBoss);
            _ch.AttackedBlock = enemyBoss.GetComponent<Block>();
            if (!coop) _ch.InvokeRepeating(_ch.StartAtackRoutine, 0f, _ch.ReloadTime);
        }
    }

    // A char is named again on every merge or Wizard attack and wakes to the boss each time; it listens once.
    private void ListenForBossDeath(SceneObject boss)
    {
        var died = boss.GetComponent<BossController>()?.BossDie;
        if (died == null) return;
        died.Unsubscribe(_ch.CancelGorgonStones);
        died.Subscribe(_ch.CancelGorgonStones, _ch);
    }

    /// <summary>Ends the stone state of a Gorgon's attack.</summary>
    public void CancelGorgonStones()
    {
        if (_ch.IsDestroyed) return;
        _ch.isFreeze = false;
        // The slot item was frozen together with the char, so it has to be released with it.
        if (_ch.LinkedBrigadaChar != null && !_ch.LinkedBrigadaChar.IsDestroyed) _ch.LinkedBrigadaChar.CancelFreeze();
        if (_ch.GorgonStonesAnim != null)
        {
            _ch.GorgonStonesAnim.SetTrigger("cancel");
            // A "show" trigger still pending would bring the stones back after the cancel.
            _ch.GorgonStonesAnim.ResetTrigger("show");
        }
        ShowStones(false);
    }

    /// <summary>The effect of one boss attack on this char.</summary>
    public void AttackFromBoss(string BossName)
    {
        if (_ch.IsDestroyed || _ch.isDead) return;
        // A char whose target is already destroyed is spared the effect; a char with no target at
        // all is not.
        if (_ch.AttackedBlock != null && _ch.AttackedBlock.isDestroyed) return;
        // Stays null for an enemy char or a missing slot item, which skips the slot updates below.
        var item = _ch.isEnemy ? null : LiveSlotItem();

        switch (BossName)
        {
            case "Punisher":
                // A level 3 char drops to level 2, while a level 1 char has nothing to lose and is
                // destroyed. The slot item updates after the level change so that it reads the new
                // level.
                if (_ch.CharLevel > 1)
                {
                    _ch.Anim?.SetTrigger("damage");
                    _ch.CharLevelChange(_ch.CharLevel - 1);
                    if (item != null)
                    {
                        item.Anim?.SetTrigger("damage");
                        item.InfoUpdate();
                    }
                }
                else _ch.Destr(true);
                break;

            case "Wizard":
                {
                    // Read before SetParam changes the kind and applied again afterwards, so a
                    // level 4 char is still level 4 as its new kind.
                    int level = _ch.CharLevel;
                    var picker = _ch.LvlCtrl?.rndChar;
                    // Without a picker the method leaves before anything has changed, so the char
                    // keeps its kind and buffs.
                    if (picker == null) return;
                    string kind = picker.RandomCharFromStartSquad(1, CharsClasses.GetCharIDFromName(_ch.CharName), _ch.isEnemy, false);
                    _ch.Anim?.SetTrigger("damage");
                    _ch.CharBuff?.CancelAnyBuff();
                    _ch.SetParam(kind);
                    _ch.CharBuff?.CancelAnyBuff();
                    _ch.CharLevelChange(level);
                    if (item != null)
                    {
                        item.Anim?.SetTrigger("damage");
                        item.InfoUpdate();
                        item.SetVisComboText();
                    }
                    break;
                }

            case "Gorgon":
                // While this flag is set, the target search and skill casting return early.
                _ch.isFreeze = true;
                if (_ch.GorgonStonesAnim != null)
                {
                    _ch.GorgonStonesAnim.ResetTrigger("cancel");
                    _ch.GorgonStonesAnim.SetTrigger("show");
                }
                ShowStones(true);
                item?.SetFreeze();
                break;
        }
    }

    /// <summary>
    /// A missing boss and a dead one both give null, so callers need a single test.
    /// </summary>
    private static Block? BossBlock(SceneObject? boss) => boss != null && boss.Alive ? boss.GetComponent<Block>() : null;

    private DragItem? LiveSlotItem() =>
        _ch.LinkedBrigadaChar != null && !_ch.LinkedBrigadaChar.IsDestroyed ? _ch.LinkedBrigadaChar : null;

    // The stone cover is drawn while the char is petrified.
    private void ShowStones(bool on)
    {
        var view = _ch.GorgonStonesAnim?.GetComponent<SpriteView>();
        if (view != null) view.Visible = on;
    }
}
