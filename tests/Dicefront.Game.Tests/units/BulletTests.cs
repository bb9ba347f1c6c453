/*
 * Checks how a pooled projectile flies, lands and returns to its pool, and that damage numbers are
 * pooled in the same way. The tests stage a seeded battle, advance simulated time with Run or
 * Tick, and compare the outcome with the distance the shot can have covered by then. An impact
 * stays on show for a while after a hit, so hasDestr turning true and the bullet becoming free in
 * EffectPool are two separate moments.
 */
using System.Numerics;
using Dicefront.Engine;
using Dicefront.Game.Battle;
using Dicefront.Game.Tests.Fixtures;
using Dicefront.Game.Units;

namespace Dicefront.Game.Tests.Units;

public class BulletTests
{
    /// <summary>
    /// Init has to follow Spawn, because the instance may be a reused one that needs its new start,
    /// target, speed and tint. A spawn that yields null would surface here as an exception.
    /// </summary>
    private static Bullet Shoot(BattleStage f, Vector3 from, SceneObject target, float speed = 15f)
    {
        var b = Bullet.Spawn(f.World, BlockTemplates.Bullet, from, f.Level.GameObject)!;
        b.Init(from, target, speed, false, new Color(0.2f, 0.4f, 1f), false);
        return b;
    }

    [Fact]
    public void ShotFliesAtItsSpeedAndHitsWithAnImpact()
    {
        var f = BattleStage.Start(seed: 77).WithoutOpponent();
        var blk = f.BlockAt(0, 5, 500);
        var from = blk.Transform.Position - new Vector3(0, 6f, 0);
        var b = Shoot(f, from, blk.GameObject);

        // At 15 units per second, 0.2 s covers 3 of the 6 units. The next 0.3 s raise the possible
        // distance to 7.5, so the shot has landed and must rest on the target instead of flying
        // past it.
        f.Run(0.2f);
        Assert.Equal(from.Y + 3f, b.Transform.Position.Y, 1);
        Assert.False(b.hasDestr);
        Assert.Equal(new Color(0.2f, 0.4f, 1f), b.bulletSprite!.Tint);

        f.Run(0.3f);
        Assert.True(b.hasDestr);
        Assert.Equal(blk.Transform.Position, b.Transform.Position);
        Assert.True(b.ExplosionPS!.IsPlaying);
        Assert.False(b.bulletSprite.Visible);
        // outside Coop the projectile is only a picture
        Assert.Equal(500, blk.Health);
    }

    [Fact]
    public void ShotAtABlockBrokenBeforeArrivalVanishesWithoutImpact()
    {
        var f = BattleStage.Start(seed: 77).WithoutOpponent();
        var ch = f.PlayerChar("Fire").Idle().At(1, 1);
        var blk = f.BlockAt(1, 8, 10);
        var b = Shoot(f, ch.Transform.Position, blk.GameObject);
        var pool = EffectPool.For(f.World);
        f.Run(0.1f);

        // Takes exactly the block's 10 health, so it breaks while the bullet is only 1.5 units
        // into its flight. With no impact to show, a single tick is enough to free the bullet.
        blk.DirectDamage(10, false, ch, true, false);
        f.Tick();

        Assert.True(b.hasDestr);
        Assert.False(b.ExplosionPS!.IsPlaying);
        Assert.False(b.GameObject.ActiveSelf);
        Assert.Equal(1, pool.FreeCount(BlockTemplates.Bullet));
    }

