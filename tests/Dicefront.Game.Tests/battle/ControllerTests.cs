/*
 * Covers the rules LevelController keeps while a battle runs: coins and what they unlock, adamant,
 * energy, pause, lives, board look-ups, focus loss and leaving. BattleStage supplies the battle,
 * its mode and preferences; tests then call the level or click, advance simulated time with Run
 * where a routine is involved, and read labels, flags or the active scene. Scenes are loaded by
 * hand where a service must be replaced or an event subscribed to before the first frame.
 */
using Dicefront.Engine;
using Dicefront.Game.Battle;
using Dicefront.Game.Platform;
using Dicefront.Game.Tests.Fixtures;

namespace Dicefront.Game.Tests.Battle;

public class ControllerTests
{
    [Fact]
    public void CoinsEqualToThePriceDisableSummonUntilTheNextIncome()
    {
        var f = BattleStage.Start();
        var level = f.Level;

        // 60 - 50 leaves exactly the price of 10. Spending enables the button just when more than
        // the price remains, while income asks for at least the price, so even an income of 0
        // turns it on again.
        level.DecMoney(50);
        Assert.Equal(10, level.GetMoney());
        Assert.False(level.BtnSummon!.Interactable);

        level.IncMoney(0);
        Assert.True(level.BtnSummon.Interactable);
    }

    [Fact]
    public void GarbageSlotIsGreyWhileADiscardIsNotAffordable()
    {
        var f = BattleStage.Start();
        var level = f.Level;
        var grey = new Color(0.6f, 0.6f, 0.6f);

        // Spending 0 changes no coins but refreshes the slot: 60 is below the discard price of
        // 100. The 40 added next reaches 100, and equal is enough here.
        level.DecMoney(0);
        Assert.Equal(grey, level.CarbageImage!.Color);
        level.IncMoney(40);
        Assert.Equal(Color.White, level.CarbageImage.Color);
    }

    [Fact]
    public void AdamantGoesToTheNamedSideAndShows()
    {
        var f = BattleStage.Start();
        var level = f.Level;

        // The flag picks the side: false is the player, true the opponent. The player's two
        // amounts add up to 13.
        level.IncAdamant(10, false);
        level.IncAdamant(2, true);
        level.IncAdamant(3, false);
        level.IncFragments(4);
        level.InckDestrBlockCount();

        Assert.Equal("13", level.TextPlayerAdamant!.Text);
        Assert.Equal("2", level.TextEnemyAdamant!.Text);
        Assert.Equal(4, level.PlayerFragments.GetValue());
        Assert.Equal(1, level.PlayersDestrBlocksCount.GetValue());
    }

    [Fact]
    public void OpponentCanSummonFollowsItsCoins()
    {
        var f = BattleStage.Start();
        var level = f.Level;

        // 60 - 55 = 5, then 9, then 10. The opponent can summon as soon as its coins equal the
        // price of 10.
        level.EnemyDecMoney(55);
        Assert.False(level.EnemyCanSummon);
        Assert.Equal("5", level.TextEnemyMoney!.Text);
        level.IncEnemyMoney(4);
        Assert.False(level.EnemyCanSummon);
        level.IncEnemyMoney(1);
        Assert.True(level.EnemyCanSummon);
        Assert.Equal(10, level.GetEnemyMoney().GetValue());
    }

    /// <summary>
    /// The last number is the energy after adding 30 to 90: 100 where it may rise, since it is
    /// capped there, and an unchanged 90 where it may not.
    /// </summary>
    [Theory]
    [InlineData(LevelController.ModePVP, 0, false, 100)]
    [InlineData(LevelController.ModePVP, 0, true, 90)]
    [InlineData(LevelController.ModePVE, 1, false, 100)]
    [InlineData(LevelController.ModePVE, 0, false, 90)]
    [InlineData(LevelController.ModeCoop, 0, false, 90)]
    public void EnergyRisesOnlyInPvpAndLandAttacksAndNotWhileFrozen(int mode, int landAttack, bool frozen, int expected)
    {
        var f = BattleStage.Start(new BattleLaunch { Mode = (BattleMode)mode, LandAttack = landAttack == 1 });
        var level = f.Level;
        level.playerVitality = 90;
        level.isFreezeEnergy = frozen;

        level.IncVitality(30);

        Assert.Equal(expected, level.GetVitality());
    }

