using System.Numerics;
using Dicefront.Engine;
using Dicefront.Game.Units;

namespace Dicefront.Game.Battle;

/// <summary>
/// One burning part of a fire rain. It waits a random moment, falls onto its cell and, on impact, burns
/// the block standing there (never a boss or its sensor), shakes the camera and explodes.
/// </summary>
public class FireRainPartScript : Component
{
    /// <summary>How long the fall takes, and from how high above the cell it starts, in world units.</summary>
    public const float FallTime = 0.55f;
    public const float FallHeight = 7f;
    /// <summary>Seen from above, the ember shrinks as it drops from the sky onto its cell.</summary>
    public const float StartScale = 1.8f;
    public const int MinDamage = 200;
    public const int MaxDamageExclusive = 700;
    public const int CritDamage = 5000;

    /// <summary>The cell (x, y) it falls on.</summary>
    public Vector2 BlockArrayPos;
    /// <summary>The block found on the cell at impact, or none.</summary>
    public Block? aBlock;
    public LevelController? LvlCtrl;

    public Particles? FirePS;
    public Particles? ExplosionPS;
    public SoundPlayer? FallSound;
    public SoundPlayer? ExplosionSound;
    public Animator? Anim;
    /// <summary>The ember's pictures, shown only while it falls.</summary>
    public SceneObject? Body;
    public CameraShake? CamShake;

    /// <summary>Falling after "start"; landed after the impact.</summary>
    public bool IsFalling { get; private set; }
    public bool IsLanded { get; private set; }

    private float _fallElapsed;

    protected override void Awake()
    {
        var level = World.Find(LevelController.ObjectName);
        LvlCtrl ??= level?.GetComponent<LevelController>();
        CamShake ??= level?.GetComponent<CameraShake>() ?? World.FindObjectOfType<CameraShake>();
        Body?.SetActive(false);
        Invoke(WaitForRain, Random.Range(0f, 1f));
    }

    private void WaitForRain() => Invoke(BeginRain, Random.Range(0f, 5f));

    /// <summary>The start of the fall.</summary>
    public void BeginRain()
    {
        if (IsFalling || IsLanded) return;
        if (CharsClasses.randomChance(Random, 50)) FallSound?.PlaySound();
        Anim?.SetTrigger("start");
        IsFalling = true;
        _fallElapsed = 0f;
        Body?.SetActive(true);
        FirePS?.Play();
        PlaceAlongFall(0f);
    }

    // The fall is the part's own animation; its last frame is the impact.
    protected override void Update(float dt)
    {
        if (!IsFalling) return;
        _fallElapsed += dt;
        float t = Math.Clamp(_fallElapsed / FallTime, 0f, 1f);
        PlaceAlongFall(t);
        if (t >= 1f) SetBlockDamage();
    }

    private void PlaceAlongFall(float t)
    {
        var cell = LvlCtrl?.GetWorldPosFromArray((int)BlockArrayPos.X, (int)BlockArrayPos.Y)
            ?? new Vector2(Transform.Position.X, Transform.Position.Y);
        // accelerating, like something dropped
        float height = FallHeight * (1f - t * t);
        Transform.Position = new Vector3(cell.X, cell.Y + height, 0f);
        float scale = StartScale + (1f - StartScale) * t;
        Transform.LocalScale = new Vector3(scale, scale, 1f);
    }

    /// <summary>The impact: burn the cell's block, shake the camera, explode and go away 2 seconds later.</summary>
    public void SetBlockDamage()
    {
        if (IsLanded) return;
        IsLanded = true;
        IsFalling = false;

        aBlock = LvlCtrl?.GetBlock((int)BlockArrayPos.X, (int)BlockArrayPos.Y);
        if (aBlock is not null && !aBlock.isBoss && !aBlock.isBossSensor)
        {
            int damage = Random.Range(MinDamage, MaxDamageExclusive);
            bool critical = false;
            if (CharsClasses.randomChance(Random, 20))
            {
                damage = CritDamage;
                critical = true;
            }
            aBlock.DamageFromFireRain(damage, critical);
        }
        if (CharsClasses.randomChance(Random, 60)) ExplosionSound?.PlaySound();
        if (CamShake is not null)
        {
            CamShake.Frequency = 25f;
            CamShake.InduceStress(0.5f);
        }
        FirePS?.Stop();
        ExplosionPS?.Play();
        Body?.SetActive(false);
        World.Destroy(GameObject, 2f);
    }
}
