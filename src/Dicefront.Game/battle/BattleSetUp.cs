using System.Numerics;
using Dicefront.Engine;
using Dicefront.Game.Storage;

namespace Dicefront.Game.Battle;

/// <summary>How the screen and the flows are set up for each of the three modes as a battle begins.</summary>
public static class BattleSetUp
{
    /// <summary>Shows and hides the mode's panels, then builds its board and starts its first routines.</summary>
    public static void SetUpMode(LevelController level)
    {
        bool pve = level.IsPVE, pvp = level.IsPVP, coop = level.IsCoop;
        level.isOfflineMode = !pvp;
        if (level.BtnPause is not null) level.BtnPause.Interactable = !pvp;
        level.EnemyAdamantPanel?.SetActive(pve);
        level.EnemyMoneyPanel?.SetActive(pve);
        level.SecondSlotRow?.SetActive(coop);
        level.BottomPanelAnchorY = coop ? 1652f : 1707f;
        var layout = level.BottomPanel?.GetComponent<BattlePanelLayout>();
        if (layout is not null)
        {
            // Coop's second slot row needs a taller squad panel; energy only drains in PVP and land attacks
            layout.Apply(coop);
            layout.ApplyRows(energy: pvp || level.its_land_attack_mode, fireRain: pve);
        }
        level.PveBackground?.SetActive(pve);
        level.CoopBackground?.SetActive(coop);
        level.CoopPanel?.SetActive(coop);
        level.BtnFireRain?.GameObject.SetActive(pve);
        level.PlayerInfoPanel?.SetActive(pvp);
        level.EnemyInfoPanel?.SetActive(pvp);
        level.TextWave?.GameObject.SetActive(!pvp);
        level.Hud.ShowWave();

        if (pve)
        {
            level.Rain.StartRecharge(1f);
            level.Waves.GeneratePVELevel();
        }
        else if (pvp)
        {
            level.Pvp.FillPlayerInfoPanel();
            level.Pvp.GeneratePVPLevel();
        }
        else
        {
            var prefs = level.Prefs;
            level.CoopModeLifeCount = prefs.GetInt(PrefsKeys.AddLifeAd, 0) == 1 ? CoopWaves.CoopAdLives : CoopWaves.CoopStartLives;
            prefs.SetInt(PrefsKeys.AddLifeAd, 0);
            level.Hud.ShowCoopLives();
            if (level.TextNewWaveMessage?.GetComponent<RectTransform>() is { } msg)
                msg.AnchoredPosition = new Vector2(0f, 834f);
            level.CoopLayout?.Apply();
            level.Coop.GenerateCoopLevel();
        }
    }
}
