/*
 * Compares whole battles and single blocks with the pool on and off, and judges the pool by its
 * results and its Kept and Reused counts. Runner starts an autoplayed battle and sets the pool's
 * switch. Play steps such a battle and boils each sampled frame down to a hash, so two runs of one
 * mode and seed can be compared frame by frame. The other tests bring about a reuse or a scene
 * change and then look at the blocks, or at the objects that still refer to them. The pool is
 * looked up by world, so a test must ask for it with the world it steps.
 */
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Dicefront.Engine;
using Dicefront.Game.Tests.Localization;
using Dicefront.Game.Units;
using Dicefront.Sim;
using Char = Dicefront.Game.Units.Char;

namespace Dicefront.Game.Tests.Units;

/// <summary>
/// Removed blocks built again by the block pool: a battle plays exactly as with every block new, and a block
/// built again is, field by field, the block the template builds new.
/// </summary>
public class BlockPoolTests
{
    /// <summary>
    /// The seed and autoplay make a run repeatable without input, which the comparison of two runs
    /// rests on. The switch is set after Start and before the first step taken by a test.
    /// </summary>
    private static SimRunner Runner(string mode, int seed, double minutes, bool pool)
    {
        var runner = new SimRunner(new SimOptions { Mode = mode, Seed = seed, Autoplay = true, Minutes = minutes }, RepoAssets.ShippedStrings());
        runner.Start();
        BlockPool.For(runner.World).Enabled = pool;
        return runner;
    }

