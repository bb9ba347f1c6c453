/*
 * Plays through the lobby's tutorial, settings, sign-in, patch notes and quit prompt as a player
 * would, by clicks, drags and the back action. Progress is followed through the preference keys,
 * so a test picks its starting point by seeding them before Open. Tests about restarts build a
 * second fixture on the same MemoryPreferencesStore, which is all that the two lobbies share.
 * Services such as IApplication are also set before Open. Where a window closes or a hint appears
 * with a delay, the world is run for half a second before the check.
 */
using Dicefront.Engine;
using Dicefront.Game.Lobby;
using Dicefront.Game.Platform;
using Dicefront.Game.Scenes;
using Dicefront.Game.Storage;

namespace Dicefront.Game.Tests.Lobby;

/// <summary>The lobby's tutorial steps, the settings menu and the quit prompt.</summary>
public class TutorialAndSettingsTests
{
    [Fact]
    public void TheLobbyTutorialWalksFromTheCardPressToTheInfoWindow()
    {
        var f = new LobbyFixture(prefs: p => p.SetInt(PrefsKeys.TutorialStep, 7)).Open();
        Assert.True(f.Object("Hint_7").ActiveSelf);

        // pressing a card, dropping it into the squad, the stone's message, opening a char's info
        f.Drag("Card_Wind", "LobbyChar_2");
        // One drag advances two steps, from 7 to 8 on the press and from 8 to 9 on the drop.
        Assert.Equal(9, f.Tutorial.Step);
        Assert.False(f.Object("Hint_7").ActiveSelf);
        Assert.True(f.Object("TutorialWindow2").ActiveSelf);
        // The stone is already stored when the message appears, before its OK button is clicked.
        Assert.Equal(1, f.Prefs.GetInt(PrefsKeys.StonesAmount, 0));

        f.Click(f.Object("TutorialWindow2").FindChild("Panel")!.FindChild("BtnOK")!);
        Assert.Equal(10, f.Tutorial.Step);
        f.Run(0.5f);
        Assert.True(f.Object("Hint_10").ActiveSelf);

        // A plain click opens the info window, whereas the drag above put a card into the squad.
        f.Click("Card_Iron");
        Assert.Equal(11, f.Tutorial.Step);
        // the gain hint lives in the info window, which is open now
        Assert.True(f.Object("Hint_11").ActiveInHierarchy);
    }

    [Fact]
    public void TheTutorialsStoneIsGivenOnceEvenWhenTheStepComesBack()
    {
        var store = new MemoryPreferencesStore();
        new LobbyFixture(store, p => p.SetInt(PrefsKeys.TutorialStep, 9)).Open();
        // a cloud restore, say, sets the step back to 9
        var again = new LobbyFixture(store, p => p.SetInt(PrefsKeys.TutorialStep, 9)).Open();
        // Both lobbies open at step 9 on one store, yet the count stays at 1. The gift must
        // therefore be remembered in the store apart from the step number, or the second Open
        // would make it 2.
        Assert.Equal(1, again.Prefs.GetInt(PrefsKeys.StonesAmount, 0));
    }

    [Fact]
    public void AFreshPlayerIsPointedAtTheFirstBattle()
    {
        // With no keys seeded the tutorial step reads as 0, which is what brings up the first
        // hint.
        var f = new LobbyFixture().Open();
        Assert.True(f.Object("Hint_0").ActiveSelf);
        f.Click("ButtonPVE");
        // The click has to save step 1 as well as change the scene, so that the hint does not
        // return after the battle.
        Assert.Equal(1, f.Prefs.GetInt(PrefsKeys.TutorialStep, 0));
        Assert.Equal("Battle", f.World.Scenes.ActiveScene);
    }

