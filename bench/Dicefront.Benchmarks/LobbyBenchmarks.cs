using BenchmarkDotNet.Attributes;
using Dicefront.Game.Lobby;
using Dicefront.Game.Platform;
using Dicefront.Game.Progression;
using Dicefront.Game.Scenes;
using Dicefront.Game.Storage;

namespace Dicefront.Benchmarks;

/// <summary>
/// Coming back from a battle: the lobby is built with the full collection owned, the totals fold in the
/// pending amounts the battle handed over, and the first frame runs. Target: under 50 ms.
/// </summary>
[MemoryDiagnoser]
public class LobbyBenchmarks
{
    private MemoryPreferencesStore _template = null!;

    [GlobalSetup]
    public void Setup()
    {
        _template = new MemoryPreferencesStore();
        var prefs = new PlayerPrefsSafe(_template);
        for (int id = 1; id <= Dicefront.Game.Units.CharsClasses.CharCount; id++)
        {
            prefs.SetInt(PrefsKeys.CharActive(id), 1);
            prefs.SetInt(PrefsKeys.CharGain(id), id % 17);
        }
        prefs.SetInt(PrefsKeys.UserExp, 250_000);
        prefs.SetInt(PrefsKeys.GoldAmount, 12_000);
        prefs.SetInt(PrefsKeys.TutorialEnd, 1);
    }

    [Benchmark]
    public int FoldInAndBuildLobby()
    {
        var store = Copy(_template);
        var (world, prefs) = GameWorld.Create(3, null, store, LocalizationTable.Empty());
        foreach (var key in PrefsKeys.Totals) prefs.SetInt(PrefsKeys.Pending(key), 137);
        world.Scenes.LoadSceneNow(SceneNames.Lobby);
        world.Tick(0.02f);

        // still measuring what the name says: the pending amounts were added, the whole collection is owned
        var lobby = world.Find("LobbyManager")!.GetComponent<LobbyManager>()!;
        if (prefs.GetInt(PrefsKeys.PendingGoldAmount, -1) != 0 || lobby.CollectionOrder.Count(c => c.isActive) != 34)
            throw new InvalidOperationException("the lobby did not fold in the totals or lost the collection");
        return world.Find("LobbyManager")!.GetComponent<ExpirienceManager>()!.GoldAmount.GetValue();
    }

    private static MemoryPreferencesStore Copy(MemoryPreferencesStore from)
    {
        var to = new MemoryPreferencesStore();
        foreach (var key in from.Keys)
        {
            var text = from.GetString(key, "\0");
            if (text != "\0") to.SetString(key, text);
            else to.SetInt(key, from.GetInt(key));
        }
        return to;
    }
}
