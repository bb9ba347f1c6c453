using System.Numerics;
using Dicefront.Engine;

namespace Dicefront.Game.Units;

/// <summary>
/// The looks of the skills: the mark under a buffed char, the virus mark on a block and the effects the
/// hurricane, the Ice's frost and the Bull's fury play around their char.
/// </summary>
public static class BuffTemplates
{
    /// <summary>The mark under a char that a squad skill landed on ("buff_mark", with the caster's picture).</summary>
    // these looks are made and removed all battle long: the world builds them again from removed ones
    public static Template BuffMark { get; } = new("BuffVis", BuildBuffMark) { Reusable = true };

    /// <summary>The virus mark on an infected block ("virus_mark").</summary>
    public static Template VirusMark { get; } = new("VisBuffVirus", BuildVirusMark) { Reusable = true };

    public static Template Hurricane { get; } = new("HurricanePS", obj =>
        BuildAura(obj, "hurricane", "dust", new Color(0.75f, 0.95f, 1f), 2.9f))
    { Reusable = true };

    public static Template IceFreeze { get; } = new("IcePS", obj =>
        BuildAura(obj, "ice", "ice", new Color(0.7f, 0.9f, 1f), 2.7f))
    { Reusable = true };

    public static Template BullFury { get; } = new("BullPS", obj =>
        BuildAura(obj, "fury", "fire", new Color(1f, 0.35f, 0.15f), 2.9f))
    { Reusable = true };

    /// <summary>Stops an effect's particles and hides its pictures; the object is removed by the caller.</summary>
    // walks the effect's tree itself: collecting into lists cost two new lists at every end of a skill
    public static void StopEffect(SceneObject obj)
    {
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed) continue;
            if (c is Particles p) p.Stop();
            else if (c is SpriteView v) v.Visible = false;
        }
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++) StopEffect(children[i]);
    }

    private static void BuildBuffMark(SceneObject obj)
    {
        var world = obj.World;
        var ring = obj.AddComponent<SpriteView>();
        ring.Picture = "buff_mark";
        ring.Size = new Vector2(2.5f, 2.5f);
        // under the die (the die draws at 19 to 24)
        ring.Order = 17;
        ring.Visible = false;

        var casterObj = world.CreateObject("CharImg", obj);
        casterObj.Transform.LocalPosition = new Vector3(-0.78f, 0.78f, 0);
        var caster = casterObj.AddComponent<SpriteView>();
        caster.Picture = "char";
        caster.Size = new Vector2(0.8f, 0.8f);
        caster.Order = 25;
        caster.Visible = false;

        var glow = TemplateParts.Effect(obj, "BuffParticle", "sparks", new Color(0.55f, 1f, 0.6f), looping: true);

        var anim = obj.AddComponent<Animator>();
        var mark = obj.AddComponent<UnderBuffScript>();
        mark.Ring = ring;
        mark.CharImgSprite = caster;
        mark.Anim = anim;
        mark.BuffParticle = glow;
    }

    private static void BuildVirusMark(SceneObject obj)
    {
        var view = obj.AddComponent<SpriteView>();
        view.Picture = "virus_mark";
        view.Size = new Vector2(2.2f, 2.2f);
        // over the block and its health number
        view.Order = 16;
        view.Tint = new Color(0.55f, 1f, 0.35f);
        view.Visible = false;

        var bubbles = obj.AddComponent<Particles>();
        bubbles.Kind = "sparks";
        bubbles.StartColor = new Color(0.5f, 1f, 0.3f);
        bubbles.Looping = true;

        var anim = obj.AddComponent<Animator>();
        var showHide = obj.AddComponent<BuffShowHide>();
        showHide.Anim = anim;
        showHide.View = view;
        showHide.Bubbles = bubbles;
    }

    private static void BuildAura(SceneObject obj, string picture, string particles, Color color, float size)
    {
        var ps = obj.AddComponent<Particles>();
        ps.Kind = particles;
        ps.StartColor = color;
        ps.Looping = true;

        var viewObj = obj.World.CreateObject("Aura", obj);
        var view = viewObj.AddComponent<SpriteView>();
        view.Picture = picture;
        view.Size = new Vector2(size, size);
        view.Order = 22;
        view.Tint = color.WithAlpha(0.85f);
    }
}