    [Fact]
    public void SettingsApplyAtOnceAndAreThereAfterARestart()
    {
        var store = new MemoryPreferencesStore();
        var f = new LobbyFixture(store).Open();
        f.Click("BtnSettings");
        var menu = f.Manager.Settings!;
        Assert.True(menu.Window!.IsOpen);

        // the slider at a quarter of its width, the music switched off, Russian chosen
        var slider = f.Object("SoundSlider").GetComponent<RectTransform>()!.CanvasRect;
        // X is the left edge of the slider, so adding a quarter of the width picks the value -38
        // used below.
        f.World.Pointer.Click(new System.Numerics.Vector2(slider.X + slider.Width * 0.25f, slider.Center.Y));
        f.Click("MusicToggle");
        f.Click("Lang_Russian");
        // The mixer is read while the settings window is still open, which shows that no closing
        // or confirming step is needed.
        f.World.Mixer.GetFloat("mainVolume", out var volume);
        Assert.Equal(-38f, volume);
        Assert.Equal(0f, f.World.Mixer.Gain("MusicVolume"));
        Assert.Equal("Russian", f.Localization.CurrentLanguage);

        // the game opened again on the same store
        var again = new LobbyFixture(store, language: store.GetString(SoundSettings.LanguageKey)).Open();
        again.World.Mixer.GetFloat("mainVolume", out var volumeAgain);
        Assert.Equal(-38f, volumeAgain);
        Assert.Equal(0f, again.World.Mixer.Gain("MusicVolume"));
        // The second fixture is given its language from the stored key, so this holds only if the
        // menu saved the name under LanguageKey.
        Assert.Equal("Russian", again.Localization.CurrentLanguage);
        // The controls must take their positions from the saved values when the menu is shown, or
        // the slider and toggle would disagree with the mixer.
        again.Manager.ShowSettings();
        Assert.Equal(-38f, again.Manager.Settings!.SoundSlider!.Value);
        Assert.False(again.Manager.Settings.MusicToggle!.IsOn);
    }

    [Fact]
    public void AnOpenWindowKeepsTheLobbyUnderItFromClicksAndEscapeClosesTheNewestFirst()
    {
        var f = new LobbyFixture(prefs: p => p.SetInt(PrefsKeys.TutorialEnd, 1)).Open();
        f.Manager.ShowSettings();
        // Both clicks work on an uncovered lobby, where they open the info window and start the
        // battle. Here the settings window on top must swallow them.
        f.Click("Card_Iron");
        f.Click("ButtonPVE");
        Assert.False(f.Manager.CharInfo!.Window!.IsOpen);
        Assert.Equal("Lobby", f.World.Scenes.ActiveScene);

        // The info window is opened through the manager because its card cannot be clicked under
        // the settings.
        f.Manager.ShowCharInfo("Iron", "Dice/d_Iron", "Iron", true);
        Assert.Same(f.Manager.CharInfo.Window.GetComponent<Window>(), f.World.Windows.Top);
        // One back action closes only the top window, so the settings must still be open
        // afterwards.
        f.Manager.OnBack();
        f.Run(0.5f);
        Assert.False(f.Manager.CharInfo.Window.IsOpen);
        Assert.True(f.Manager.Settings!.Window!.IsOpen);
    }

    [Fact]
    public void LinkingWithoutAnAccountServiceOpensTheSignInWindowWhichSaysSo()
    {
        var f = new LobbyFixture().Open();
        f.Manager.ShowSettings();
        f.Click("BtnLinkServices");
        var signIn = f.Manager.SignIn!;
        Assert.True(signIn.Window!.IsOpen);
        signIn.NameField!.Text = "Anna";
        signIn.PasswordField!.Text = "secret-1";
        f.Click("BtnSignIn");
        Assert.Equal(0, f.Prefs.GetInt(PrefsKeys.GPGSLinked, 0));
        // The label's key is compared rather than its text, which keeps the check independent of
        // the language.
        Assert.Equal("Service unavailable", signIn.ErrorText!.Key);
        Assert.True(signIn.Window.IsOpen);
    }

    [Fact]
    public void ANewLanguageReachesTheCardsTheSquadAndTheCritBonus()
    {
        var f = new LobbyFixture(prefs: p =>
        {
            // Id 6 is Ice, so a gain of 3 puts "+3" before its translated name, both on the card
            // and in squad slot 1.
            p.SetInt(PrefsKeys.CharGain(6), 3);
            p.SetInt(PrefsKeys.UserExp, 1000);
        }).Open();
        f.Manager.ChangeLanguage("Russian");
        // One frame is run between the language change and the reading of the labels.
        f.World.Tick(0.02f);
        Assert.Equal("+3 Лёд", f.Object("Card_Ice").GetComponent<LobbyChar>()!.TextCharName!.Text);
        Assert.Equal("+3 Лёд", f.Manager.Brigada[1]!.TextCharName!.Text);
        Assert.Equal("+20 Крит. урон", f.Totals.TextBonusCrit!.Text);
    }

