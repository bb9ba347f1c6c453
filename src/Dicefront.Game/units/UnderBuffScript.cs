using Dicefront.Engine;

namespace Dicefront.Game.Units;

/// <summary>The mark under a buffed char: the caster's picture, a short show animation and a glow.</summary>
public partial class UnderBuffScript : Component
{
    public SpriteView? CharImgSprite;
    public Animator? Anim;
    public Particles? BuffParticle;

    public void ActivateBuff(SpriteView? spr) { }

    public void DelayAnim() { }

    public void StopBuff() { }
}
