using System.Numerics;
using BenchmarkDotNet.Attributes;
using Dicefront.Engine;
using Dicefront.Game.Battle;
using Dicefront.Game.Units;

namespace Dicefront.Benchmarks;

/// <summary>
/// The hit path of a busy board: every tick a projectile flies at a block and the block takes a hit with its
/// damage number (every fifth one critical, with its sparks). Projectiles, numbers and effects come from
/// the pool, so a warm battle allocates nothing here. One operation is one 20 ms tick.
/// </summary>
[MemoryDiagnoser]
public class BlockHitBenchmarks
{
    public const float Step = 0.02f;
    public const int TicksPerInvoke = 500;

    private World _world = null!;
    private LevelController _level = null!;
    private Block[] _targets = null!;
    private int _shot;

    [GlobalSetup]
    public void Setup()
    {
        _world = BattleTickBenchmarks.StartBattle(3, LevelController.ModePVE);
        _level = _world.FindObjectOfType<LevelController>()!;
        _world.FindObjectOfType<EnemyIntelect>()!.Enabled = false;

        _targets = new Block[12];
        for (int x = 0; x < _targets.Length; x++)
        {
            var b = _level.GetBlock(x, 4)!;
            // late-wave health; the caption of a number never shown before is formatted once and kept
            b.SetHealth(120000);
            _targets[x] = b;
        }
        // warm the pools: a few seconds of the same traffic
        for (int i = 0; i < 400; i++) Frame();
    }

    private void Frame()
    {
        var target = _targets[_shot % _targets.Length];
        var from = target.Transform.Position - new Vector3(0, 6f, 0);
        var bullet = Bullet.Spawn(_world, BlockTemplates.Bullet, from, _level.GameObject);
        bullet?.Init(from, target.GameObject, 15f, false, Color.White, false);
        target.DirectDamage(1 + _shot % 7, _shot % 5 == 0, null, true, false);
        _shot++;
        _world.Tick(Step);
    }

    [Benchmark(OperationsPerInvoke = TicksPerInvoke)]
    public void HitTick()
    {
        for (int i = 0; i < TicksPerInvoke; i++) Frame();
    }
}
