namespace Dicefront.Game.Units;

// How a char reacts to a boss: waking up, being petrified, losing levels or changing kind.
public partial class Char
{
    public void CheckForBossActivated() { }

    public void BossActivated() { }

    public void CancelGorgonStones() { }

    public void AttackFromBoss(string BossName) { }
}
