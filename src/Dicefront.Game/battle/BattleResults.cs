using Dicefront.Engine;
using Dicefront.Game.Storage;

namespace Dicefront.Game.Battle;

/// <summary>
/// How a battle ends. <see cref="EndBattle"/> is the one stop of every mode (PVE without action points,
/// energy out, Coop game over, a land attack or Coop left, the PVP result, PVP without a room); then the
/// result window shows what the battle earned and hands it to the lobby as pending amounts. Leaving the
/// battle by the leave button or the back key ends here too.
/// </summary>
public sealed class BattleResults : BattleFlow
{
    /// <summary>Coop pays a quarter of the wave bonus.</summary>
    public const float CoopWaveBonusFactor = 0.25f;

    public Window? PVEBattleResWindow;
    public Label? TextResultAdamant;
    public Label? TextResultExp;
    public Label? TextResultWaves;
    public Label? TextResultWaveBonus;
    public Label? TextResultPremiumBonus;
    public Label? TextResultReason;
    public SceneObject? ResultCrown;
    public SceneObject? ResultCrownBonus;
    public Label? TextResultCrownBonus;
    public Label? TextResultLandName;
    /// <summary>The land's adamant multiplier line: "x" + b + " =" and the multiplied adamant.</summary>
    public SceneObject? ResultSectorBonus;
    public Label? TextSectorBonusLine;
    public Label? TextSectorBonusAdamant;
    public SceneObject? ResultCup;
    public SceneObject? ResultCupBonus;
    public Label? TextResultCupBonus;
    public Window? LeaveWindow;

    /// <summary>The wave bonus: destroyed blocks / 20 × wave × factor, rounded.</summary>
    public static int WaveBonus(int destroyedBlocks, int wave, double factor) =>
        GameMath.RoundHalfEven(destroyedBlocks / 20.0 * wave * factor);

    /// <summary>The premium part of the adamant: half of it, rounded.</summary>
    public static int PremiumPart(int adamant) => GameMath.RoundHalfEven(adamant * 0.5);

    // ---- the end ----

    /// <summary>
    /// Ends the battle: every flow's timed routines stop, the listeners of <c>StopGame</c> stop acting and the
    /// summon button goes off; then the result of <paramref name="reason"/> is shown and saved, unless there
    /// is none to show yet (PVP, or the pre-result decision that follows).
    /// </summary>
    public void EndBattle(string? reason, float waveBonusFactor = 1f)
    {
        var level = Level;
        level.StopFlows();
        level.StopGame.Raise();
        level.Hud.SetSummonInteractable(false);
        if (reason is not null) ShowFinalResult(reason, waveBonusFactor);
    }

    /// <summary>PVE with no char on the board and no coins for a summon.</summary>
    public void OutOfAction()
    {
        var level = Level;
        if (level.its_land_attack_mode)
        {
            EndBattle("No action points");
            return;
        }
        EndBattle(null);
        level.ShowWinOrDefeatWindow();
    }

    // ---- the result window ----

    /// <summary>Fills and shows the result window, then saves the result; once per battle.</summary>
    public void ShowFinalResult(string reason, float waveBonusFactor)
    {
        var level = Level;
        // a result is shown and paid once per battle
        if (level.isBattleResultSaved) return;
        level.ResultReason = reason;
        level.Ads.ShowButtonAdForGetGold();

        int adamant = level.PlayerAdamant.GetValue();
        int destroyed = level.PlayersDestrBlocksCount.GetValue();
        int wave = level.GameWave.GetValue();
        if (TextResultAdamant is not null) TextResultAdamant.Text = adamant.ToString();
        if (TextResultExp is not null) TextResultExp.Text = destroyed.ToString();
        if (TextResultWaves is not null) TextResultWaves.Text = wave.ToString();

        level.PlayerWaveBonusExp = WaveBonus(destroyed, wave, waveBonusFactor);
        if (TextResultWaveBonus is not null) TextResultWaveBonus.Text = level.PlayerWaveBonusExp.ToString();
        if (TextResultPremiumBonus is not null)
            TextResultPremiumBonus.Text = level.premiumBonus == 1 ? "0" : PremiumPart(adamant).ToString();
        if (TextResultReason is not null)
        {
            TextResultReason.Text = level.Translate(reason);
            TextResultReason.Color = ResultWindows.ReasonColor(reason);
        }

        PVEBattleResWindow?.Show();
        SavePVEBattleResult();
    }

