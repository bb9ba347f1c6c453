using System.Numerics;
using Dicefront.Engine;
using Dicefront.Game.Battle;
using Dicefront.Game.Storage;

namespace Dicefront.Game.Units;

// Creation, the block's look, its listeners and the Coop walk.
public partial class Block
{
    /// <summary>Picture codes of the battle's block pictures (the index into the controller's pictures).</summary>
    public const int TreasurePicture = 3;
    public const int OwnGeneratorPicture = 5;
    public const int EnemyGeneratorPicture = 6;

    /// <summary>How often a bomb's mark blinks, in seconds.</summary>
    public const float BombBlinkPeriod = 0.4f;

    private Action? _damageStep;
    private Action? _delayDestr;
    private Action? _bombIndicator;
    private Action? _stopGame;
    private Action? _bossActivate;
    private NumberText? _numbers;

    /// <summary>How many times this block has paid its rewards (never more than once).</summary>
    public int TimesPaid { get; private set; }

    /// <summary>The block's picture in the board's picture table (row picture or code).</summary>
    public int Picture { get; private set; }

    /// <summary>
    /// The block's side: rows above the middle belong to the opponent. A boss, which sits between cells,
    /// takes its controller's side.
    /// </summary>
    public bool IsEnemySide => isBoss && GetComponent<BossController>() is { } boss ? boss.isEnemy : arrayPos.Y > 9;

    protected override void Awake()
    {
        _damageStep ??= Damage;
        _delayDestr ??= DelayDestr;
        _bombIndicator ??= BombIndicator;
        _transform = Transform;
        Health = BaseHealth;
        ShowHealth();
        LvlCtrl = FindController();
        if (!isBossSensor)
        {
            dmgSound = AddSound(DamageSound, ref _spareDmgSound);
            dstrSound = AddSound(DestrSound, ref _spareDstrSound);
            iceExpSound = AddSound(IceExplosionSound, ref _spareIceExpSound);
            critDmgSound = AddSound(CritSound, ref _spareCritSound);
        }
        if (isBoss) BossDeadSound = SharedSound("SoundBossDead");
        ExplosionSound = SharedSound("SoundExplosion");
    }

    protected override void Start()
    {
        // only a boss's payment asks for the daily task; the checked read is not free for every monster
        if (isBoss) CurrentDailyTaskID = World.Services.TryGet<PlayerPrefsSafe>()?.GetInt(PrefsKeys.CurrentTaskID, 0) ?? 0;
        if (LvlCtrl != null)
        {
            LvlCtrl.StopGame.Subscribe(_stopGame ??= StopGame, this);
            LvlCtrl.BossAllarm.Subscribe(_bossActivate ??= BossActivate, this);
        }
        if (isGenerator) GenDestrSound = SharedSound("SoundGeneratorDestr");
        DmgTextCanvas = World.Find(BattleObjects.CanvasDmgText);
        Anim?.SetTrigger("create");
        if (isBomb)
        {
            ImageCreeps?.SetActive(true);
            // the mark blinks so a bomb stands out among ordinary blocks
            InvokeRepeating(_bombIndicator!, BombBlinkPeriod, BombBlinkPeriod);
        }
    }

    private LevelController? FindController() => LevelController.Of(World);

    private SoundPlayer? SharedSound(string name) => World.Find(name)?.GetComponent<SoundPlayer>();

    private void ShowHealth()
    {
        if (HealthText != null) HealthText.Caption = isBossSensor ? null : (_numbers ??= NumberText.For(World)).Of(Health);
    }

    /// <summary>
    /// Sets the block's picture from the board's picture table: treasure and generator codes get pictures
    /// of their own, every other entry is a stone block shaded by its row picture.
    /// </summary>
    public void SetSprite(int sprite)
    {
        Picture = sprite;
        if (HealthText == null || isBoss) return;
        switch (sprite)
        {
            case TreasurePicture:
                HealthText.Picture = "treasure";
                HealthText.Variant = 0;
                break;
            case OwnGeneratorPicture:
            case EnemyGeneratorPicture:
                HealthText.Picture = "generator";
                HealthText.Variant = sprite == OwnGeneratorPicture ? 0 : 1;
                break;
            default:
                HealthText.Picture = "block";
                HealthText.Variant = sprite;
                break;
        }
    }

    public void SetGeneratorVFX() => GeneratorFVX?.Play();

    public void BombIndicator()
    {
        if (Indicator == null) return;
        Indicator.SetActive(!Indicator.ActiveSelf);
    }

    /// <summary>Listener of the boss alarm: a sensor goes away, a boss wakes.</summary>
    public void BossActivate()
    {
        if (isBossSensor)
        {
            // gone from the board's look-ups at once, removed at the end of the frame
            isDestroyed = true;
            PauseUpdates();
            World.Destroy(GameObject);
            return;
        }
        if (isBoss) BossActivated = true;
    }

    public void StopGame() => GameOver = true;

    /// <summary>Removes the block's sound players and then the block itself.</summary>
    public void DelayDestr()
    {
        World.Destroy(dmgSound);
        World.Destroy(dstrSound);
        World.Destroy(iceExpSound);
        World.Destroy(critDmgSound);
        World.Destroy(GameObject);
    }

    protected override void Update(float dt)
    {
        var ctrl = LvlCtrl;
        if (ctrl == null || isDestroyed || GameOver || ctrl.pauseGame) return;
        // only Coop monsters walk; a board block, made for its battle's mode, never will
        if (!ctrl.IsCoop)
        {
            StopUpdates();
            return;
        }
        var t = _transform ?? Transform;
        t.LocalPosition += new Vector3(0, MonsterSpeed * MonsterDir * dt, 0);
        float y = t.Position.Y;
        bool passed = MonsterDir == 1 ? y >= BoardGeometry.CoopLifeLineUp : y <= BoardGeometry.CoopLifeLineDown;
        if (!passed) return;
        ctrl.DecLifeCoop();
        Destr(false, false);
    }

    /// <summary>A pooled effect at the block's position under the battle controller.</summary>
    private void SpawnEffect(Template? template)
    {
        if (template == null) return;
        var fx = EffectPool.For(World).Spawn(template, Transform.Position, LvlCtrl?.GameObject);
        var pooled = fx.GetComponent<Pooled>();
        if (pooled != null) pooled.ReleaseAfter(BlockTemplates.EffectLifetime);
        else World.Destroy(fx, BlockTemplates.EffectLifetime);
    }

    private void ShowDamageNumber(int amount, bool isCrit)
    {
        if (TextDamage == null) return;
        var pos = Transform.Position + new Vector3(0, 0.4f, 0);
        var obj = EffectPool.For(World).Spawn(TextDamage, pos, DmgTextCanvas);
        obj.GetComponent<BlockDamageText>()?.Show(amount, isCrit);
    }
}
