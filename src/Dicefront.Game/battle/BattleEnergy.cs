using System.Numerics;
using Dicefront.Engine;

namespace Dicefront.Game.Battle;

/// <summary>
/// The player's energy in PVP and land attacks: the drain every 0.6 seconds, the gains from destroying
/// things, the energy bar built from its template, and the Ice skill's freeze with its cooldown.
/// </summary>
public sealed class BattleEnergy : BattleFlow
{
    public const float EnergyFreezeCooldown = 35f;

    /// <summary>Played when the energy freezes and when it thaws.</summary>
    public SoundPlayer? IceSound;

    /// <summary>The energy bar component of the player's bar, when the bar is one.</summary>
    public VitalityScript? PlayerVitalityScript => Level.PlayerVitality?.GameObject.GetComponentInParent<VitalityScript>();

    /// <summary>The drain: every 0.6 seconds, the first after a second.</summary>
    public void StartDrain() => InvokeRepeating(DecVitality, 1f, 0.6f);

    /// <summary>One step of the energy drain; frozen or paused energy stays.</summary>
    public void DecVitality()
    {
        var level = Level;
        if (level.isFreezeEnergy || level.pauseGame) return;
        // the end checks look for exactly 0, so the drain never goes past it
        if (level.playerVitality <= 0) return;
        level.playerVitality -= 1;
        level.Hud.ShowVitality();
    }

    /// <summary>Energy earned by destroying things; only PVP and land attacks have energy to refill.</summary>
    public void IncVitality(int vit)
    {
        var level = Level;
        if (level.isFreezeEnergy || level.IsCoop || level.IsPlainPVE) return;
        level.playerVitality = Math.Min(LevelController.MaxVitality, level.playerVitality.GetValue() + vit);
        level.Hud.ShowVitality();
    }

    /// <summary>Builds the energy bar from its template under "GameTableVitality" and uses its bar.</summary>
    public void CreatePlayerEnergyBar(bool local)
    {
        var level = Level;
        var table = level.GameTableVitality ?? World.Find(BattleObjects.GameTableVitality);
        var template = level.EnergyBarTemplate;
        if (template is null || table is null) return;
        SceneObject? bar = local ? null : level.Room.InstantiateNetworked(World, template.Name, table.Transform.Position);
        bar ??= World.Instantiate(template, Vector3.Zero, table);
        if (bar.Parent != table) bar.SetParent(table);
        bar.Transform.LocalPosition = Vector3.Zero;
        bar.Transform.LocalScale = Vector3.One;
        var slider = bar.GetComponentInChildren<Slider>(includeInactive: true);
        if (slider is not null)
        {
            level.PlayerVitality = slider;
            level.Hud.ShowVitality();
        }
    }

    /// <summary>
    /// Called by a char whose ice skill fires: freezes the energy for <paramref name="freezeTime"/> seconds.
    /// Only battles with energy to drain (PVP and land attacks) freeze, and online only the device that owns
    /// the controller's stream; a freeze while frozen or cooling down is ignored.
    /// </summary>
    public void IceFreezeEnergy(float freezeTime)
    {
        var level = Level;
        if (level.IsCoop || !(level.IsPVP || level.its_land_attack_mode)) return;
        if (!Ownership.Decides(level)) return;
        if (level.isFreezeEnergy || !level.isEnergyFreezable) return;
        if (float.IsNaN(freezeTime) || freezeTime < 0f) freezeTime = 0f;

        level.isFreezeEnergy = true;
        Invoke(CancelFreezeEnergy, freezeTime);
        PlayerVitalityScript?.FreezeEnergy(true);
        IceSound?.PlaySound();
    }

    /// <summary>End of the freeze; the cooldown starts.</summary>
    public void CancelFreezeEnergy()
    {
        Level.isFreezeEnergy = false;
        Level.isEnergyFreezable = false;
        CancelInvoke(MakeFreezableEnergy);
        Invoke(MakeFreezableEnergy, EnergyFreezeCooldown);
        PlayerVitalityScript?.FreezeEnergy(false);
        IceSound?.PlaySound();
    }

    /// <summary>End of the cooldown.</summary>
    public void MakeFreezableEnergy() => Level.isEnergyFreezable = true;
}
