/*
 * Builds a game world with the lobby scene for tests and drives it by pointer clicks and fixed
 * ticks of 0.02 s. The constructor prepares services and preferences but loads no scene; Open does
 * that. Anything the lobby reads while it is being built must therefore be set between the two, or
 * through the prefs callback. The lookups search the world on each access and work once Open has
 * run.
 */
using System.Numerics;
using Dicefront.Engine;
using Dicefront.Game.Lobby;
using Dicefront.Game.Platform;
using Dicefront.Game.Progression;
using Dicefront.Game.Scenes;
using Dicefront.Game.Storage;
using Dicefront.Game.Tests.Localization;

namespace Dicefront.Game.Tests.Lobby;

/// <summary>
/// The lobby scene in a headless world over a preferences store the test can keep across a "restart":
/// a new fixture on the same store is the game opened again.
/// </summary>
public sealed class LobbyFixture
{
    public World World { get; }
    public MemoryLog Log { get; } = new();
    public IPreferencesStore Store { get; }
    public PlayerPrefsSafe Prefs { get; }
    public LocalizationTable Localization { get; }
    public MemoryAnalytics Analytics { get; } = new();
    public List<string> Loaded { get; } = new();

    public LobbyFixture(IPreferencesStore? store = null, Action<PlayerPrefsSafe>? prefs = null, string? language = null)
    {
        Store = store ?? new MemoryPreferencesStore();
        Localization = RepoAssets.ShippedStrings();
        // Set before the world is created, so that its labels start in the chosen language.
        if (language is not null) Localization.SetLanguage(language);
        (World, Prefs) = GameWorld.Create(11, null, Store, Localization, Log);
        World.Services.Set<IAnalytics>(Analytics);
        // Runs after the world has its preferences but before any scene loads, so the lobby finds
        // the seeded values on its first frame.
        prefs?.Invoke(Prefs);
        // An empty builder lets the lobby start a battle without building one; Loaded then shows
        // which scene was asked for.
        World.Scenes.Register(SceneNames.Battle, _ => { });
        World.Scenes.SceneLoaded += Loaded.Add;
    }

    /// <summary>Builds the lobby and runs its first frame.</summary>
    public LobbyFixture Open()
    {
        World.Scenes.LoadSceneNow(SceneNames.Lobby);
        World.Tick(0.02f);
        return this;
    }

    public LobbyManager Manager => World.Find("LobbyManager")!.GetComponent<LobbyManager>()!;
    public ExpirienceManager Totals => World.Find("LobbyManager")!.GetComponent<ExpirienceManager>()!;
    public TutorialManager Tutorial => World.Find(TutorialManager.ObjectName)!.GetComponent<TutorialManager>()!;

    /// <summary>
    /// Finds hidden objects too and names the missing one when it throws, which reads better in a
    /// failed test than a null reference.
    /// </summary>
    public SceneObject Object(string name) => World.FindIncludingInactive(name) ?? throw new InvalidOperationException($"no '{name}' in the lobby");

    public Vector2 Center(string name) => Object(name).GetComponent<RectTransform>()!.CanvasRect.Center;

    public void Click(string name) => Click(Object(name));

    public void Click(SceneObject obj)
    {
        // Goes through the pointer at the object's centre, not straight to a handler, so layout
        // and anything lying on top take part. The tick lets the lobby react before the caller
        // checks.
        World.Pointer.Click(obj.GetComponent<RectTransform>()!.CanvasRect.Center);
        World.Tick(0.02f);
    }

    public void Drag(string from, string to)
    {
        World.Pointer.Drag(Center(from), Center(to));
        World.Tick(0.02f);
    }

    public void Run(float seconds)
    {
        // Rounds up to whole ticks: 0.35 s runs 18 of them. Zero or a negative time runs none.
        for (var t = 0f; t < seconds; t += 0.02f) World.Tick(0.02f);
    }

    public string Text(string objectName) => Object(objectName).GetComponent<Label>()!.Text;
}
