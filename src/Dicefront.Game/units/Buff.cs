using System.Numerics;
using Dicefront.Engine;
using Dicefront.Game.Battle;

namespace Dicefront.Game.Units;

/// <summary>
/// The status-effect component of a char or a block. It holds at most one running effect: a timed change
/// of a char's numbers, an instant gain, the opponent-energy freeze, or, on a block, the virus infection
/// and the Coop frost. <see cref="voidName"/> names the running effect ("none" while idle) and
/// <see cref="cancelVoidName"/> the routine that ends it.
/// </summary>
public class Buff : Component
{
    public const string None = "none";
    /// <summary>A Power of exactly this value marks a char charged by the Daemon.</summary>
    public const int DaemonCharge = CharsClasses.DaemonUltaPower;
    /// <summary>How long a stopped effect keeps fading before it is removed.</summary>
    public const float EffectFadeTime = 2f;

    public bool isLobby;
    /// <summary>The virus mark shown on an infected block.</summary>
    public Template? VisBuffVirusPrefab = BuffTemplates.VirusMark;
    public Template? HurricanePS = BuffTemplates.Hurricane;
    public Template? IcePS = BuffTemplates.IceFreeze;
    public Template? BullPS = BuffTemplates.BullFury;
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
    public LevelController? LvlCtrl;
    public GetRandomChar? rndChar;
    /// <summary>The virus mark.</summary>
    public SceneObject? VisBuff;
    /// <summary>The werewolf's kind before its change.</summary>
    public string oldName = "";
    /// <summary>Particles of the running effect.</summary>
    public Particles? visBuffTemp;

    // The Daemon's charge keeps the char's own Power apart: another skill landing on a charged char
    // reuses BaseStat, and restoring from it would leave the char with that skill's number as its Power.
    private int _chargeSavedPower;
    private bool _charged;

    // Routines are keyed by delegate; each is made once, at its first use, so cancelling finds it. Most
    // buffs (every block's) never run an effect and never make one: null means never scheduled.
    private Action? _cancelMoveSpeed;
    private Action? _cancelCritAtack;
    private Action? _cancelSpeedHurricane;
    private Action? _werewolfSetBuff;
    private Action? _cancelIceFreezeEnergy;
    private Action? _cancelBullFury;
    private Action? _addVirusDamage;
    private Action? _cancelAddVirus;
    private Action? _stopGame;
    private bool _subscribed;

    // the timed effects' ends, by the names cancelVoidName holds
    private static readonly string[] EndNames =
    [
        nameof(CancelMoveSpeed), nameof(CancelCritAtack), nameof(CancelAddVirus),
        nameof(CancelSpeedHurricane), nameof(CancelIceFreezeEnergy), nameof(CancelBullFury),
    ];

    private Action? ScheduledEnd(int i) => i switch
    {
        0 => _cancelMoveSpeed,
        1 => _cancelCritAtack,
        2 => _cancelAddVirus,
        3 => _cancelSpeedHurricane,
        4 => _cancelIceFreezeEnergy,
        _ => _cancelBullFury,
    };

    private bool Waiting(Action? routine) => routine is not null && IsInvoking(routine);

    /// <inheritdoc/>
    // a block's buff made again by the block pool: every field as a new buff has it; the routines' delegates
    // stay, bound to this buff
    protected override void OnReuse()
    {
        isLobby = false;
        VisBuffVirusPrefab = BuffTemplates.VirusMark;
        HurricanePS = BuffTemplates.Hurricane;
        IcePS = BuffTemplates.IceFreeze;
        BullPS = BuffTemplates.BullFury;
        LinkedChar = null;
        LinkedBlock = null;
        BaseStat = 0f;
        BaseStat2 = 0f;
        BaseStat3 = 0f;
        cancelVoidName = "";
        voidName = None;
        LvlCtrl = null;
        rndChar = null;
        VisBuff = null;
        oldName = "";
        visBuffTemp = null;
        _chargeSavedPower = 0;
        _charged = false;
        _subscribed = false;
    }

    /// <inheritdoc/>
    // the effect and the virus mark went with this object; the world may build them again for someone else
    protected override void OnDestroy()
    {
        visBuffTemp = null;
        VisBuff = null;
    }

    /// <summary>True while an effect's end routine is waiting (the effect is still running).</summary>
    public bool HasTimedEffect
    {
        get
        {
            for (int i = 0; i < EndNames.Length; i++)
                if (Waiting(ScheduledEnd(i))) return true;
            return false;
        }
    }

