using System.Numerics;
using Dicefront.Engine;
using Dicefront.Game.Battle;
using Dicefront.Game.Platform;
using Dicefront.Game.Scenes;
using Dicefront.Game.Storage;
using Dicefront.Game.Tests.Localization;

namespace Dicefront.Game.Tests.Fixtures;

/// <summary>
/// A headless game for tests: a world with a seeded random, an in-memory preferences store behind
/// <see cref="PlayerPrefsSafe"/>, the real localization table and fake platform services. It can build
/// the "Battle" scene and advance time in fixed steps, as the desktop host and the headless runner do.
/// </summary>
public sealed class BattleFixture
{
    public World World { get; }
    public MemoryLog Log { get; }
    public MemoryPreferencesStore Store { get; }
    public PlayerPrefsSafe Prefs { get; }
    public ILocalization Localization { get; }
    public FakeAds Ads { get; }
    public RecordingTutorial Tutorial { get; }
    public OfflineBattleRoom Room { get; }
    public MemoryScreen Screen { get; }

    private static readonly Lazy<string> LocalizationText = new(() =>
        File.ReadAllText(LocalizationTable.AssetPath(RepoAssets.RepoRoot())));

    /// <param name="seed">Seed of the world's random source.</param>
    /// <param name="prefs">Preferences to write before any scene is built (hand-over keys, tutorial, squad).</param>
    public BattleFixture(int seed = 1234, Action<PlayerPrefsSafe>? prefs = null)
    {
        Log = new MemoryLog();
        Store = new MemoryPreferencesStore();
        Localization = LocalizationTable.Parse(LocalizationText.Value);
        (World, Prefs) = GameWorld.Create(seed, null, Store, Localization, Log);
        Ads = new FakeAds();
        Tutorial = new RecordingTutorial(Prefs);
        Room = new OfflineBattleRoom();
        Screen = new MemoryScreen();

        // the fakes that record what the battle asked for, in place of the offline services
        var services = World.Services;
        services.Set<IAds>(Ads);
        services.Set<ITutorial>(Tutorial);
        services.Set<IBattleRoom>(Room);
        services.Set<IScreen>(Screen);

        // a finished tutorial unless a test asks for one
        Prefs.SetInt("TutorialEnd", 1);
        prefs?.Invoke(Prefs);

        World.Scenes.Register(SceneNames.Lobby, _ => { });
    }

    /// <summary>A fixture with the "Battle" scene built and started in the given mode.</summary>
    public static BattleFixture Battle(int mode = LevelController.ModePVE, int seed = 1234, Action<PlayerPrefsSafe>? prefs = null)
    {
        var fixture = new BattleFixture(seed, p =>
        {
            p.SetInt("BattleMode", mode);
            prefs?.Invoke(p);
        });
        fixture.LoadBattle();
        return fixture;
    }

    /// <summary>Builds "Battle" and runs its first frame, in which the controller starts the battle.</summary>
    public void LoadBattle()
    {
        World.Scenes.LoadSceneNow(BattleSceneBuilder.SceneName);
        World.Tick(0f);
    }

    public LevelController Level =>
        World.Find(LevelController.ObjectName)?.GetComponent<LevelController>()
        ?? throw new InvalidOperationException("No battle controller in the scene");

    /// <summary>Advances game time by <paramref name="seconds"/> in steps of <paramref name="step"/>.</summary>
    public void Run(float seconds, float step = 0.02f)
    {
        int frames = (int)MathF.Ceiling(seconds / step - 1e-4f);
        for (int i = 0; i < frames; i++) World.Tick(step);
    }

    /// <summary>One frame.</summary>
    public void Tick(float dt = 0.02f) => World.Tick(dt);

    public SceneObject Object(string name) =>
        World.Find(name) ?? throw new InvalidOperationException($"No scene object '{name}'");

    /// <summary>The centre of a UI element in canvas units, where a player would press it.</summary>
    public static Vector2 CentreOf(SceneObject obj) =>
        (obj.GetComponent<RectTransform>() ?? throw new InvalidOperationException($"'{obj.Name}' has no rect")).CanvasRect.Center;

    /// <summary>Clicks a UI element with the synthetic pointer.</summary>
    public void Click(SceneObject obj) => World.Pointer.Click(CentreOf(obj));

    /// <summary>Drags from one UI element to another with the synthetic pointer and releases there.</summary>
    public void Drag(SceneObject from, SceneObject to, int steps = 8) => World.Pointer.Drag(CentreOf(from), CentreOf(to), steps);

    /// <summary>Puts a char of <paramref name="kind"/> at <paramref name="charLevel"/> into slot <paramref name="slot"/>, unpaid.</summary>
    public DragItem Summon(string kind, int slot, int charLevel = 1)
    {
        var level = Level;
        if (!level.SummonChar(kind, slot)) throw new InvalidOperationException($"Could not summon {kind} into slot {slot}");
        var card = level.Brigada[slot]!;
        if (charLevel != 1)
        {
            card.LinkedChar!.CharLevelChange(charLevel);
            card.InfoUpdate();
        }
        return card;
    }

    /// <summary>The sound requests whose clip is <paramref name="clip"/>.</summary>
    public int SoundCount(string clip) => World.Audio.History.Count(r => r.Name == clip && !r.Stop);
}

/// <summary>Ads that record what the battle asked for; the interstitial is "shown" when <see cref="InterstitialReady"/>.</summary>
public sealed class FakeAds : IAds
{
    public bool InterstitialReady { get; set; }
    public int RewardForGoldRequests { get; private set; }
    public int GoldButtonRequests { get; private set; }
    public int InterstitialLoads { get; private set; }
    public int InterstitialShows { get; private set; }

    public void CreateRewardForGetGold() => RewardForGoldRequests++;
    public void ShowButtonAdForGetGold() => GoldButtonRequests++;
    public void PreloadInterAD() => InterstitialLoads++;

    public bool ShowInterAD()
    {
        if (!InterstitialReady) return false;
        InterstitialShows++;
        return true;
    }
}

/// <summary>The offline tutorial that also records the steps it was told about and how often it showed a hint.</summary>
public sealed class RecordingTutorial : ITutorial
{
    private readonly OfflineTutorial _inner;

    public RecordingTutorial(PlayerPrefsSafe prefs) => _inner = new OfflineTutorial(prefs);

    public List<int> CheckedSteps { get; } = new();
    public int HintsShown { get; private set; }

    public void CheckInStepTutorial(int curStep)
    {
        CheckedSteps.Add(curStep);
        _inner.CheckInStepTutorial(curStep);
    }

    public void ShowNextStepTutorial()
    {
        HintsShown++;
        _inner.ShowNextStepTutorial();
    }
}