    /// <summary>Hands the battle's earnings to the lobby as pending amounts; only the first call of a battle counts.</summary>
    public void SavePVEBattleResult()
    {
        var level = Level;
        if (level.isBattleResultSaved) return;
        level.isBattleResultSaved = true;

        var prefs = level.Prefs;
        int adamant = level.PlayerAdamant.GetValue();
        int destroyed = level.PlayersDestrBlocksCount.GetValue();
        int premium = level.premiumBonus == 2 ? PremiumPart(adamant) : 0;
        int earnedAdamant = premium + adamant;
        int earnedPoints = level.PlayerWaveBonusExp + destroyed * level.AdBust;

        bool land = level.its_land_attack_mode;
        ResultCrown?.SetActive(land);
        ResultCrownBonus?.SetActive(land);
        ResultCup?.SetActive(!land);
        ResultCupBonus?.SetActive(!land);
        if (land)
        {
            if (TextResultLandName is not null) TextResultLandName.Text = prefs.Store.GetString(PrefsKeys.AtkVisLandName, "");
            if (TextResultCrownBonus is not null) TextResultCrownBonus.Text = "+" + earnedPoints;
            AddPending(PrefsKeys.PendingGlobalMapExp, earnedPoints);

            int b = prefs.GetInt(PrefsKeys.SectorBonus, PrefsKeys.SectorBonusDefault);
            ResultSectorBonus?.SetActive(b > 1);
            if (b > 1)
            {
                if (TextSectorBonusLine is not null) TextSectorBonusLine.Text = "x" + b + " =";
                if (TextSectorBonusAdamant is not null) TextSectorBonusAdamant.Text = (adamant * b).ToString();
                earnedAdamant = premium + adamant * b;
            }
        }
        else
        {
            ResultSectorBonus?.SetActive(false);
            if (TextResultLandName is not null) TextResultLandName.Text = "";
            if (TextResultCupBonus is not null) TextResultCupBonus.Text = "+" + earnedPoints;
            AddPending(PrefsKeys.PendingUserExp, earnedPoints);
            if (level.IsPlainPVE) SaveWinrate();
        }
        AddPending(PrefsKeys.PendingAdamantAmount, earnedAdamant);

        SaveDailyTasks();
        // the multiplier serves one battle
        prefs.SetInt(PrefsKeys.AdBust, 1);
        StopBattleMusic();
        if (prefs.GetInt(PrefsKeys.UserExp, 0) > 200) level.Ads.PreloadInterAD();
    }

    // Earnings add to what is already pending, so a result not yet folded in by the lobby is never lost.
    private void AddPending(string key, int amount)
    {
        var prefs = Level.Prefs;
        prefs.SetInt(key, prefs.GetInt(key, 0) + amount);
    }

    /// <summary>Shifts the win history and records this battle: won only when the player ends with more adamant.</summary>
    public void SaveWinrate() => WinHistory.Record(Level.Prefs, Level.PlayerAdamant > Level.EnemyAdamant);

    /// <summary>Adds this battle's progress to the daily task that was current when it began.</summary>
    public void SaveDailyTasks()
    {
        var level = Level;
        if (level.IsPVP) return;
        int add = level.CurrentDailyTaskID switch
        {
            1 => level.PlayersDestrBlocksCount.GetValue(),
            2 => level.PlayerAdamant.GetValue(),
            4 => level.GameWave.GetValue(),
            _ => 0,
        };
        if (add == 0) return;
        var prefs = level.Prefs;
        prefs.SetInt(PrefsKeys.CurrentDailyTaskCount, prefs.GetInt(PrefsKeys.CurrentDailyTaskCount, 0) + add);
    }

    public void StopBattleMusic()
    {
        Level.MusicPVE?.StopSound();
        Level.MusicBattle?.StopSound();
    }

    // ---- leaving ----

    /// <summary>Bound to the leave button: Coop and land attacks end at once, otherwise the player confirms first.</summary>
    public void LeaveBattle()
    {
        Leave();
        ReplayRecorder.Note(World, ReplayInputKind.Leave);
    }

    internal void Leave()
    {
        var level = Level;
        if (level.OnlineUnavailable)
        {
            Exit();
            return;
        }
        if (level.isBattleResultSaved || level.IsPreResultOpen || level.pvpBattleEnd) return;
        if (level.IsCoop || level.its_land_attack_mode)
        {
            level.EndBattle("Mission complete", level.IsCoop ? CoopWaveBonusFactor : 1f);
            return;
        }
        LeaveWindow?.Show();
    }

    /// <summary>Bound to the leave window's cancel button.</summary>
    public void ButtonCancelLeaveBattle()
    {
        LeaveWindow?.Close();
        ReplayRecorder.Note(World, ReplayInputKind.LeaveCancel);
    }

    /// <summary>Bound to the leave window's confirm button: surrender.</summary>
    public void ButtonOKPressLeaveBattle()
    {
        Surrender();
        ReplayRecorder.Note(World, ReplayInputKind.LeaveConfirm);
    }

    internal void Surrender()
    {
        var level = Level;
        LeaveWindow?.Close();
        if (level.IsPVP)
        {
            level.Pvp.LeavePVP();
            return;
        }
        if (!level.IsPlainPVE || level.isBattleResultSaved || level.IsPreResultOpen) return;
        level.PlayerAdamant = 0;
        level.PlayersDestrBlocksCount = 0;
        level.ShowWinOrDefeatWindow();
    }

    /// <summary>Bound to the result windows' button.</summary>
    public void ExitToLobby()
    {
        Exit();
        ReplayRecorder.Note(World, ReplayInputKind.ExitToLobby);
    }

    internal void Exit()
    {
        var level = Level;
        if (level.Prefs.GetInt(PrefsKeys.UserExp, 0) > 200 && level.Ads.ShowInterAD()) return;
        Invoke(DelayExitToLobby, 0.2f);
    }

    /// <summary>Offline straight to the lobby; online through leaving the room.</summary>
    public void DelayExitToLobby()
    {
        var level = Level;
        // without a room there is nothing to leave and nobody to tell
        if (level.isOfflineMode || !level.Room.InRoom)
        {
            World.Scenes.LoadScene(Scenes.SceneNames.Lobby);
            return;
        }
        level.Room.LeaveRoom();
    }
}