    protected override void Start()
    {
        if (isLobby) return;
        FindController();
        if (LvlCtrl is not null && !_subscribed)
        {
            _subscribed = true;
            LvlCtrl.StopGame.Subscribe(_stopGame ??= StopGame, this);
        }
    }

    // A cast can reach a component before its Start (a char created this frame), so look-ups are lazy too.
    private void FindController()
    {
        if (LvlCtrl is { IsDestroyed: false } && rndChar is not null) return;
        LvlCtrl = Find(LevelController.ObjectName)?.GetComponent<LevelController>();
        rndChar = LvlCtrl?.GameObject.GetComponent<GetRandomChar>() ?? LvlCtrl?.rndChar;
    }

    /// <summary>Offline every char is run here; online only the chars this device created.</summary>
    private bool Owns(Char ch)
    {
        FindController();
        return LvlCtrl is null || LvlCtrl.isOfflineMode || ch.IsMine;
    }

    // A skill cast on a squad mate first ends whatever ran on it, then records itself and how it ends.
    private void StartSkill(Char lChar, string cancelName, string buffName)
    {
        CancelAnyBuff();
        LinkedChar = lChar;
        cancelVoidName = cancelName;
        voidName = buffName;
    }

    // ---- "MoveSpeed": faster target search ----

    public void BuffMoveSpeed(Char lChar, float bTime, float bReaction)
    {
        if (lChar is null) return;
        StartSkill(lChar, nameof(CancelMoveSpeed), nameof(BuffMoveSpeed));
        BaseStat = lChar.Reaction;
        lChar.Reaction = bReaction;
        lChar.UpdateReactionFromBuff();
        Invoke(_cancelMoveSpeed ??= CancelMoveSpeed, bTime);
    }

    public void CancelMoveSpeed()
    {
        var ch = LinkedChar;
        ch?.DesrtBufVis();
        voidName = None;
        if (ch is null) return;
        ch.Reaction = BaseStat;
        ch.UpdateReactionFromBuff();
    }

    // ---- "CritAtackUp": stronger critical hits ----

    public void BuffCritAtack(Char lChar, float bTime, float bMultiplier)
    {
        if (lChar is null) return;
        StartSkill(lChar, nameof(CancelCritAtack), nameof(BuffCritAtack));
        BaseStat = lChar.CritDamage;
        lChar.CritDamage = (int)((float)(lChar.BaseCritDamage * lChar.CharLevel) * bMultiplier);
        Invoke(_cancelCritAtack ??= CancelCritAtack, bTime);
    }

    public void CancelCritAtack()
    {
        var ch = LinkedChar;
        ch?.DesrtBufVis();
        voidName = None;
        if (ch is null) return;
        ch.CritDamage = (int)BaseStat;
    }

    // ---- "AddVitality": instant energy ----

    public void BuffAddVitality(Char lChar, int bVitalityPoint)
    {
        if (lChar is null) return;
        CancelAnyBuff();
        LinkedChar = lChar;
        FindController();
        LvlCtrl?.IncVitality(bVitalityPoint);
    }

    // ---- "SpeedHurricane": the Hurricane's own faster attacks ----

    public void SpeedHurricane(Char lChar, float bTime, float bReloadTime)
    {
        if (lChar is null) return;
        // a second storm before the first ended would save the sped-up time as the one to restore
        if (Waiting(_cancelSpeedHurricane))
        {
            CancelInvoke(_cancelSpeedHurricane!);
            CancelSpeedHurricane();
        }
        LinkedChar = lChar;
        visBuffTemp = PlayEffect(HurricanePS);
        cancelVoidName = nameof(CancelSpeedHurricane);
        voidName = nameof(SpeedHurricane);
        Invoke(_cancelSpeedHurricane ??= CancelSpeedHurricane, bTime);
        if (!Owns(lChar)) return;
        BaseStat2 = lChar.ReloadTime;
        lChar.ReloadTime = bReloadTime;
    }

    public void CancelSpeedHurricane()
    {
        StopEffect();
        var ch = LinkedChar;
        if (ch is null || !Owns(ch)) return;
        ch.ReloadTime = BaseStat2;
        if (!ch.isDead) ch.ReadyToAtack();
    }

    // ---- "WerewolfBuff": turns into another kind of the squad, one level up ----

