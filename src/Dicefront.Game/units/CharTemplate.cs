using System.Numerics;
using Dicefront.Engine;
using Dicefront.Game.Battle;

namespace Dicefront.Game.Units;

/// <summary>
/// The char template ("GameChar"): a die with its frame, level text, selection frame, legendary mark,
/// stone cover, gain glow and the components a battle char carries.
/// </summary>
public static class CharTemplate
{
    /// <summary>Side of the die in world units (a board cell is 2.4).</summary>
    public const float DieSize = 2.1f;

    public static Template GameChar { get; } = new("GameChar", obj => Build(obj, lobby: false));

    /// <summary>A die that only shows a kind's numbers, for the lobby's collection and squad.</summary>
    public static Template LobbyChar { get; } = new("LobbyChar", obj => Build(obj, lobby: true));

    /// <summary>The death dust, created at the char when it dies.</summary>
    public static Template DeathDust { get; } = new("CharDust", obj =>
    {
        var ps = obj.AddComponent<Particles>();
        ps.Kind = "dust";
        ps.PlayOnAwake = true;
    });

    /// <summary>The Miner's skill sparkle, created at the caster.</summary>
    public static Template MinerSparkle { get; } = new("MinerPS", obj =>
    {
        var ps = obj.AddComponent<Particles>();
        ps.Kind = "sparks";
        ps.StartColor = new Color(0.3f, 1f, 0.4f);
        ps.PlayOnAwake = true;
    });

    private static void Build(SceneObject obj, bool lobby)
    {
        var world = obj.World;
        if (!lobby) obj.Tag = BattleTags.Char;

        var ch = new Char { isLobby = lobby };

        var img = obj.AddComponent<SpriteView>();
        img.Picture = "char";
        img.Size = new Vector2(DieSize, DieSize);
        img.Order = 20;
        ch.CharImg = img;

        var frame = TemplateParts.Sprite(obj, "FrameBG", "charframe", new Vector2(DieSize, DieSize), 19);
        ch.FrameBG = frame;
        ch.FrameColor = frame;

        var levelObj = world.CreateObject("TextLevel", obj);
        levelObj.Transform.LocalPosition = new Vector3(0.62f, -0.62f, 0);
        var level = levelObj.AddComponent<TextView>();
        level.Text = "1";
        level.Size = 0.55f;
        level.Order = 23;
        level.Bold = true;
        ch.TextLevel = level;

        var selView = TemplateParts.Sprite(obj, "Frame", "charselect", new Vector2(DieSize * 1.12f, DieSize * 1.12f), 18);
        var sel = selView.GameObject;
        sel.SetActive(false);
        ch.Frame = sel;

        var legaView = TemplateParts.Sprite(obj, "LegaFrame", "legaframe", new Vector2(DieSize * 1.08f, DieSize * 1.08f), 21);
        var lega = legaView.GameObject;
        lega.SetActive(false);
        ch.LegaFrame = lega;

        var stoneView = TemplateParts.Sprite(obj, "GorgonStones", "stone", new Vector2(DieSize, DieSize), 24);
        var stones = stoneView.GameObject;
        stoneView.Visible = false;
        ch.GorgonStonesAnim = stones.AddComponent<Animator>();

        ch.GainPS = TemplateParts.Effect(obj, "GainPS", "sparks", looping: true);

        ch.HungryPS = TemplateParts.Effect(obj, "HungryPS", "sparks", new Color(1f, 0.85f, 0.2f));
        ch.HungryPS.GameObject.SetActive(false);

        ch.MoveDustPS = TemplateParts.Effect(obj, "MoveDustPS", "dust");
        ch.MoveDustPS.Transform.LocalPosition = new Vector3(0, -0.8f, 0);

        ch.Anim = obj.AddComponent<Animator>();
        ch.ShotCharAnim = ch.Anim;
        obj.AddComponent<SoundPlayer>();

        ch.DustPSPrefab = DeathDust;
        ch.MinerPS = MinerSparkle;
        ch.BulletPrefab = BlockTemplates.Bullet;

        // first of the streamed parts, so a copy takes its kind and cell before it replays a hit
        if (!lobby) obj.AddComponent(new Online.NetworkMovingChar { MainChar = ch });
        obj.AddComponent<SetCharParams>();
        ch.CharBuff = obj.AddComponent(new Buff { isLobby = lobby });
        var attack = obj.AddComponent<CharAttackBlock>();
        attack.MainChar = ch;
        ch.CharEyes = obj.AddComponent<Pathfinding.PathFind>();
        obj.AddComponent(ch);
    }
}