    [Fact]
    public void SpentBulletsComeBackFromThePool()
    {
        var f = BattleStage.Start(seed: 77).WithoutOpponent();
        var blk = f.BlockAt(2, 4, 5000);
        var pool = EffectPool.For(f.World);
        var from = blk.Transform.Position - new Vector3(0, 3f, 0);

        var first = Shoot(f, from, blk.GameObject);
        var second = Shoot(f, from, blk.GameObject);
        Assert.NotSame(first, second);
        // The 3 units take 0.2 s, so both shots landed long ago.
        f.Run(1f);
        // impacts linger a while before the bullets are free again
        Assert.Equal(0, pool.FreeCount(BlockTemplates.Bullet));
        f.Run(Bullet.SpentLifetime);
        Assert.Equal(2, pool.FreeCount(BlockTemplates.Bullet));
        // Read once both bullets are back, so that an instance created in the rounds below shows
        // up as a rise.
        int created = pool.CreatedCount;

        var again = new HashSet<Bullet>();
        for (int round = 0; round < 5; round++)
        {
            var a = Shoot(f, from, blk.GameObject);
            var b = Shoot(f, from, blk.GameObject);
            again.Add(a);
            again.Add(b);
            Assert.False(a.hasDestr);
            Assert.True(a.bulletSprite!.Visible);
            // Flight and SpentLifetime fit in here with 0.3 s to spare. A shorter wait would start
            // the next round with bullets still in use and make the pool create more.
            f.Run(0.5f + Bullet.SpentLifetime);
        }

        Assert.Equal(new HashSet<Bullet> { first, second }, again);
        Assert.Equal(created, pool.CreatedCount);
    }

    [Fact]
    public void CoopShotDealsItsDamageOnArrival()
    {
        var f = BattleStage.Start(BattleMode.Coop, seed: 77).WithoutOpponent();
        var ch = f.PlayerChar("Fire").Idle().At(3, 9);
        var obj = f.World.Instantiate(BlockTemplates.GameBock, Vector3.Zero, f.Level.GameObject);
        obj.Tag = "PlayerMonster";
        obj.Transform.Position = ch.Transform.Position - new Vector3(0, 8f, 0);
        var monster = obj.GetComponent<Block>()!;
        monster.SetHealth(100);
        // Keeps the distance at 8 units: at speed 40 the bullet is halfway after 0.1 s and arrives
        // at 0.2 s.
        monster.MonsterSpeed = 0f;
        f.Tick();

        var b = Shoot(f, ch.Transform.Position, obj, 40f);
        // In Coop the bullet carries the hit itself, so these values must be in place before time
        // runs. The critical flag does not raise the damage: 100 − 30 leaves 70.
        b.isCoopMode = true;
        b.Damage = 30;
        b.isDamageCrit = true;
        b.TargetBlock = monster;
        b.AttackedChar = ch;
        b.isEnemyChar = false;

        f.Run(0.1f);
        Assert.Equal(100, monster.Health);
        f.Run(0.2f);
        Assert.Equal(70, monster.Health);
        Assert.Same(ch, monster.AtackedChar);
        Assert.False(monster.isEnemyAttak);
    }

    [Fact]
    public void ProjectileWithoutATargetIsGoneAtOnce()
    {
        var f = BattleStage.Start(seed: 77).WithoutOpponent();
        var b = Bullet.Spawn(f.World, BlockTemplates.Bullet, Vector3.Zero, f.Level.GameObject)!;
        b.Init(Vector3.Zero, null, 15f, false, Color.White, false);
        f.Tick();
        Assert.True(b.hasDestr);
        Assert.False(b.GameObject.ActiveSelf);
    }

    [Fact]
    public void DamageNumbersAreReusedToo()
    {
        var f = BattleStage.Start(seed: 77).WithoutOpponent();
        var ch = f.PlayerChar("Fire").Idle().At(4, 2);
        var blk = f.BlockAt(4, 3, 100000);
        var pool = EffectPool.For(f.World);
        // Warm-up: three hits in one step, the first critical, make the pool create what a round
        // needs at once. Later rounds of the same size must manage with those instances.
        for (int i = 0; i < 3; i++) blk.DirectDamage(1, i == 0, ch, true, false);
        f.Run(2f);
        int created = pool.CreatedCount;

        for (int round = 0; round < 10; round++)
        {
            for (int i = 0; i < 3; i++) blk.DirectDamage(1, i == 0, ch, true, false);
            // numbers and the critical sparks both outlive less than this
            f.Run(2f);
        }

        Assert.Equal(created, pool.CreatedCount);
        Assert.Equal(3, pool.FreeCount(BlockTemplates.TextDamage));
    }
}
