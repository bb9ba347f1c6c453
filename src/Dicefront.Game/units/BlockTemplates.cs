using System.Numerics;
using Dicefront.Engine;

namespace Dicefront.Game.Units;

/// <summary>
/// The templates of the things chars attack and shoot: the block (<see cref="GameBock"/>), the boss, its
/// sensor, projectiles, hit effects, damage numbers and the soul of a killed char.
/// </summary>
public static class BlockTemplates
{
    /// <summary>Side of a stone block in world units (a board cell is 2.4, leaving a small gap).</summary>
    public const float BlockSize = 2.3f;
    /// <summary>A boss covers 2 × 2 cells.</summary>
    public const float BossSize = 4.6f;

    public const string DamageClip = "DamageSound";
    public const string DestroyClip = "DestrSound";
    public const string CritClip = "CritSound";
    public const string IceExplosionClip = "IceExplosionSound";

    /// <summary>
    /// Health of one wave unit of a boss: a wave-3 PVE boss (× 3) stands about as long as that wave's
    /// treasure block, and a wave-10 Coop boss (× 4) outlasts a handful of that wave's monsters.
    /// </summary>
    public const int BossBaseHealth = 1500;

    /// <summary>Colour of a critical damage number.</summary>
    public static readonly Color CritColor = new(1f, 0.6f, 0.2f);

    public static Template GameBock { get; } = new("GameBock", obj => BuildBlock(obj, boss: false));
    public static Template Boss { get; } = new("Boss", obj => BuildBlock(obj, boss: true));
    public static Template BossSensor { get; } = new("BossSensor", BuildSensor);

    public static Template Bullet { get; } = new("Bullet", obj => BuildBullet(obj, boss: false));
    public static Template BossBullet { get; } = new("BossBullet", obj => BuildBullet(obj, boss: true));

    public static Template TextDamage { get; } = new("TextDamage", BuildDamageText);

    public static Template Dust { get; } = Effect("DustPS", "dust", new Color(0.78f, 0.72f, 0.62f));
    public static Template BombExplosion { get; } = Effect("BombExplosionPS", "explosion", new Color(1f, 0.55f, 0.15f));
    public static Template GeneratorDestruction { get; } = Effect("GenDestrPS", "explosion", new Color(0.4f, 0.85f, 1f));
    public static Template CritHit { get; } = Effect("CritPS", "sparks", CritColor);
    public static Template IceExplosion { get; } = Effect("IceExplosionPS", "ice", new Color(0.7f, 0.9f, 1f));
    public static Template BossExplosion { get; } = Effect("BossExplosion", "explosion", new Color(1f, 0.35f, 0.2f));

    public static Template DiceSoul { get; } = new("DiceSoul", BuildSoul);

    /// <summary>How long a hit effect lives before it goes back to the pool.</summary>
    public const float EffectLifetime = 1.5f;

    private static Template Effect(string name, string kind, Color color) => new(name, obj =>
    {
        var ps = obj.AddComponent<Particles>();
        ps.Kind = kind;
        ps.StartColor = color;
        ps.PlayOnAwake = true;
        obj.AddComponent<Pooled>();
    });