    public void BuffWerewolfBuff(Char lChar, float bTime)
    {
        if (lChar is null) return;
        StartSkill(lChar, nameof(CancelWerewolfBuff), nameof(WerewolfSetBuff));
        // a zero delay lands on the next frame
        Invoke(_werewolfSetBuff ??= WerewolfSetBuff, bTime);
    }

    public void WerewolfSetBuff()
    {
        var ch = LinkedChar;
        if (ch is null || ch.IsDestroyed || ch.isDead) return;
        FindController();
        oldName = ch.CharName;
        int newLevel = ch.CharLevel < 8 ? ch.CharLevel + 1 : 9;
        BaseStat2 = newLevel;
        bool balanced = LvlCtrl is { IsPlainPVE: true };
        string kind = rndChar?.RandomCharFromStartSquad(1, -1, ch.isEnemy, balanced) ?? None;
        if (string.IsNullOrEmpty(kind) || kind == None) return;

        ch.Anim?.SetTrigger("swap");
        var item = ch.isEnemy ? null : LevelController.CardOf(ch);
        if (Owns(ch))
        {
            ch.SetParam(kind);
            ch.CharLevelChange(newLevel);
            if (item is { IsDestroyed: false })
            {
                item.Anim?.SetTrigger("swap");
                item.SetVisComboText();
                if (!ch.isEnemy) LvlCtrl?.SwitchSound?.PlaySound();
            }
        }
        if (item is { IsDestroyed: false }) item.InfoUpdate();
    }

    public void CancelWerewolfBuff()
    {
        if (_werewolfSetBuff is not null) CancelInvoke(_werewolfSetBuff);
    }

    // ---- "DaemonUlta": the next hit deals 6666666 ----

    public void BuffDaemonUlta(Char lChar, float bTime, int bPower)
    {
        if (lChar is null) return;
        StartSkill(lChar, nameof(CancelDaemonUlta), nameof(BuffDaemonUlta));
        // charging a charged char keeps the Power it had before the first charge
        if (!_charged || lChar.Power != DaemonCharge) _chargeSavedPower = lChar.Power;
        _charged = true;
        BaseStat = _chargeSavedPower;
        lChar.Power = bPower;
    }

    public void CancelDaemonUlta()
    {
        var ch = LinkedChar;
        ch?.DesrtBufVis();
        if (voidName == nameof(BuffDaemonUlta)) voidName = None;
        if (ch is null || !_charged) return;
        _charged = false;
        if (Owns(ch)) ch.Power = _chargeSavedPower;
    }

    // ---- "IceFreezeBuff": the Ice shows its frost while the opponent's energy is frozen ----

    public void BuffIceFreezeEnergy(Char lChar, float bTime)
    {
        if (lChar is null) return;
        if (Waiting(_cancelIceFreezeEnergy))
        {
            CancelInvoke(_cancelIceFreezeEnergy!);
            CancelIceFreezeEnergy();
        }
        cancelVoidName = nameof(CancelIceFreezeEnergy);
        voidName = nameof(BuffIceFreezeEnergy);
        visBuffTemp = PlayEffect(IcePS);
        Invoke(_cancelIceFreezeEnergy ??= CancelIceFreezeEnergy, bTime);
    }

    public void CancelIceFreezeEnergy() => StopEffect();

    // ---- "BullFuryBuff": the Bull's rage ----

    public void BuffBullFury(Char lChar, float bTime, float bReloadTime, int bPower, float bReaction)
    {
        if (lChar is null) return;
        CancelAnyBuff();
        LinkedChar = lChar;
        visBuffTemp = PlayEffect(BullPS);
        cancelVoidName = nameof(CancelBullFury);
        voidName = nameof(BuffBullFury);
        Invoke(_cancelBullFury ??= CancelBullFury, bTime);
        if (!Owns(lChar)) return;
        BaseStat = lChar.Reaction;
        BaseStat2 = lChar.ReloadTime;
        BaseStat3 = lChar.Power;
        lChar.ReloadTime = bReloadTime;
        lChar.Reaction = bReaction;
        lChar.Power = bPower;
        lChar.ReadyToAtack();
    }

    public void CancelBullFury()
    {
        StopEffect();
        var ch = LinkedChar;
        if (ch is null || !Owns(ch)) return;
        ch.Reaction = BaseStat;
        ch.ReloadTime = BaseStat2;
        ch.Power = (int)BaseStat3;
        if (!ch.isDead) ch.ReadyToAtack();
    }

    // ---- "AtackVirus": damage every second on a block ----

