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

    public void StopBuff()
    {
        if (BuffParticle is not null && !BuffParticle.IsDestroyed)
        {
            var all = new List<Particles>();
            BuffParticle.GameObject.GetComponentsInChildren(all, includeInactive: true);
            foreach (var p in all) p.Stop();
        }
        CancelInvoke(_delayAnim);
        if (Ring is not null) Ring.Visible = false;
        if (CharImgSprite is not null) CharImgSprite.Visible = false;
    }
}
