namespace Dicefront.Game.Battle;

// Members other parts of the battle call before their own files fill them.
public partial class LevelController
{
    /// <summary>Freezes the opponent's energy for <paramref name="freezeTime"/> seconds (called by an Ice's skill).</summary>
    public void IceFreezeEnergy(float freezeTime) { }
}