    [Fact]
    public void LandAttackEnergyDrainsOnePointEvery06SecondsAndStopsWhilePaused()
    {
        var f = BattleStage.Start(new BattleLaunch { LandAttack = true });
        var level = f.Level;

        // One drain fits into the first 1.05 seconds, and the following 6 seconds hold ten more at
        // 0.6 each, taking 99 to 89.
        f.Run(1.05f);
        Assert.Equal(99, level.GetVitality());
        f.Run(6f);
        Assert.Equal(89, level.GetVitality());

        level.ButtonPressPauseGame();
        // Paused time is not made up afterwards: these 3 seconds cost nothing, and after resuming
        // a single point goes in 0.6 seconds.
        f.Run(3f);
        Assert.Equal(89, level.GetVitality());
        level.ButtonPressPauseGame();
        f.Run(0.6f);
        Assert.Equal(88, level.GetVitality());
        Assert.Equal("88", level.TextVitality!.Text);
    }

    [Fact]
    public void PlainPveEnergyNeverDrains()
    {
        var f = BattleStage.Start();
        // Long enough for eight drains if the land attack rule applied.
        f.Run(5f);
        Assert.Equal(100, f.Level.GetVitality());
    }

    [Fact]
    public void PauseButtonRaisesPauseAndTogglesTheFlag()
    {
        var f = BattleStage.Start();
        var level = f.Level;
        int raised = 0;
        // The event is raised on pausing and on resuming alike, so a listener has to read
        // pauseGame to tell which it was.
        level.PauseGame.Subscribe(() => raised++);

        f.Click(f.Object("BtnPause"));
        Assert.True(level.pauseGame);
        f.Click(f.Object("BtnPause"));
        Assert.False(level.pauseGame);
        Assert.Equal(2, raised);
    }

    [Fact]
    public void PvpHasNoPauseAndCoopHasLives()
    {
        var pvp = BattleStage.Start(BattleMode.PVP).Level;
        Assert.False(pvp.BtnPause!.Interactable);
        Assert.False(pvp.isOfflineMode);
        Assert.False(pvp.BtnFireRain!.GameObject.ActiveSelf);

        // The stored AddLifeAd is used up by the start: the battle has 15 lives and the preference
        // is back at 0. The default of -1 shows that the key was written and not removed.
        var coop = BattleStage.Start(BattleMode.Coop, prefs: p => p.SetInt("AddLifeAd", 1));
        Assert.Equal(15, coop.Level.CoopModeLifeCount.GetValue());
        Assert.Equal(0, coop.Prefs.GetInt("AddLifeAd", -1));
        Assert.True(coop.Level.CoopPanel!.ActiveSelf);
        Assert.True(coop.Level.SecondSlotRow!.ActiveSelf);
        Assert.Equal(1652f, coop.Level.BottomPanelAnchorY);
    }

    [Theory]
    [InlineData(LevelController.ModePVE, 7)]
    [InlineData(LevelController.ModeCoop, 14)]
    public void SlotAnchorsLieApartInsideTheSquadPanel(int mode, int slots)
    {
        var f = BattleStage.Start(mode);
        var panel = f.Level.BottomPanel!.CanvasRect;
        var rects = new List<Rect>();
        // All 14 anchors exist in every mode, and those beyond the mode's slots are merely
        // inactive, which is why the search includes inactive objects.
        for (int i = 1; i <= 14; i++)
        {
            var anchor = f.World.FindIncludingInactive("b" + i)!;
            Assert.Equal(i <= slots, anchor.ActiveInHierarchy);
            if (!anchor.ActiveInHierarchy) continue;
            var r = anchor.GetComponent<RectTransform>()!.CanvasRect;
            Assert.True(r.X >= panel.X && r.XMax <= panel.XMax && r.Y >= panel.Y && r.YMax <= panel.YMax, $"b{i} sticks out of the panel");
            // Two rectangles overlap when they do so on both axes. The comparisons are strict, so
            // anchors that share an edge, such as 0 to 10 and 10 to 20, still pass.
            Assert.DoesNotContain(rects, o => o.X < r.XMax && r.X < o.XMax && o.Y < r.YMax && r.Y < o.YMax);
            rects.Add(r);
        }
        Assert.True(panel.Y >= 0 && panel.XMax <= Canvas.ReferenceWidth);
        // outside Coop the panel leaves the whole board in view
        if (mode != LevelController.ModeCoop) Assert.True(panel.YMax <= BoardGeometry.ViewportBottom + 0.5f);
    }

