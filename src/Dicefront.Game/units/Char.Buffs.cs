using Dicefront.Engine;

namespace Dicefront.Game.Units;

// Skill casting of a char: the timed cast, skills on itself, and skills received from its squad.
public partial class Char
{
    public void SetBuff() { }

    public bool SetNoOtherCharBuffs() => false;

    /// <summary>Applies a squad skill to this char; bCharImg is the caster's picture for the buff mark.</summary>
    public void AddBuff(string buff, float bTime, float bMultiplier, SpriteView? bCharImg) { }
}