    [Fact]
    public void EscapeFirstAsksThePlayerToComeBackThenQuits()
    {
        var app = new QuitCounter();
        var f = new LobbyFixture(prefs: p => p.SetInt(PrefsKeys.TutorialEnd, 1));
        f.World.Services.Set<IApplication>(app);
        // Storing the running version keeps the patch notes closed. They open when this key is
        // missing, as the patch notes test relies on, and would then be the window that the first
        // back action meets.
        f.Prefs.Store.SetString(PrefsKeys.GVersion, app.Version);
        f.Open();

        f.Manager.OnBack();
        Assert.True(f.Manager.ComeBackWindow!.IsOpen);
        Assert.Equal(0, app.Quits);
        // The second back action only closes the prompt. The third one quits, since the player has
        // been asked once already.
        f.Manager.OnBack();
        f.Run(0.5f);
        Assert.False(f.Manager.ComeBackWindow.IsOpen);
        f.Manager.OnBack();
        Assert.Equal(1, app.Quits);
    }

    [Theory]
    [InlineData("English")]
    [InlineData("Russian")]
    [InlineData("Korean")]
    public void ThePatchNotesShowOneRowPerNoteFromJustUnderTheTitleAndCloseWithOk(string language)
    {
        var f = new LobbyFixture(language: language);
        // No GVersion is stored in this test, so the notes open together with the lobby.
        f.World.Services.Set<IApplication>(new QuitCounter());
        f.Open();
        var window = f.Object("PathNoteWindow");
        Assert.True(window.GetComponent<Windows>()!.IsOpen);
        Rect RectOf(SceneObject o) => o.GetComponent<RectTransform>()!.CanvasRect;
        var panel = window.FindChild("Panel")!;
        var notes = f.Object("PathNote_" + language);
        Assert.True(notes.ActiveInHierarchy);

        // The table keeps the notes as one text with a bullet on each line. The rows are compared
        // without bullet and leading spaces, and are numbered from Note_1.
        var expected = f.Localization.Get("PatchNotes/" + language).Split('\n').Select(n => n.TrimStart('•', ' ')).ToArray();
        Assert.Equal(4, expected.Length);
        var rows = expected.Select((_, i) => notes.FindChild("Note_" + (i + 1))!).ToArray();
        Assert.Equal(expected, rows.Select(r => r.FindChild("Text")!.GetComponent<Label>()!.Text));
        // no empty band: the first note sits under the title, each follows the one before, the button ends the window
        Assert.InRange(RectOf(panel.FindChild("Title")!).Y - RectOf(rows[0]).YMax, 0f, 120f);
        // Y is a rectangle's lower edge and YMax its upper one, with Y growing upwards. The
        // difference is the gap between two rows, and a negative gap would mean that they overlap.
        for (int i = 1; i < rows.Length; i++) Assert.InRange(RectOf(rows[i - 1]).Y - RectOf(rows[i]).YMax, 0f, 30f);
        Assert.InRange(RectOf(rows[^1]).Y - RectOf(panel).Y, 0f, 220f);

        f.Click(panel.FindChild("BtnOk")!);
        f.Run(0.5f);
        Assert.False(window.GetComponent<Windows>()!.IsOpen);
    }

    [Fact]
    public void NoTutorialBubbleCoversItsPointerAndEveryTextStaysInsideItsBubble()
    {
        var f = new LobbyFixture().Open();
        Rect RectOf(SceneObject o) => o.GetComponent<RectTransform>()!.CanvasRect;
        foreach (var (step, _, _, _, ok) in LobbyTutorialBuilder.LobbyHints)
        {
            var hint = f.Object("Hint_" + step);
            var bubble = RectOf(hint.FindChild("Bubble")!);
            var pointer = RectOf(hint.FindChild("Pointer")!);
            var text = RectOf(hint.FindChild("Bubble")!.FindChild("Text")!);
            // the pointer bobs 18 units up and down
            bool clear = pointer.Y - 18f >= bubble.YMax || pointer.YMax + 18f <= bubble.Y || pointer.X >= bubble.XMax || pointer.XMax <= bubble.X;
            Assert.True(clear, $"step {step}: the bubble {bubble} covers its pointer {pointer}");
            // The text may touch the bubble's lower edge but needs 10 units of space under the
            // upper one.
            Assert.True(text.Y >= bubble.Y && text.YMax <= bubble.YMax - 10f, $"step {step}: text {text} against the bubble's edge {bubble}");
            if (ok) Assert.True(text.Y >= RectOf(hint.FindChild("Bubble")!.FindChild("BtnOK")!).YMax, $"step {step}: text over the OK button");
        }
    }

    /// <summary>
    /// Counts quit requests instead of ending the process, which would take the test run with it.
    /// </summary>
    private sealed class QuitCounter : IApplication
    {
        public int Quits;
        public string Version => "3.0";
        public bool KeepScreenOn { get; set; }
        public void Quit() => Quits++;
        public void OpenUrl(string url) { }
    }
}
