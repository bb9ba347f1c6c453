using BenchmarkDotNet.Attributes;
using Dicefront.Engine;
using Dicefront.Game.Battle;
using Dicefront.Game.Platform;
using Dicefront.Game.Scenes;
using Dicefront.Game.Units;
using Char = Dicefront.Game.Units.Char;

namespace Dicefront.Benchmarks;

/// <summary>
/// The battle's frame loop with both sides at 7 chars attacking a full PVE board. One operation is one
/// 20 ms tick; simulated seconds per wall-clock second = 0.02 s / (time per operation).
/// </summary>
[MemoryDiagnoser]
public class BattleTickBenchmarks
{
    public const float Step = 0.02f;
    public const int TicksPerInvoke = 500;

    private World _world = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = CreateBattle(seed: 11);
        // past the first hits, pools and look-up caches are warm
        for (int i = 0; i < 30 * 50; i++) _world.Tick(Step);
    }

    [Benchmark(OperationsPerInvoke = TicksPerInvoke)]
    public void BattleTick()
    {
        var world = _world;
        for (int i = 0; i < TicksPerInvoke; i++) world.Tick(Step);
    }

    /// <summary>A PVE battle of a late wave (sturdy blocks, so the board stays full) with 7 chars a side.</summary>
    public static World CreateBattle(int seed)
    {
        var world = new World(new SeededRandom(seed));
        var prefs = OfflineServices.Register(world, new MemoryPreferencesStore(), LocalizationTable.Empty());
        prefs.SetInt("BattleMode", LevelController.ModePVE);
        prefs.SetInt("TutorialEnd", 1);
        BattleSceneBuilder.Register(world);
        world.Scenes.Register("Lobby", _ => { });
        world.Scenes.LoadSceneNow(BattleSceneBuilder.SceneName);
        world.Tick(0f);

        var level = world.FindObjectOfType<LevelController>()!;
        // not a multiple of 3, so no boss wave and no pre-result window
        level.GameWave = 40;
        level.GeneratePVELevel();

        string[] kinds = ["Mechanic", "Ice", "Avanture", "Electro", "Fire", "Wind", "Iron"];
        for (int i = 0; i < 7; i++)
        {
            level.SummonChar(kinds[i], i);
            level.Brigada[i]?.LinkedChar?.CharLevelChange(3);
            PlaceEnemy(world, level, kinds[6 - i], i);
        }
        world.Tick(Step);
        return world;
    }

    private static void PlaceEnemy(World world, LevelController level, string kind, int slot)
    {
        if (level.GameChar is null) return;
        int x = slot < 6 ? 2 * slot : 11, y = LevelController.SizeY + 1;
        var pos = level.GetWorldPosFromArray(x, y);
        var obj = world.Instantiate(level.GameChar, new System.Numerics.Vector3(pos, 0f));
        var ch = obj.GetComponent<Char>()!;
        ch.isEnemy = true;
        level.LevelBlocks[x, y] = obj;
        ch.SetArrayPos(x, y);
        ch.SetParam(kind);
        ch.CharLevelChange(3);
        level.EnemyBrigada[slot] = ch;
    }
}
