using Dicefront.Engine;

namespace Dicefront.Game.Battle;

// The Ice skill's energy freeze: the energy neither drains nor rises for a while, then cannot be frozen again for 35 seconds.
public partial class LevelController
{
    public const float EnergyFreezeCooldown = 35f;

    /// <summary>Played when the energy freezes and when it thaws.</summary>
    public SoundPlayer? IceSound;

    /// <summary>The energy bar component of the player's bar, when the bar is one.</summary>
    public VitalityScript? PlayerVitalityScript => PlayerVitality?.GameObject.GetComponentInParent<VitalityScript>();

    /// <summary>
    /// Called by a char whose ice skill fires: freezes the energy for <paramref name="freezeTime"/> seconds.
    /// Only battles with energy to drain (PVP and land attacks) freeze, and online only the device that owns
    /// the controller's stream; a freeze while frozen or cooling down is ignored.
    /// </summary>
    public void IceFreezeEnergy(float freezeTime)
    {
        if (IsCoop || !(IsPVP || its_land_attack_mode)) return;
        if (!isOfflineMode && !Room.IsMasterClient) return;
        if (isFreezeEnergy || !isEnergyFreezable) return;
        if (float.IsNaN(freezeTime) || freezeTime < 0f) freezeTime = 0f;

        isFreezeEnergy = true;
        Invoke(CancelFreezeEnergy, freezeTime);
        PlayerVitalityScript?.FreezeEnergy(true);
        IceSound?.PlaySound();
    }

    /// <summary>End of the freeze; the cooldown starts.</summary>
    public void CancelFreezeEnergy()
    {
        isFreezeEnergy = false;
        isEnergyFreezable = false;
        CancelInvoke(MakeFreezableEnergy);
        Invoke(MakeFreezableEnergy, EnergyFreezeCooldown);
        PlayerVitalityScript?.FreezeEnergy(false);
        IceSound?.PlaySound();
    }

    /// <summary>End of the cooldown.</summary>
    public void MakeFreezableEnergy() => isEnergyFreezable = true;
}