    [Fact]
    public void PremiumDoublesTheBonus()
    {
        var f = BattleStage.Start(prefs: p => p.SetInt("HavePremium", 1));
        Assert.Equal(2, f.Level.premiumBonus.GetValue());
        Assert.True(f.Level.PremiumMark!.ActiveSelf);
    }

    /// <summary>
    /// Columns run from 0 to 11, so -1 and 12 are outside. The cell 0, 0 is on the board but empty,
    /// and it gives null just the same.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(5, 18)]
    [InlineData(12, 5)]
    [InlineData(-1, 5)]
    [InlineData(3, 19)]
    public void LookUpsOutsideTheBoardFindNothing(int x, int y)
    {
        var f = BattleStage.Start();
        Assert.Null(f.Level.GetBlock(x, y));
        // Row 18 is swapped for 19 here, so this test says nothing about a char look-up in row 18.
        Assert.Null(f.Level.GetCharFromPos(x, y == 18 ? 19 : y, false));
    }

    [Fact]
    public void CharLookUpIsPerSide()
    {
        var f = BattleStage.Start();
        var ch = f.Summon("Fire", 0).LinkedChar!;
        // The column is read from the char because the summon call does not state it.
        int x = (int)ch.arrayPos.X;

        Assert.Same(ch, f.Level.GetCharFromPos(x, 0, false));
        Assert.True(f.Level.CheckCharBusy(x, 0, false));
        Assert.False(f.Level.CheckCharBusy(x, 0, true));
        // The neighbouring column, wrapping from 11 to 0 so that the index stays on the board.
        Assert.False(f.Level.CheckCharBusy((x + 1) % 12, 0, false));
    }

    [Fact]
    public void CellsSitOnTheBoardGeometry()
    {
        var f = BattleStage.Start();
        var level = f.Level;
        // Rows lie 2.4 apart: -19.9 + 9 * 2.4 = 1.7 for row 9, and 4.1 for row 10.
        var origin = level.GetWorldPosFromArray(0, 0);
        Assert.Equal(-13.2f, origin.X, 3);
        Assert.Equal(-19.9f, origin.Y, 3);
        var row9 = level.GetWorldPosFromArray(5, 9);
        var row10 = level.GetWorldPosFromArray(5, 10);
        Assert.Equal(1.7f, row9.Y, 3);
        Assert.Equal(4.1f, row10.Y, 3);
        // the Coop line and the lines where lives are lost lie between and around the two defending rows
        Assert.InRange(BoardGeometry.CoopDefenceLine, row9.Y, row10.Y);
        Assert.True(BoardGeometry.CoopLifeLineUp < row9.Y && BoardGeometry.CoopLifeLineDown > row10.Y);
        // Fractional indices are allowed and must give the midpoint between the neighbouring
        // cells.
        var boss = level.GetWorldPosFromArray(5.5f, 5.5f);
        Assert.Equal((level.GetWorldPosFromArray(5, 5).X + level.GetWorldPosFromArray(6, 6).X) / 2, boss.X, 3);
    }

    /// <summary>
    /// Rows 5 and 13, and 8 and 10, lie equally far from row 9 and share a picture, while 9 has its
    /// own. Codes 100 to 103 each pick a picture directly, and a number that fits nothing, such as
    /// 55, gets picture 0.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(16, 0)]
    [InlineData(5, 1)]
    [InlineData(13, 1)]
    [InlineData(8, 2)]
    [InlineData(10, 2)]
    [InlineData(9, 4)]
    [InlineData(100, 3)]
    [InlineData(101, 5)]
    [InlineData(102, 6)]
    [InlineData(103, 8)]
    [InlineData(55, 0)]
    public void PvePicturesByRowAndCode(int y, int picture)
    {
        Assert.Equal(picture, BattleStage.Start().Level.GetSprite(y));
    }

