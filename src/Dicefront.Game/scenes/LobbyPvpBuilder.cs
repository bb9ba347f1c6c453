/*
 * Builds the window in which a player searches for a PVP opponent. The status label goes to an
 * OnlineManagerScript and the error label to a PvpSearchView that also holds that script; both
 * join the panel once their fields are set. The window's events then drive the view: Opened resets
 * it and Closed stops the search, so the cancel button only has to hide the window.
 */
using System.Numerics;
using Dicefront.Engine;
using Dicefront.Game.Lobby;
using Dicefront.Game.Online;
using static Dicefront.Game.Scenes.LobbyUi;

namespace Dicefront.Game.Scenes;

// The PVP search window of the lobby.
public static class LobbyPvpBuilder
{
    internal static Windows BuildFindPVPWindow(SceneObject parent)
    {
        // tall enough for the status and, under it, why a search failed, both above the buttons
        var (window, panel) = Window(parent, "FindPVPWindow", new(900, 1000));
        Title(panel, "PVP");
        CloseButton(panel, window);

        Ui.Icon(Ui.Rect(panel, "Emblem", new(0.5f, 1f), new(0, -230), new(180, 180)), "icon/bolt", Ui.ButtonOrange, Vector2.Zero, 170);
        Ui.Label(panel, "Hint", "PVP search hint", "PVP search hint", 36, Ui.MutedText, new(0.5f, 1f), new(0, -420), new(780, 150));

        var online = new OnlineManagerScript
        {
            TextFindStatus = Ui.Label(panel, "TextFindStatus", null, "", 46, Ui.TextColor, new(0.5f, 0.5f), new(0, -70), new(800, 70), bold: true),
        };
        var view = new PvpSearchView
        {
            Online = online,
            Window = window,
            TextError = Ui.Label(panel, "TextFindError", null, "", 32, new Color(1f, 0.55f, 0.5f), new(0.5f, 0.5f), new(0, -140), new(800, 56)),
        };
        // The button's top edge is 250 + 70 = 320 above the panel's bottom, or 180 below its
        // centre. The error line ends at 140 + 28 = 168 below it, so only 12 units remain between
        // them.
        view.ButtonFind = Ui.Button(panel, "BtnFindOpponent", "Find opponent", "Find opponent", Ui.ButtonOrange,
            new(0.5f, 0f), new(0, 250), new(640, 140), view.StartSearch, 50, "icon/swords");
        view.ButtonCancel = Ui.Button(panel, "BtnCancelSearch", "Cancel", "Cancel", Ui.ButtonGrey,
            new(0.5f, 0f), new(0, 100), new(440, 110), window.HideWindow, 44);
        panel.AddComponent(online);
        panel.AddComponent(view);
        window.Opened += view.Reset;
        window.Closed += view.StopSearch;
        return window;
    }
}
