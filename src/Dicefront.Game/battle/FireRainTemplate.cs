/*
 * Builds the object tree of one burning part and wires it into a FireRainPartScript, which drives
 * it afterwards. The script shows Body and plays the fire during the fall, then at impact hides
 * Body and plays the explosion. It must sit on the root, because FireRain.CreateFireRainPart
 * destroys an instance where it finds no such component.
 */
using System.Numerics;
using Dicefront.Engine;

namespace Dicefront.Game.Battle;

/// <summary>The fire-rain part template: a glowing ember with its fire trail, explosion and sounds.</summary>
public static class FireRainTemplate
{
    public static Template FireRainPart { get; } = new("FireRainPart", Build);

    private static void Build(SceneObject obj)
    {
        var world = obj.World;
        var part = new FireRainPartScript();

        // hidden until the part starts to fall
        var body = world.CreateObject("Body", obj);
        body.SetActive(false);
        part.Body = body;
        var view = body.AddComponent<SpriteView>();
        view.Picture = "glow";
        view.Tint = new Color(1f, 0.55f, 0.15f);
        view.Size = new Vector2(2.6f, 2.6f);
        view.Order = 40;

        var core = world.CreateObject("Core", body);
        var coreView = core.AddComponent<SpriteView>();
        coreView.Picture = "circle";
        coreView.Tint = new Color(1f, 0.9f, 0.55f);
        coreView.Size = new Vector2(1.1f, 1.1f);
        coreView.Order = 41;

        var fire = obj.AddComponent<Particles>();
        fire.Kind = "fire";
        // Loops because the script starts it with the fall and stops it itself at impact.
        fire.Looping = true;
        fire.StartColor = new Color(1f, 0.6f, 0.2f);
        part.FirePS = fire;

        // Kept outside Body, which the impact deactivates right after starting this explosion.
        var boom = world.CreateObject("Explosion", obj);
        var explosion = boom.AddComponent<Particles>();
        explosion.Kind = "explosion";
        explosion.StartColor = new Color(1f, 0.5f, 0.15f);
        part.ExplosionPS = explosion;

        var fall = world.CreateObject("FireFallSound", obj).AddComponent<SoundPlayer>();
        fall.Clip = "firefall";
        part.FallSound = fall;
        var bang = world.CreateObject("FireExplosionSound", obj).AddComponent<SoundPlayer>();
        bang.Clip = "explosion";
        part.ExplosionSound = bang;

        part.Anim = obj.AddComponent<Animator>();
        // Attached last, so Awake finds Body already set when it hides it.
        obj.AddComponent(part);
    }
}