    [Fact]
    public void OutsidePveTheMiddleRowsUseTheOuterPictures()
    {
        var level = BattleStage.Start(BattleMode.Coop).Level;
        // The same rows give 2 and 4 in PVE, so the mode has to be known before a picture is
        // chosen.
        Assert.Equal(0, level.GetSprite(8));
        Assert.Equal(1, level.GetSprite(9));
    }

    [Fact]
    public void ShortFocusLossInPvpResetsTheCountdownAndTwoSecondsEndTheBattle()
    {
        var f = new BattleStage(launch: new BattleLaunch { Mode = BattleMode.PVP });
        // The room must be in place before the battle loads, since a PVP battle without one ends
        // in its first frame.
        f.World.Services.Set<IBattleRoom>(new ConnectedRoom());
        f.LoadBattle();
        var level = f.Level;

        // 1.5 seconds away is too short to end the battle. Coming back sets the timer to 3 again,
        // and the 5 seconds that follow show that the countdown has really stopped.
        level.OnApplicationFocus(false);
        f.Run(1.5f);
        level.OnApplicationFocus(true);
        Assert.Equal(3, level.disconnectTimer);
        Assert.False(level.pvpBattleEnd);
        f.Run(5f);
        Assert.False(level.pvpBattleEnd);

        // The second absence counts from the start: 2.1 seconds are enough by themselves.
        level.OnApplicationFocus(false);
        f.Run(2.1f);
        Assert.True(level.pvpBattleEnd);
    }

    [Fact]
    public void FocusLossOutsidePvpIsIgnored()
    {
        var f = BattleStage.Start();
        f.Level.OnApplicationFocus(false);
        // Longer than the absence that ends a PVP battle, yet the timer stays at its initial 3.
        f.Run(3f);
        Assert.Equal(3, f.Level.disconnectTimer);
    }

    /// <summary>
    /// The ad takes over just when both hold: enough experience, which 300 is and 100 is not, and
    /// an interstitial that is ready. The scene then stays on Battle.
    /// </summary>
    [Theory]
    [InlineData(100, true, "Lobby")]
    [InlineData(300, false, "Lobby")]
    [InlineData(300, true, "Battle")]
    public void LeavingGoesToTheLobbyUnlessAnInterstitialTakesOver(int userExp, bool adReady, string sceneAfter)
    {
        var f = BattleStage.Start(prefs: p => p.SetInt("UserExp", userExp));
        f.Ads.InterstitialReady = adReady;

        f.Level.ExitToLobby();
        // Leaving is delayed: the battle is still active after 0.1 seconds and the choice has been
        // made by 0.3.
        f.Run(0.1f);
        Assert.Equal("Battle", f.World.Scenes.ActiveScene);
        f.Run(0.2f);

        Assert.Equal(sceneAfter, f.World.Scenes.ActiveScene);
    }

    [Theory]
    [InlineData(LevelController.ModePVE, 1)]
    [InlineData(LevelController.ModeCoop, 1)]
    [InlineData(LevelController.ModePVP, 0)]
    public void OfflineBattlesBeginAtOnceWhilePvpWaitsForTheOpponent(int mode, int levelLoads)
    {
        var f = new BattleStage(launch: new BattleLaunch { Mode = (BattleMode)mode });
        // Loaded without a tick, so the LevelLoad subscription comes before the first frame can
        // raise the event.
        f.World.Scenes.LoadSceneNow("Battle");
        var level = f.Level;
        int raised = 0;
        level.LevelLoad.Subscribe(() => raised++);

        f.Run(1f);

        Assert.Equal(levelLoads, raised);
        Assert.Equal(mode == LevelController.ModePVP, level.WaitingWindow!.IsOpen);
    }

    [Fact]
    public void SummonRaisesTheComboNotification()
    {
        var f = BattleStage.Start();
        int raised = 0;
        f.Level.UpdatePlayerComboText.Subscribe(() => raised++);

        f.Level.PaySummon();

        Assert.Equal(1, raised);
    }

    [Fact]
    public void StopGameStopsTheCards()
    {
        var f = BattleStage.Start();
        var card = f.Summon("Fire", 0);
        f.Level.StopGame.Raise();
        // No frame is run in between, so the card has to react to the event itself and not in a
        // later update.
        Assert.True(card.stopGame);
    }
}
