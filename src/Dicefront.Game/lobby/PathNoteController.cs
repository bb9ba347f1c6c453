/*
 * Compares the running game's version with the one in the preferences store when the component
 * starts, and on a difference opens the notes window with the current language's panel. Without a
 * store or a version it does nothing.
 */
using Dicefront.Engine;
using Dicefront.Game.Platform;
using Dicefront.Game.Storage;

namespace Dicefront.Game.Lobby;

/// <summary>Shows the patch notes once after each new version of the game, in the player's language.</summary>
public sealed class PathNoteController : Component
{
    public Windows? PathNoteWindow;
    public SceneObject? PathNoteEng, PathNoteRus, PathNoteKor;

    protected override void Start()
    {
        var store = World.Services.TryGet<IPreferencesStore>();
        var version = World.Services.TryGet<IApplication>()?.Version;
        if (store is null || version is null) return;
        if (store.GetString(PrefsKeys.GVersion, PrefsKeys.GVersionDefault) == version) return;
        // Stored before the window opens, so the next start finds equal versions and returns
        // above.
        store.SetString(PrefsKeys.GVersion, version);
        // Another language, or no localization service, leaves the panels as they were.
        switch (World.Services.TryGet<ILocalization>()?.CurrentLanguage)
        {
            case "English": ShowOnly(PathNoteEng); break;
            case "Russian": ShowOnly(PathNoteRus); break;
            case "Korean": ShowOnly(PathNoteKor); break;
        }
        PathNoteWindow?.Show();
    }

    private void ShowOnly(SceneObject? panel)
    {
        PathNoteEng?.SetActive(panel == PathNoteEng);
        PathNoteRus?.SetActive(panel == PathNoteRus);
        PathNoteKor?.SetActive(panel == PathNoteKor);
    }
}
