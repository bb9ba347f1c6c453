using System.Numerics;

namespace Dicefront.Game.Units;

// One attack: critical roll, kind bonuses, the hand-over to the damage dealer and the projectile.
public partial class Char
{
    public void StartAtack() { }

    public void SendNetworkBlockDamage(Vector2 BlockPos, int dmg, bool isCrit) { }

    public void BlockDestrReward(int cost, int admnt, int frgm, int enrg) { }
}
