using Dicefront.Engine;

namespace Dicefront.Game.Units;

/// <summary>
/// The mark under a char that a squad skill landed on: the caster's picture, a show animation half a
/// second later and a glow. It stays under the char and is reused by the next skill.
/// </summary>
public class UnderBuffScript : Component
{
    public const float ShowDelay = 0.5f;

    public SpriteView? CharImgSprite;
    public Animator? Anim;
    public Particles? BuffParticle;
    /// <summary>The ring under the die; shown while a skill is on.</summary>
    public SpriteView? Ring;

    private readonly Action _delayAnim;

    public UnderBuffScript() => _delayAnim = DelayAnim;

    /// <inheritdoc/>
    // built again from a removed mark: the template sets the parts anew
    protected override void OnReuse()
    {
        CharImgSprite = null;
        Anim = null;
        BuffParticle = null;
        Ring = null;
    }

    /// <summary>Shows the caster's picture <paramref name="spr"/> in the mark.</summary>
    public void ActivateBuff(SpriteView? spr)
    {
        if (CharImgSprite is not null)
        {
            if (spr is not null)
            {
                CharImgSprite.Picture = spr.Picture;
                CharImgSprite.Variant = spr.Variant;
                CharImgSprite.Tint = spr.Tint;
            }
            CharImgSprite.Visible = spr is not null;
        }
        if (Ring is not null) Ring.Visible = true;
        CancelInvoke(_delayAnim);
        Invoke(_delayAnim, ShowDelay);
        BuffParticle?.Play();
    }

    public void DelayAnim() => Anim?.SetTrigger("show");

    // every effect of the glow's tree, without collecting them into a new list at each end of a skill
    private static void StopParticles(SceneObject obj)
    {
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Particles { IsDestroyed: false } p) p.Stop();
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++) StopParticles(children[i]);
    }

    public void StopBuff()
    {
        if (BuffParticle is not null && !BuffParticle.IsDestroyed) StopParticles(BuffParticle.GameObject);
        CancelInvoke(_delayAnim);
        if (Ring is not null) Ring.Visible = false;
        if (CharImgSprite is not null) CharImgSprite.Visible = false;
    }
}
