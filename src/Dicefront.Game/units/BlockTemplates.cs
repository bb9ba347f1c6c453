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

    /// <summary>
    /// The name of the block made for cell (x, y): "Block_3x12". Cells of the board and the rows the Coop
    /// monsters start from are made once; a name asked for the first time in a battle costs nothing then.
    /// </summary>
    public static string CellName(int x, int y) =>
        x >= 0 && x < NamedColumns && y >= FirstNamedRow && y < FirstNamedRow + NamedRows
            ? CellNames[x, y - FirstNamedRow]
            : "Block_" + x + "x" + y;

    private const int NamedColumns = 12;
    private const int FirstNamedRow = -1;
    private const int NamedRows = 22;
    private static readonly string[,] CellNames = NameCells();

    private static string[,] NameCells()
    {
        var names = new string[NamedColumns, NamedRows];
        for (int x = 0; x < NamedColumns; x++)
            for (int y = 0; y < NamedRows; y++)
                names[x, y] = "Block_" + x + "x" + (y + FirstNamedRow);
        return names;
    }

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

    private static void BuildBlock(SceneObject obj, bool boss) => BuildBlock(obj, boss, null);

    /// <summary>
    /// Builds a block on <paramref name="obj"/>, from new parts or, for <see cref="BlockPool"/>, from the
    /// removed parts of <paramref name="spare"/>: the same steps in the same order either way, so a block made
    /// again wakes, registers and draws exactly as a new one.
    /// </summary>
    internal static void BuildBlock(SceneObject obj, bool boss, BlockParts? spare)
    {
        var world = obj.World;
        float size = boss ? BossSize : BlockSize;

        var view = Attach(obj, spare?.View);
        view.Picture = boss ? "boss" : "block";
        view.Size = new Vector2(size, size);
        view.Order = boss ? 14 : 10;

        var block = spare?.Block ?? new Block();
        var anim = Attach(obj, spare?.Anim);

        var indicator = Child(obj, "Indicator", spare?.Indicator);
        indicator.Transform.LocalPosition = new Vector3(0.7f, 0.7f, 0);
        var mark = Attach(indicator, spare?.Mark);
        mark.Picture = "bombmark";
        mark.Size = new Vector2(0.7f, 0.7f);
        mark.Order = 13;
        indicator.SetActive(false);

        var creeps = Child(obj, "ImageCreeps", spare?.Creeps);
        var bomb = Attach(creeps, spare?.Bomb);
        bomb.Picture = "bomb";
        bomb.Size = new Vector2(size * 0.8f, size * 0.8f);
        bomb.Order = 12;
        creeps.SetActive(false);

        var generator = Attach(Child(obj, "GeneratorFVX", spare?.Generator?.GameObject), spare?.Generator);
        generator.Kind = "sparks";
        generator.StartColor = new Color(0.45f, 0.9f, 1f);
        generator.Looping = true;
        var ice = Attach(Child(obj, "IcePS", spare?.Ice?.GameObject), spare?.Ice);
        ice.Kind = "ice";
        ice.StartColor = new Color(0.7f, 0.9f, 1f);
        ice.Looping = true;

        var buff = Attach(obj, spare?.Buff);

        BossController? bc = null;
        if (boss)
        {
            bc = new BossController { BossFace = view, BulletPrefab = BossBullet, ExplosionPrefab = BossExplosion };
            bc.Anim = anim;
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
        }

        // attached before its fields are set: a block attached again starts from a new block's state
        obj.AddComponent(block);
        block.HealthText = view;
        block.TextDamage = TextDamage;
        block.DustPS = Dust;
        block.BombExplosionPS = BombExplosion;
        block.GenDestrPS = GeneratorDestruction;
        block.CritPS = CritHit;
        block.IceExplosionPS = IceExplosion;
        block.DamageSound = DamageClip;
        block.DestrSound = DestroyClip;
        block.CritSound = CritClip;
        block.IceExplosionSound = IceExplosionClip;
        block.isBoss = boss;
        if (boss) block.BaseHealth = BossBaseHealth;
        block.Anim = anim;
        block.Indicator = indicator;
        block.ImageCreeps = creeps;
        block.GeneratorFVX = generator;
        block.IcePS = ice;
        block.BlockBuff = buff;
        if (bc is not null)
        {
            block.BlockMass = 1;
            obj.AddComponent(bc);
        }
        else
        {
            // only an ordinary block can be made again; its parts go with it
            block.Parts = spare ?? new BlockParts(view, block, anim, indicator, mark, creeps, bomb, generator, ice, buff);
        }
    }

    private static T Attach<T>(SceneObject obj, T? spare) where T : Component, new() =>
        spare is null ? obj.AddComponent<T>() : obj.AddComponent(spare);

    private static SceneObject Child(SceneObject parent, string name, SceneObject? spare) =>
        spare is null ? parent.World.CreateObject(name, parent) : parent.World.Reuse(spare, name, parent);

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

/// <summary>
/// The objects and components an ordinary block is built of, kept with the block so that
/// <see cref="BlockPool"/> can build it again from them once it is removed.
/// </summary>
public sealed class BlockParts(SpriteView view, Block block, Animator anim, SceneObject indicator, SpriteView mark,
    SceneObject creeps, SpriteView bomb, Particles generator, Particles ice, Buff buff)
{
    public SpriteView View { get; } = view;
    public Block Block { get; } = block;
    public Animator Anim { get; } = anim;
    public SceneObject Indicator { get; } = indicator;
    public SpriteView Mark { get; } = mark;
    public SceneObject Creeps { get; } = creeps;
    public SpriteView Bomb { get; } = bomb;
    public Particles Generator { get; } = generator;
    public Particles Ice { get; } = ice;
    public Buff Buff { get; } = buff;
    public SceneObject Root => Block.GameObject;
    /// <summary>Set while the block's pool takes it back when it is removed.</summary>
    internal BlockPool? Pool;
}