    private static void BuildBlock(SceneObject obj, bool boss)
    {
        var world = obj.World;
        float size = boss ? BossSize : BlockSize;

        var view = obj.AddComponent<SpriteView>();
        view.Picture = boss ? "boss" : "block";
        view.Size = new Vector2(size, size);
        view.Order = boss ? 14 : 10;

        var block = new Block
        {
            HealthText = view,
            TextDamage = TextDamage,
            DustPS = Dust,
            BombExplosionPS = BombExplosion,
            GenDestrPS = GeneratorDestruction,
            CritPS = CritHit,
            IceExplosionPS = IceExplosion,
            DamageSound = DamageClip,
            DestrSound = DestroyClip,
            CritSound = CritClip,
            IceExplosionSound = IceExplosionClip,
            isBoss = boss,
        };
        if (boss) block.BaseHealth = BossBaseHealth;
        block.Anim = obj.AddComponent<Animator>();

        var indicator = world.CreateObject("Indicator", obj);
        indicator.Transform.LocalPosition = new Vector3(0.7f, 0.7f, 0);
        var mark = indicator.AddComponent<SpriteView>();
        mark.Picture = "bombmark";
        mark.Size = new Vector2(0.7f, 0.7f);
        mark.Order = 13;
        indicator.SetActive(false);
        block.Indicator = indicator;

        var bomb = TemplateParts.Sprite(obj, "ImageCreeps", "bomb", new Vector2(size * 0.8f, size * 0.8f), 12);
        var creeps = bomb.GameObject;
        creeps.SetActive(false);
        block.ImageCreeps = creeps;

        block.GeneratorFVX = TemplateParts.Effect(obj, "GeneratorFVX", "sparks", new Color(0.45f, 0.9f, 1f), looping: true);
        block.IcePS = TemplateParts.Effect(obj, "IcePS", "ice", new Color(0.7f, 0.9f, 1f), looping: true);

        block.BlockBuff = obj.AddComponent<Buff>();

        if (boss)
        {
            block.BlockMass = 1;
            var bc = new BossController { BossFace = view, BulletPrefab = BossBullet, ExplosionPrefab = BossExplosion };
            bc.Anim = block.Anim;
            var eyes = world.CreateObject("Eyes", obj);
            eyes.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
            var eyesView = eyes.AddComponent<SpriteView>();
            eyesView.Picture = "bosseyes";
            eyesView.Size = new Vector2(size * 0.6f, size * 0.25f);
            eyesView.Order = 15;
            bc.Eyes = eyes;
            var glowView = TemplateParts.Sprite(obj, "AuraGlow", "glow", new Vector2(size * 2.1f, size * 2.1f), 13);
            glowView.Tint = Color.White.WithAlpha(0f);
            bc.AuraGlow = glowView;
            bc.PSPunisher = TemplateParts.Effect(obj, "PSPunisher", "fire", new Color(1f, 0.3f, 0.2f), looping: true);
            bc.PSWizard = TemplateParts.Effect(obj, "PSWizard", "sparks", new Color(0.7f, 0.4f, 1f), looping: true);
            bc.PSGorgon = TemplateParts.Effect(obj, "PSGorgon", "dust", new Color(0.5f, 0.9f, 0.4f), looping: true);
            bc.SoundWakeUp = Sound(obj, "SoundWakeUp", "SoundWakeUp");
            bc.SoundShot = Sound(obj, "SoundShot", "SoundShot");
            obj.AddComponent(block);
            obj.AddComponent(bc);
        }
        else
        {
            obj.AddComponent(block);
        }
    }

    private static SoundPlayer Sound(SceneObject parent, string name, string clip)
    {
        var o = parent.World.CreateObject(name, parent);
        var s = o.AddComponent<SoundPlayer>();
        s.Clip = clip;
        return s;
    }

    private static void BuildSensor(SceneObject obj)
    {
        // lies under the boss's picture; it only wakes the boss, so it draws nothing of its own
        var view = obj.AddComponent<SpriteView>();
        view.Picture = "block";
        view.Size = new Vector2(BlockSize, BlockSize);
        view.Visible = false;
        var block = new Block { HealthText = view, isBossSensor = true, DustPS = Dust, TextDamage = TextDamage };
        block.Anim = obj.AddComponent<Animator>();
        obj.AddComponent(block);
    }

    private static void BuildBullet(SceneObject obj, bool boss)
    {
        var view = obj.AddComponent<SpriteView>();
        view.Picture = "bullet";
        view.Variant = boss ? 1 : 0;
        view.Size = boss ? new Vector2(1.1f, 1.1f) : new Vector2(0.6f, 0.6f);
        view.Order = 30;

        var bullet = new Bullet { bulletSprite = view };

        bullet.BossBulletPS = TemplateParts.Effect(obj, "BossBulletPS", "fire", new Color(1f, 0.4f, 0.3f), looping: true);
        bullet.ExplosionPS = TemplateParts.Effect(obj, "ExplosionPS", "sparks");
        bullet.ExplosionFromBossPS = TemplateParts.Effect(obj, "ExplosionFromBossPS", "explosion");

        obj.AddComponent(bullet);
        obj.AddComponent<Pooled>();
    }

    private static void BuildDamageText(SceneObject obj)
    {
        var text = obj.AddComponent<TextView>();
        text.Size = 0.9f;
        text.Order = 100;
        text.Bold = true;
        obj.AddComponent<BlockDamageText>();
        obj.AddComponent<Pooled>();
    }

    private static void BuildSoul(SceneObject obj)
    {
        var world = obj.World;
        obj.AddComponent<RectTransform>().SizeDelta = new Vector2(120, 120);
        var group = obj.AddComponent<CanvasGroup>();
        group.Interactable = false;
        group.BlocksRaycasts = false;
        var soul = new DiceSoulScript { Group = group };
        var imgObj = world.CreateObject("CharImage", obj);
        imgObj.AddComponent<RectTransform>().Stretch();
        var img = imgObj.AddComponent<Image>();
        img.Sprite = "soul";
        img.Type = ImageType.Simple;
        img.RaycastTarget = false;
        img.Color = new Color(1f, 1f, 1f, 0.85f);
        soul.CharImage = img;
        var lvlObj = world.CreateObject("CharLevelText", obj);
        lvlObj.AddComponent<RectTransform>().Anchor(0.8f, 0.2f).Place(Vector2.Zero, new Vector2(60, 50));
        var lvl = lvlObj.AddComponent<Label>();
        lvl.FontSize = 40f;
        lvl.Bold = true;
        lvl.Outline = true;
        soul.CharLevelText = lvl;
        obj.AddComponent(soul);
    }
}
