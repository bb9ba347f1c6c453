/*
 * Plays a battle to its end, leaves through the result window's exit button and checks that the
 * pending amounts reach the lobby's panel and its totals. BattleStage supplies the running world,
 * and the lobby scene has to be registered before anything loads it. Find and Amount read lobby
 * objects even when they are hidden, so a test can also check what is not shown.
 */
using Dicefront.Engine;
using Dicefront.Game.Scenes;
using Dicefront.Game.Tests.Fixtures;

namespace Dicefront.Game.Tests.Battle;

public class ResultsHandOverTests
{
    [Fact]
    public void TheLobbyShowsWhatTheBattleHandedOver()
    {
        var kit = BattleStage.Start(seed: 4242).WithoutOpponent();
        kit.World.Scenes.Register("Lobby", LobbySceneBuilder.Build);
        kit.Run(2.1f);
        var level = kit.Level;
        level.PlayerAdamant = 12;
        level.EnemyAdamant = 7;
        level.PlayersDestrBlocksCount = 45;
        level.GameWave = 6;
        level.ShowWinOrDefeatWindow();
        level.ButtonStopPlaying();

        kit.Click(kit.Object("BtnExitToLobby"));
        kit.Run(0.5f);

        Assert.Null(kit.World.Find("GameLevel"));
        var panel = Find(kit, "PendingAmounts");
        Assert.True(panel.ActiveSelf);
        // The winner takes the adamant of both sides: 12 + 7 = 19.
        Assert.Equal("+19", Amount(kit, "Pending_gem"));
        // round(45 / 20 × 6) + 45
        Assert.Equal("+59", Amount(kit, "Pending_cup"));
        Assert.False(Find(kit, "Pending_coin").ActiveSelf);
        // the lobby has added them to the totals and cleared the pending keys
        Assert.Equal(19, kit.Prefs.GetInt("AdamantAmount", 0));
        Assert.Equal(59, kit.Prefs.GetInt("UserExp", 0));
        // The default of -1 tells a key that holds 0 from one that is missing, so clearing has to
        // leave a stored 0.
        Assert.Equal(0, kit.Prefs.GetInt("t_AdamantAmount", -1));
        Assert.Equal(0, kit.Prefs.GetInt("t_UserExp", -1));
        // and the adamant counter has counted up to the new total
        kit.Run(2f);
        Assert.Equal("19", Find(kit, "Currency_Adamant").GetComponentInChildren<Label>()!.Text);
    }

    [Fact]
    public void NothingPendingHidesThePanel()
    {
        var kit = BattleStage.Start(seed: 4242).WithoutOpponent();
        kit.World.Scenes.Register("Lobby", LobbySceneBuilder.Build);
        kit.World.Scenes.LoadSceneNow("Lobby");
        kit.Run(0.1f);
        Assert.False(Find(kit, "PendingAmounts").ActiveSelf);
    }

    private static SceneObject Find(BattleStage kit, string name) =>
        kit.World.FindIncludingInactive(name) ?? throw new InvalidOperationException($"no '{name}' in the lobby");

    /// <summary>
    /// The label of a hidden row is found too, as inactive children are included in the search.
    /// </summary>
    private static string Amount(BattleStage kit, string item) =>
        Find(kit, item).GetComponentInChildren<Label>(includeInactive: true)!.Text;
}
