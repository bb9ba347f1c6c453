/*
 * Plays one stretch of the lobby tutorial by clicking alone. Preferences seeded before the lobby
 * opens put it at step 11 with one stone, and the step must then read 12 and finally 14. FindIn
 * looks each button up below its own window.
 */
using Dicefront.Engine;
using Dicefront.Game.Lobby;
using Dicefront.Game.Storage;
using Dicefront.Game.Tests.Lobby;

namespace Dicefront.Game.Tests.Progression;

public class GainTutorialTests
{
    [Fact]
    public void TheTutorialGainOfIronTakesTheGiftStoneAndMovesTheTutorialOn()
    {
        var f = new LobbyFixture(prefs: p =>
        {
            p.SetInt(PrefsKeys.TutorialStep, 11);
            p.SetInt(PrefsKeys.StonesAmount, 1);
        }).Open();
        f.Click("Card_Iron");
        f.Click(f.Object("Hint_11").GetComponentInChildren<Button>(includeInactive: true)!.GameObject);
        Assert.Equal(12, f.Tutorial.Step);

        f.Click(FindIn(f, "CharInfoWindow", "BtnGain"));
        Assert.True(f.Object("GainCharWindow").ActiveSelf);
        f.Click(FindIn(f, "GainCharWindow", "BtnStart"));
        // The stored gain, the stone and the step are read only after this wait, which outlasts
        // GainDoneDelay by 2.5 seconds.
        f.Run(2f + TutorialManager.GainDoneDelay + 0.5f);

        Assert.Equal(1, f.Prefs.GetInt(PrefsKeys.CharGain(12), 0));
        // The fallback of -1 tells a stored zero from a missing key.
        Assert.Equal(0, f.Prefs.GetInt(PrefsKeys.StonesAmount, -1));
        Assert.Equal(14, f.Tutorial.Step);
        // the tutorial closes the gain window for its closing message
        Assert.False(f.Object("GainCharWindow").ActiveSelf);
    }

    /// <summary>
    /// Searches depth first and throws on no match, so a renamed button fails here by name.
    /// </summary>
    private static SceneObject FindIn(LobbyFixture f, string window, string child)
    {
        var stack = new Stack<SceneObject>([f.Object(window)]);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            if (o.Name == child) return o;
            foreach (var c in o.Children) stack.Push(c);
        }

        throw new InvalidOperationException($"no '{child}' in '{window}'");
    }
}