    public void BuffAddVirus(Block lBlock, float bTime, float bDamage, float bCrit, Char? lChar)
    {
        if (lBlock is null || lBlock.isDestroyed) return;
        CancelAnyBuff();
        LinkedChar = lChar;
        LinkedBlock = lBlock;
        BaseStat = bDamage;
        BaseStat2 = bCrit;
        cancelVoidName = nameof(CancelAddVirus);
        voidName = nameof(BuffAddVirus);
        if (VisBuffVirusPrefab is not null)
            VisBuff = World.Instantiate(VisBuffVirusPrefab, Vector3.Zero, lBlock.GameObject);
        InvokeRepeating(_addVirusDamage ??= AddVirusDamage, 1f, 1f);
        Invoke(_cancelAddVirus ??= CancelAddVirus, bTime);
    }

    public void AddVirusDamage()
    {
        var block = LinkedBlock;
        // a block already brought down by someone else is not the virus's kill and pays it nothing
        if (block is null || block.IsDestroyed || block.isDestroyed)
        {
            if (_addVirusDamage is not null) CancelInvoke(_addVirusDamage);
            return;
        }
        var ch = LinkedChar;
        bool enemy = ch is not null && ch.isEnemy;
        block.DirectDamage((int)BaseStat, false, ch, true, enemy);
        if (block.Health > 0) return;

        FindController();
        var lvl = LvlCtrl;
        if (ch is not null && lvl is not null)
        {
            if (!ch.isEnemy) lvl.IncAdamant(block.Adamant, false);
            if (ch.isEnemy) lvl.IncEnemyMoney(block.Cost);
            else lvl.IncMoney(block.Cost);
        }
        block.Destr(false, false);
    }

    public void CancelAddVirus()
    {
        var mark = VisBuff;
        VisBuff = null;
        if (mark is { Alive: true })
        {
            var showHide = mark.GetComponent<BuffShowHide>();
            if (showHide is not null) showHide.HideBuff();
            else World.Destroy(mark);
        }
        voidName = None;
        if (_addVirusDamage is not null) CancelInvoke(_addVirusDamage);
    }

    // ---- Coop frost on a monster: slower for good ----

    /// <summary>The Coop frost: only the block and the char matter.</summary>
    public void BuffAddFreeze(Block lBlock, float bTime, float bDamage, float bCrit, Char? lChar) => BuffAddFreeze(lBlock, lChar);

    public void BuffAddFreeze(Block lBlock, Char? lChar)
    {
        if (lBlock is null || lChar is null || lBlock.isFreezed) return;
        LinkedBlock = lBlock;
        LinkedChar = lChar;
        lBlock.isFreezed = true;
        lBlock.MonsterSpeed /= MathF.Sqrt(Math.Max(1, lChar.CharLevel));
    }

    // ---- ending ----

    /// <summary>
    /// Ends the running timed effect at once, restoring what it changed. Effects without an end timer
    /// (the Daemon's charge, vitality, the werewolf change) are left alone.
    /// </summary>
    public void CancelAnyBuff()
    {
        if (IsDestroyed) return;
        // The hurricane and the frost start without ending what runs, so a squad skill may still be
        // waiting for its end beside them: every waiting end runs, the named one first.
        bool any = RunEnd(cancelVoidName);
        foreach (var name in EndNames)
            any |= RunEnd(name);
        if (any) voidName = None;
    }

    private bool RunEnd(string name)
    {
        for (int i = 0; i < EndNames.Length; i++)
        {
            var end = ScheduledEnd(i);
            if (EndNames[i] != name || end is null || !IsInvoking(end)) continue;
            voidName = None;
            CancelInvoke(end);
            end();
            return true;
        }
        return false;
    }

    /// <summary>Listener of the battle's stop: every routine ends; changed numbers stay as they are.</summary>
    public void StopGame() => CancelInvoke();

    // ---- effect visuals ----

    private Particles? PlayEffect(Template? template)
    {
        if (template is null || IsDestroyed) return null;
        var obj = World.Instantiate(template, Vector3.Zero, GameObject);
        var ps = obj.GetComponent<Particles>() ?? obj.GetComponentInChildren<Particles>(true);
        ps?.Play();
        return ps;
    }

    private void StopEffect()
    {
        var ps = visBuffTemp;
        visBuffTemp = null;
        if (ps is null || ps.IsDestroyed) return;
        var obj = ps.GameObject;
        BuffTemplates.StopEffect(obj);
        World.Destroy(obj, EffectFadeTime);
    }
}
