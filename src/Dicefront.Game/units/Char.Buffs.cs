namespace Dicefront.Game.Units;

// Skill casting of a char: the timed cast, skills on itself, and skills received from its squad.
public partial class Char
{
    public void SetBuff() { }

    public bool SetNoOtherCharBuffs() => false;
}
