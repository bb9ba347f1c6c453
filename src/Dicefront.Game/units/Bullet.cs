using System.Numerics;
using Dicefront.Engine;
using Dicefront.Game.Battle;

namespace Dicefront.Game.Units;

/// <summary>
/// The projectile that flies from a char or a boss to its target. Outside Coop it is only a picture (the hit
/// was dealt when the shot was fired); in Coop it carries the damage and deals it on arrival.
/// Bullets are pooled: a spent bullet goes back to the pool instead of being destroyed.
/// </summary>
public sealed class Bullet : Component
{
    public Vector3 startPos;
    public Particles? BossBulletPS;
    public SpriteView? bulletSprite;
    public Particles? ExplosionPS;
    public Particles? ExplosionFromBossPS;
    public Transform? _transform;
    public float speed;
    public bool activate;
    public Transform? targetPos;
    public bool hasDestr;
    public bool isBossBullet;
    public int Damage;
    public bool isDamageCrit;
    public bool isCoopMode;
    public Block? TargetBlock;
    public Char? AttackedChar;
    public bool isEnemyChar;
    public CameraShake? groundShaker;
    public bool isEnemyBossBullet;

    /// <summary>Shake of a boss projectile hitting a player's char.</summary>
    public const float BossHitStress = 0.5f;
    public const float BossHitShakeFrequency = 25f;
    /// <summary>How long a spent projectile lingers (its impact effect) before it goes back to the pool.</summary>
    public const float SpentLifetime = 5f;

    private Pooled? _pooled;

    protected override void Awake()
    {
        _transform = Transform;
        _pooled = GetComponent<Pooled>();
        groundShaker = World.Find(BattleObjects.GameLevel)?.GetComponent<CameraShake>();
    }

    /// <summary>
    /// Starts the projectile from <paramref name="sPos"/> toward <paramref name="target"/>. A reused projectile
    /// starts clean: the Coop payload (damage, target block, shooter) is set by the caller after this.
    /// </summary>
    public void Init(Vector3 sPos, SceneObject? target, float spd, bool isBoss, Color bColor, bool isEnemy)
    {
        _transform ??= Transform;
        _pooled ??= GetComponent<Pooled>();
        _pooled?.CancelInvoke();
        startPos = sPos;
        _transform.Position = sPos;
        targetPos = target is { Alive: true } ? target.Transform : null;
        // a shot at a block vanishes when the block breaks before it arrives
        TargetBlock = target?.GetComponent<Block>();
        speed = spd;
        hasDestr = false;
        isCoopMode = false;
        Damage = 0;
        isDamageCrit = false;
        AttackedChar = null;
        isEnemyChar = false;
        isBossBullet = isBoss;
        isEnemyBossBullet = isEnemy;
        if (bulletSprite != null)
        {
            bulletSprite.Tint = bColor;
            bulletSprite.Visible = true;
            bulletSprite.Variant = isBoss ? 1 : 0;
        }
        if (isBoss) BossBulletPS?.Play();
        else BossBulletPS?.Stop();
        activate = true;
        ResumeUpdates();
    }

    protected override void Update(float dt)
    {
        if (!activate || hasDestr) return;

        if (TargetBlock != null && TargetBlock.isDestroyed)
        {
            TargetBlock = null;
            targetPos = null;
        }
        if (targetPos != null && !targetPos.GameObject.Alive) targetPos = null;

        if (targetPos == null)
        {
            Vanish();
            return;
        }

        var t = _transform ?? Transform;
        var here = t.Position;
        var there = targetPos.Position;
        var delta = there - here;
        float dist = delta.Length();
        float step = speed * dt;
        if (dist > step && dist > 0f)
        {
            t.Position = here + delta * (step / dist);
            return;
        }
        t.Position = there;
        Arrive();
    }

    // The target is gone: no impact, straight back to the pool.
    private void Vanish()
    {
        hasDestr = true;
        activate = false;
        // spent: nothing to update until it is fired again
        PauseUpdates();
        BossBulletPS?.Stop();
        if (bulletSprite != null) bulletSprite.Visible = false;
        Release(0f);
    }

    private void Arrive()
    {
        var target = targetPos;
        if (isCoopMode && TargetBlock != null && !TargetBlock.isDestroyed)
        {
            var shooter = AttackedChar;
            TargetBlock.DirectDamage(Damage, isDamageCrit, shooter, false, isEnemyChar);
            if (shooter != null)
            {
                int power = shooter.Power + (shooter.isEnemy ? 0 : SetCharParams.GainBonus(shooter.basePower, shooter.GaintLevel));
                int crit = shooter.CritDamage + SetCharParams.GainBonus(shooter.BaseCritDamage, shooter.GaintLevel);
                TargetBlock.AddBuff(shooter.BuffName, shooter, power, crit, shooter.BuffTime);
            }
        }

        ExplosionPS?.Play();
        if (isBossBullet) ExplosionFromBossPS?.Play();
        hasDestr = true;
        activate = false;
        PauseUpdates();
        BossBulletPS?.Stop();
        if (bulletSprite != null) bulletSprite.Visible = false;

        if (isBossBullet && groundShaker != null && target != null)
        {
            var victim = target.GameObject.GetComponent<Char>();
            if (victim != null && !victim.isEnemy)
            {
                groundShaker.Frequency = BossHitShakeFrequency;
                groundShaker.InduceStress(BossHitStress);
            }
        }
        Release(SpentLifetime);
    }

    private void Release(float delay)
    {
        if (_pooled != null) _pooled.ReleaseAfter(delay);
        else World.Destroy(GameObject, delay);
    }

    protected override void OnDisable()
    {
        activate = false;
        TargetBlock = null;
        targetPos = null;
        AttackedChar = null;
    }

    /// <summary>A projectile of <paramref name="prefab"/> from the pool, at a world position under a parent.</summary>
    public static Bullet? Spawn(World world, Template? prefab, Vector3 position, SceneObject? parent)
    {
        if (prefab == null) return null;
        return EffectPool.For(world).Spawn(prefab, position, parent).GetComponent<Bullet>();
    }
}
