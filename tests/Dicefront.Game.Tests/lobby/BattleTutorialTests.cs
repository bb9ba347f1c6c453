/*
 * Checks how the battle tutorial moves its stored step and shows its hint objects. Each test
 * starts a BattleStage with seeded preferences, runs a few frames so the tutorial can set itself
 * up, then acts through the level or the pointer and looks at the hints. The preferences have to
 * be seeded inside Start, because the tutorial reads them as the battle begins.
 */
using Dicefront.Game.Lobby;
using Dicefront.Game.Storage;
using Dicefront.Game.Tests.Fixtures;

namespace Dicefront.Game.Tests.Lobby;

/// <summary>The tutorial's steps in the first PVE battle.</summary>
public class BattleTutorialTests
{
    /// <summary>
    /// Step 4 is stored, yet the battle opens at step 1, which shows the restart. The paid summon
    /// then moves it to 2 and swaps the first hint for the second.
    /// </summary>
    [Fact]
    public void TheFirstBattleRestartsItsStepsAndPointsAtEachNextControl()
    {
        var f = BattleStage.Start(prefs: p =>
        {
            p.SetInt(PrefsKeys.TutorialEnd, 0);
            p.SetInt(PrefsKeys.TutorialStep, 4);
        });
        f.Run(0.1f);
        // a battle entered at step 6 or less starts its part again
        Assert.Equal(1, f.Prefs.GetInt(PrefsKeys.TutorialStep, 0));
        Assert.True(f.World.FindIncludingInactive("BattleHint_1")!.ActiveSelf);

        var level = f.Level;
        // Gives the level enough money for PaySummon; the step is expected to advance on a summon
        // that was paid for.
        level.PlayerMoney = 1000;
        level.PaySummon();
        f.Run(0.1f);
        Assert.Equal(2, f.Prefs.GetInt(PrefsKeys.TutorialStep, 0));
        Assert.False(f.World.FindIncludingInactive("BattleHint_1")!.ActiveSelf);
        Assert.True(f.World.FindIncludingInactive("BattleHint_2")!.ActiveSelf);
    }

    [Fact]
    public void PausingHidesThePointerAndResumingBringsItBack()
    {
        var f = BattleStage.Start(prefs: p => p.SetInt(PrefsKeys.TutorialEnd, 0));
        f.Run(0.1f);
        // The reference is taken while the hint is visible and kept, so the same object can be
        // checked after it is hidden.
        var hint = f.World.FindIncludingInactive("BattleHint_1")!;
        Assert.True(hint.ActiveInHierarchy);

        f.Click(f.Object("BtnPause"));
        // The pointer follows the pause state in a frame update, so a tick has to pass between the
        // click and the check.
        f.Tick();
        Assert.True(f.Level.pauseGame);
        Assert.False(hint.ActiveInHierarchy);

        f.Click(f.Object("BtnResume"));
        f.Tick();
        Assert.False(f.Level.pauseGame);
        Assert.True(hint.ActiveInHierarchy);
    }

    [Fact]
    public void AResultWindowOverTheBattleHidesThePointerSoItsButtonsStayInView()
    {
        var f = BattleStage.Start(prefs: p => p.SetInt(PrefsKeys.TutorialEnd, 0));
        f.Run(0.1f);
        var hint = f.World.FindIncludingInactive("BattleHint_1")!;
        Assert.True(hint.ActiveInHierarchy);

        // The reason is set before the window is shown, as the window is built from the battle's
        // result.
        f.Level.ResultReason = "Victory";
        f.Level.ShowPveBattleResultWindow();
        f.Tick();
        Assert.True(f.Level.PVEBattleResWindow!.IsOpen);
        Assert.False(hint.ActiveInHierarchy);
    }

    /// <summary>
    /// Each row removes one condition for the tutorial: the first uses another battle mode with the
    /// tutorial unfinished, the second has it finished. Step 4 must survive in both, where the
    /// first battle would have reset it to 1, and no tutorial object may exist.
    /// </summary>
    [Theory]
    [InlineData(3, 0)]
    [InlineData(1, 1)]
    public void OtherBattlesAndAFinishedTutorialLeaveTheStepAlone(int mode, int tutorialEnd)
    {
        var f = BattleStage.Start(mode, prefs: p =>
        {
            p.SetInt(PrefsKeys.TutorialEnd, tutorialEnd);
            p.SetInt(PrefsKeys.TutorialStep, 4);
        });
        f.Run(0.1f);
        Assert.Equal(4, f.Prefs.GetInt(PrefsKeys.TutorialStep, 0));
        Assert.Null(f.World.Find(TutorialManager.ObjectName));
    }
}
