using Dicefront.Engine;
using Dicefront.Game.Battle;

namespace Dicefront.Game.Units;

/// <summary>
/// The boss that sits on a 2 × 2 block. Once awake it attacks a random char of a squad every
/// <see cref="ReloadTime"/> seconds; its kind decides what the attack does to the char.
/// </summary>
public class BossController : Component
{
    public bool isEnemy;
    public bool isSecondFrontBoss;
    public Template? BulletPrefab;
    public string BossName = "";
    public SceneObject? Eyes;
    public SoundPlayer? SoundWakeUp;
    public SoundPlayer? SoundShot;
    /// <summary>The boss's face: picture "boss", Variant = the kind's entry of <see cref="BossImages"/>.</summary>
    public SpriteView? BossFace;
    public int[] BossImages = [0, 1, 2];
    public Particles? PSPunisher;
    public Particles? PSWizard;
    public Particles? PSGorgon;
    public GameEvent BossDie = new();
    public Animator? Anim;
    public Template? ExplosionPrefab;
    public LevelController? LvlCtrl;
    public float ReloadTime = 3f;
    public bool isDestroyed;
    public CameraShake? lvlShaker;
    public SoundPlayer? ExplosionSound;
    /// <summary>The soft glow behind the boss, in its kind's colour.</summary>
    public SpriteView? AuraGlow;

    /// <summary>Aura colour of a kind: 0 "Punisher", 1 "Wizard", 2 "Gorgon".</summary>
    public static Color AuraColor(int kind) => kind switch
    {
        0 => new Color(1f, 0.3f, 0.2f, 0.95f),
        1 => new Color(0.7f, 0.4f, 1f, 0.95f),
        _ => new Color(0.45f, 0.95f, 0.4f, 0.95f),
    };

    public const float BulletSpeed = 30f;
    /// <summary>The first attack comes this long after the boss wakes.</summary>
    public const float FirstAttackDelay = 1f;
    public const float DeathStress = 1f;
    public const float DeathShakeFrequency = 5f;

    private Action? _attackChars;

    /// <summary>Whether the boss is awake and attacking.</summary>
    public bool IsAwake { get; private set; }

    protected override void Awake()
    {
        _attackChars = AttackChars;
        FindScene();
    }

    protected override void Start()
    {
        FindScene();
        ExplosionSound = World.Find(BattleObjects.SoundExplosionBig)?.GetComponent<SoundPlayer>();
        if (LvlCtrl == null) return;
        LvlCtrl.BossAllarm.Subscribe(BossActivated, this);
        LvlCtrl.StopGame.Subscribe(StopGameActivity, this);
    }

    private void FindScene()
    {
        var level = World.Find(BattleObjects.GameLevel);
        LvlCtrl ??= level?.GetComponent<LevelController>();
        lvlShaker ??= level?.GetComponent<CameraShake>();
    }

    /// <summary>Chooses the kind: its aura, its face and its attack period. Other names change nothing else.</summary>
    public void SetName(string bName)
    {
        BossName = bName;
        int kind = bName switch
        {
            "Punisher" => 0,
            "Wizard" => 1,
            "Gorgon" => 2,
            _ => -1,
        };
        if (kind < 0) return;
        SetAura(PSPunisher, kind == 0);
        SetAura(PSWizard, kind == 1);
        SetAura(PSGorgon, kind == 2);
        if (BossFace != null && kind < BossImages.Length) BossFace.Variant = BossImages[kind];
        if (AuraGlow != null) AuraGlow.Tint = AuraColor(kind);
        ReloadTime = kind switch
        {
            0 => 3f,
            1 => 2f,
            _ => 4f,
        };
    }

    private static void SetAura(Particles? aura, bool on)
    {
        if (aura == null) return;
        if (on) aura.Play();
        else aura.Stop();
    }

    /// <summary>Wakes the boss: it attacks 1 s later and then every <see cref="ReloadTime"/> seconds.</summary>
    public void BossActivated()
    {
        if (isDestroyed) return;
        if (!isEnemy && !IsAwake) SoundWakeUp?.PlaySound();
        IsAwake = true;
        // every sensor hit raises the alarm again; one attack rhythm is enough
        CancelInvoke(_attackChars ??= AttackChars);
        InvokeRepeating(_attackChars, FirstAttackDelay, ReloadTime);
        Anim?.SetBool("activate", true);
    }

    /// <summary>One attack on a random char of the boss's front.</summary>
    public void AttackChars()
    {
        var ctrl = LvlCtrl;
        if (isDestroyed || ctrl == null || ctrl.pauseGame) return;
        int slot = ctrl.GetRandomCharNumberFromBrigada(isEnemy, "Boss");
        if (slot < 0) return;
        var victim = VictimIn(ctrl, slot);
        if (victim == null) return;

        if (!isEnemy) SoundShot?.PlaySound();
        var bullet = Bullet.Spawn(World, BulletPrefab, Transform.Position, ctrl.GameObject);
        bullet?.Init(Transform.Position, victim.GameObject, BulletSpeed, true, Color.White, isEnemy);
        victim.AttackFromBoss(BossName);
    }

    // Outside Coop an opponent's boss aims at the opponent's squad; otherwise the player's slots hold the victims.
    private Char? VictimIn(LevelController ctrl, int slot)
    {
        if (isEnemy && !ctrl.IsCoop)
            return slot < ctrl.EnemyBrigada.Length ? ctrl.EnemyBrigada[slot] : null;
        if (slot >= ctrl.Brigada.Length) return null;
        var item = ctrl.Brigada[slot];
        return item != null && !item.IsDestroyed ? item.LinkedChar : null;
    }

    /// <summary>The boss dies (from its block's destruction); the argument is not used.</summary>
    public void Destr(float delayTime)
    {
        if (isDestroyed) return;
        isDestroyed = true;
        IsAwake = false;
        CancelInvoke(_attackChars ??= AttackChars);
        BossDie.Raise();
        Anim?.SetBool("dead", true);
        Eyes?.SetActive(false);
        if (AuraGlow != null) AuraGlow.Visible = false;
        SetAura(PSPunisher, false);
        SetAura(PSWizard, false);
        SetAura(PSGorgon, false);
        if (ExplosionPrefab != null)
        {
            var fx = EffectPool.For(World).Spawn(ExplosionPrefab, Transform.Position, LvlCtrl?.GameObject);
            fx.GetComponent<Pooled>()?.ReleaseAfter(BlockTemplates.EffectLifetime * 2f);
        }
        if (!isEnemy)
        {
            if (lvlShaker != null)
            {
                lvlShaker.Frequency = DeathShakeFrequency;
                lvlShaker.InduceStress(DeathStress);
            }
            ExplosionSound?.PlaySound();
        }
    }

    /// <summary>The battle stopped: no more attacks.</summary>
    public void StopGameActivity() => CancelInvoke();
}