    // what the battle is every tenth frame: every object in creation order (its index, name, tag, activity and
    // place), every block's health, every char's target by its creation index, and the sounds with their channels
    private static (List<string> Frames, int Reused) Play(string mode, int seed, double minutes, bool pool)
    {
        var runner = Runner(mode, seed, minutes, pool);
        var world = runner.World;
        var frames = new List<string>();
        var blocks = new List<Block>();
        var chars = new List<Char>();
        var sb = new StringBuilder();
        // Minutes become a number of steps. The loop may end sooner when the battle returns to the
        // lobby, so two runs must also be compared by their frame count.
        long count = (long)(minutes * 60 / SimRunner.Step);
        for (long i = 0; i < count && !runner.ReturnedToLobby; i++)
        {
            world.Tick(SimRunner.Step);
            // The step comes before this check, so skipped frames are still played, and the first
            // sample shows the world after one step.
            if (i % 10 != 0) continue;
            sb.Clear();
            foreach (var o in world.Objects)
                sb.Append(o.CreationIndex).Append(o.Name).Append(o.Tag).Append(o.ActiveInHierarchy).Append(o.Transform.Position).Append(';');
            world.FindObjectsOfType(blocks, includeInactive: true);
            foreach (var b in blocks) sb.Append(b.GameObject.CreationIndex).Append(':').Append(b.Health).Append(b.isDestroyed).Append(b.isFreezed).Append(',');
            world.FindObjectsOfType(chars, includeInactive: true);
            // A char without a target writes -1, so losing a target changes the hash just as
            // switching to another one does.
            foreach (var c in chars) sb.Append(c.AttackedBlock is { } t ? t.GameObject.CreationIndex : -1).Append(c.arrayPos).Append(',');
            foreach (var r in world.Audio.History) sb.Append(r.Channel).Append(r.Name);
            // Only the hash is kept, which makes a long battle cheap to hold. The price is that a
            // mismatch tells which frame differs, not which object.
            frames.Add(Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(sb.ToString()))));
        }
        return (frames, BlockPool.For(world).Reused);
    }

    [Theory]
    [InlineData("pve", 4)]
    [InlineData("coop", 9)]
    public void ABattlePlaysTheSameAsWithEveryBlockNew(string mode, int seed)
    {
        var (fresh, none) = Play(mode, seed, 3, pool: false);
        var (pooled, reused) = Play(mode, seed, 3, pool: true);

        Assert.Equal(0, none);
        // Equal battles would prove nothing if the pool had hardly been used, so the pooled run
        // must have reused more than 50 blocks.
        Assert.True(reused > 50, $"only {reused} blocks built again");
        Assert.Equal(fresh.Count, pooled.Count);
        // Samples are ten steps apart, so list entry 3 is reported as frame 30. The first entry
        // that differs is the closest to the cause, later ones may only follow from it.
        for (int i = 0; i < fresh.Count; i++)
            Assert.True(fresh[i] == pooled[i], $"frame {i * 10} differs");
    }

    [Fact]
    public void ARemovedBlockStillPointedAtWaitsWhileTheOthersAreBuiltAgain()
    {
        var world = new World();
        var level = world.CreateObject("level");
        var pool = BlockPool.For(world);
        var made = Enumerable.Range(0, 40).Select(_ => pool.Instantiate(BlockTemplates.GameBock, level).GetComponent<Block>()!).ToList();
        var bullet = world.CreateObject("bullet").AddComponent<Bullet>();
        world.Tick(0.02f);
        // The blocks are destroyed in the order they were made, so made[0] is the oldest one in
        // the pool.
        foreach (var b in made) world.Destroy(b.GameObject);
        world.Tick(0.02f);
        world.Tick(0.02f);
        Assert.Equal(40, pool.Kept);

        // the oldest removed block, the next to be built again, is still a projectile's target
        var held = made[0];
        bullet.TargetBlock = held;
        // Twenty are asked for while 39 of the 40 kept blocks are free to use. The pool can
        // therefore pass over the held one and still build none new, which the Reused count of 20
        // confirms.
        var again = Enumerable.Range(0, 20).Select(_ => pool.Instantiate(BlockTemplates.GameBock, level).GetComponent<Block>()!).ToList();

        Assert.Equal(20, pool.Reused);
        Assert.All(again, b => Assert.Contains(b, made));
        Assert.DoesNotContain(held, again);
        Assert.True(held.IsDestroyed);
    }

    [Fact]
    public void ANewSceneLetsTheRemovedBlocksOfTheOldBattleGo()
    {
        var runner = Runner("coop", 4, 10, pool: true);
        var world = runner.World;
        var pool = BlockPool.For(world);
        // Steps only until the first block is kept. The check after the loop makes sure the final
        // zero comes from the scene change and not from a pool that was empty all along.
        for (int i = 0; i < 3000 && pool.Kept == 0; i++) world.Tick(SimRunner.Step);
        Assert.True(pool.Kept > 0);

        // Whichever scene is not active will do. No step follows before the count is read, so the
        // pool has to be emptied during the load itself.
        world.Scenes.LoadSceneNow(world.Scenes.Names.First(n => n != world.Scenes.ActiveScene));

        Assert.Equal(0, pool.Kept);
    }

    [Fact]
    public void ABlockBuiltAgainIsTheBlockTheTemplateBuildsNew()
    {
        var runner = Runner("coop", 3, 10, pool: true);
        var world = runner.World;
        var level = runner.Level!;
        var pool = BlockPool.For(world);
        SceneObject? again = null;
        // a minute of a battle: monsters frozen, infected, hit and passed the line before they went
        for (int i = 0; i < 3000; i++) world.Tick(SimRunner.Step);
        for (int i = 0; i < 3000 && again is null; i++)
        {
            world.Tick(SimRunner.Step);
            // Read after the step, because the battle may reuse blocks of its own during it. A
            // rise from here on can only come from the call on the next line.
            int before = pool.Reused;
            var made = level.InstantiateBlock()!.GameObject;
            if (pool.Reused > before) again = made;
            else world.Destroy(made);
        }
        Assert.NotNull(again);
        // Instantiated straight from the world, past the pool, under the same parent. The loop
        // ended without a further step, so both blocks go through their first step together on the
        // next line.
        var fresh = world.Instantiate(BlockTemplates.GameBock, Vector3.Zero, level.GameObject);
        world.Tick(SimRunner.Step);

        SameBuild.Tree(fresh, again, "GameBock");
    }

    [Theory]
    [InlineData("pve", 2)]
    [InlineData("coop", 2)]
    public void NothingOfTheBattleStillPointsAtABlockWhenItIsBuiltAgain(string mode, int seed)
    {
        var runner = Runner(mode, seed, 3, pool: true);
        var world = runner.World;
        var unexpected = new List<string>();
        int reuses = 0, walks = 0;
        BlockPool.For(world).Reusing += b =>
        {
            // Looks at reuses 0, 4, 8 and so on, since each look searches the world for holders.
            // More than 10 looks therefore need at least 41 reuses.
            if (reuses++ % 4 != 0) return;
            walks++;
            var p = b.Parts!;
            // Lists the block's objects and its components alike, since a leftover reference may
            // point at either.
            var parts = new object[]
            {
                p.Root, p.Indicator, p.Creeps, p.Generator.GameObject, p.Ice.GameObject, p.Root.Transform,
                p.Block, p.View, p.Anim, p.Mark, p.Bomb, p.Generator, p.Ice, p.Buff,
            };
            foreach (var (holder, field) in SameBuild.Holders(world, parts, BlockPool.For(world)))
            {
                // a removed component runs nothing again; the board's cache is checked against the cell's object
                if (holder is Component { IsDestroyed: true }) continue;
                if (holder is Game.Battle.BattleBoard && field is "_blockCache" or "_blockCacheObj") continue;
                // Findings are gathered as type and field names and asserted after the battle, so
                // one failure lists the different places at once.
                unexpected.Add($"{holder.GetType().Name}.{field}");
            }
        };
        for (long i = 0; i < 3 * 60 * 50 && !runner.ReturnedToLobby; i++) world.Tick(SimRunner.Step);

        Assert.True(walks > 10, $"only {walks} blocks built again were looked at");
        Assert.Empty(unexpected.Distinct());
    }
}
