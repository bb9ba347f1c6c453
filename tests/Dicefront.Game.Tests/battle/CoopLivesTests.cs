/*
 * Follows the Coop life count down to its end: the sound and heart at a loss, the rewarded ad at
 * two lives, and the game over when the count passes zero. The tests call DecLifeCoop directly,
 * except the last, which lets a monster cross the line. Extra lives come from the AddLifeAd
 * preference, which has to be stored before the battle starts.
 */
using Dicefront.Game.Battle;
using Dicefront.Game.Storage;
using Dicefront.Game.Tests.Fixtures;

namespace Dicefront.Game.Tests.Battle;

public class CoopLivesTests
{
    [Theory]
    [InlineData(0, 5)]
    [InlineData(1, 15)]
    public void TheGameIsOverAtTheFirstLifeLostBeyondTheLast(int addLifeAd, int lives)
    {
        var kit = BattleStage.Start(BattleMode.Coop, seed: 5151, prefs: p => p.SetInt(PrefsKeys.AddLifeAd, addLifeAd));
        var level = kit.Level;
        Assert.Equal(lives, kit.CoopLives);
        // The start of the battle uses up the bonus, 5 + 10 = 15 lives, and writes 0 back. The
        // default of -1 tells a written 0 from a missing key.
        Assert.Equal(0, kit.Prefs.GetInt(PrefsKeys.AddLifeAd, -1));

        // These losses bring the count to exactly 0, where the battle still goes on. One more
        // makes it -1, while the text stays at "0".
        for (int i = 0; i < lives; i++) level.DecLifeCoop();
        Assert.False(level.GameOver);
        Assert.Equal("0", level.TextCoopLives!.Text);
        Assert.False(level.PVEBattleResWindow!.IsOpen);

        level.DecLifeCoop();

        Assert.True(level.GameOver);
        Assert.Equal("0", level.TextCoopLives.Text);
        Assert.True(level.PVEBattleResWindow.IsOpen);
        Assert.Equal(kit.Level.Translate("Game over"), level.TextResultReason!.Text);
        Assert.False(level.BtnSummon!.IsInteractable());
        Assert.True(kit.Prefs.HasKey(PrefsKeys.PendingUserExp));
        Assert.Equal(1, kit.SoundCount("win"));
        Assert.False(level.IsInvoking(level.GenerateMonsters));
    }

    [Fact]
    public void EachLostLifePopsTheHeartAndPlaysItsSound()
    {
        var kit = BattleStage.Start(BattleMode.Coop, seed: 5151);
        int pops = 0;
        kit.Level.HeartAnim!.TriggerSet += name => pops += name == "show" ? 1 : 0;

        kit.Level.DecLifeCoop();
        kit.Level.DecLifeCoop();

        Assert.Equal(2, pops);
        Assert.Equal(2, kit.SoundCount("heart_damage"));
        Assert.Equal("3", kit.Level.TextCoopLives!.Text);
    }

    /// <summary>
    /// Both rows stop at two lives: 5 - 3 and 15 - 13. The loop makes one loss fewer, to show that
    /// nothing is requested at three.
    /// </summary>
    [Theory]
    [InlineData(0, 3)]
    [InlineData(1, 13)]
    public void TheRewardedAdIsPreparedOnceWhenTwoLivesAreLeft(int addLifeAd, int lossesToTwo)
    {
        var kit = BattleStage.Start(BattleMode.Coop, seed: 5151, prefs: p => p.SetInt(PrefsKeys.AddLifeAd, addLifeAd));
        for (int i = 0; i < lossesToTwo - 1; i++) kit.Level.DecLifeCoop();
        Assert.Equal(0, kit.Ads.RewardForGoldRequests);

        kit.Level.DecLifeCoop();
        Assert.Equal((2, 1), (kit.CoopLives, kit.Ads.RewardForGoldRequests));

        // The count goes on to 1, 0 and -1 without a second request.
        kit.Level.DecLifeCoop();
        kit.Level.DecLifeCoop();
        kit.Level.DecLifeCoop();
        Assert.True(kit.Level.GameOver);
        Assert.Equal(1, kit.Ads.RewardForGoldRequests);
    }

    [Fact]
    public void AfterTheGameIsOverMonstersStopAndNothingMoreIsSent()
    {
        var kit = BattleStage.Start(BattleMode.Coop, seed: 5151);
        kit.Run(4f);
        var walking = kit.Monsters();
        Assert.NotEmpty(walking);
        for (int i = 0; i < 6; i++) kit.Level.DecLifeCoop();
        // Heights are read after the sixth loss, so any later movement shows up as a difference.
        // The unchanged monster count shows that none was added or removed.
        var heights = walking.Select(m => m.Transform.Position.Y).ToList();

        kit.Run(5f);

        Assert.Equal(heights, walking.Select(m => m.Transform.Position.Y).ToList());
        Assert.Equal(walking.Count, kit.Monsters().Count);
        Assert.Equal(-1, kit.CoopLives);
        Assert.Equal("0", kit.Level.TextCoopLives!.Text);
    }

    [Fact]
    public void TheWaveMessageDoesNotStayOverTheResult()
    {
        var kit = BattleStage.Start(BattleMode.Coop, seed: 5151);
        kit.Run(0.5f);
        var message = kit.Level.TextNewWaveMessage!.GameObject;
        Assert.True(message.ActiveSelf);

        // Six losses end the game while the wave message is still showing, which is the case under
        // test.
        for (int i = 0; i < 6; i++) kit.Level.DecLifeCoop();
        kit.Run(2f);

        Assert.True(kit.Level.GameOver);
        Assert.False(message.ActiveSelf);
    }

    [Fact]
    public void ALastMonsterReachingTheLineEndsTheGameAndTheEarningsWaitForTheLobby()
    {
        var kit = BattleStage.Start(BattleMode.Coop, seed: 5151).StopRoutines();
        var level = kit.Level;
        // With no life left, a single crossing is enough to end the game.
        level.CoopModeLifeCount = 0;
        level.PlayersDestrBlocksCount = 40;
        level.GameWave = 6;
        // Even at the slowest speed of 0.5 units a second, the missing 0.1 takes 0.2 s, well
        // within the run.
        kit.WaveMonster(lowerLane: true, y: BoardGeometry.CoopLifeLineUp - 0.1f);

        kit.Run(0.5f);

        Assert.True(level.GameOver);
        Assert.Equal("Game over", level.ResultReason);
        // 40 + round(40 / 20 × 6 × 0.25) = 40 + 3
        Assert.Equal(43, kit.Prefs.GetInt(PrefsKeys.PendingUserExp, 0));
        Assert.True(kit.Prefs.HasKey(PrefsKeys.PendingAdamantAmount));
    }
}
