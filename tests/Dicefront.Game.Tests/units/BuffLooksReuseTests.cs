using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Dicefront.Engine;
using Dicefront.Game.Battle;
using Dicefront.Game.Tests.Fixtures;
using Dicefront.Game.Units;
using Char = Dicefront.Game.Units.Char;

namespace Dicefront.Game.Tests.Units;

/// <summary>
/// The skill looks (the mark under a buffed char, the virus mark, the storm, frost and fury effects) are
/// built again from removed ones: a battle looks and plays frame by frame as with every look new, and a
/// look built again is, field by field, the one its template builds new.
/// </summary>
public class BuffLooksReuseTests
{
    private static BattleStage Battle(BattleMode mode, int seed, string[] squad, bool reuse)
    {
        var stage = new BattleStage(seed, BattleStage.Squad(squad), new BattleLaunch { Mode = mode });
        AutoPlayer.Install(stage.World);
        stage.World.ReuseBuilds = reuse;
        stage.LoadBattle();
        return stage;
    }

    // every tenth frame: every object in creation order with its place, what its pictures and effects show,
    // every char's numbers the skills change, and every block's health
    private static (List<string> Frames, int Reused) Play(BattleMode mode, int seed, string[] squad, bool reuse, double minutes)
    {
        var world = Battle(mode, seed, squad, reuse).World;
        var frames = new List<string>();
        var chars = new List<Char>();
        var blocks = new List<Block>();
        var sb = new StringBuilder();
        for (int i = 0; i < minutes * 60 * 50; i++)
        {
            world.Tick(0.02f);
            if (i % 10 != 0) continue;
            sb.Clear();
            foreach (var o in world.Objects)
            {
                sb.Append(o.CreationIndex).Append(o.Name).Append(o.ActiveInHierarchy).Append(o.Transform.Position).Append(o.Components.Count);
                foreach (var c in o.Components)
                {
                    if (c is SpriteView v) sb.Append(v.Visible).Append(v.Picture).Append(v.Variant).Append(v.Tint);
                    else if (c is Particles p) sb.Append(p.IsPlaying).Append(p.Kind);
                    else if (c is Animator a) sb.Append(a.LastTrigger).Append(a.GetBool("show"));
                }
                sb.Append(';');
            }
            world.FindObjectsOfType(chars, includeInactive: true);
            foreach (var c in chars) sb.Append(c.Reaction).Append(c.ReloadTime).Append(c.CritDamage).Append(c.Power).Append(c.CharBuff?.voidName).Append(',');
            world.FindObjectsOfType(blocks, includeInactive: true);
            foreach (var b in blocks) sb.Append(b.Health).Append(b.isDestroyed).Append(',');
            frames.Add(Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(sb.ToString()))));
        }
        return (frames, world.BuildsReused);
    }

    public static TheoryData<BattleMode, int, string[]> Squads => new()
    {
        // the storm, the frost and the fury on the casters; squad marks from Kupol; the virus on blocks
        { BattleMode.PVE, 5, ["Hurricane", "Ice", "PremDice1Bull", "Kupol", "Virus"] },
        { BattleMode.PVE, 8, ["Critical", "Daemon", "Kupol", "Hurricane", "Virus"] },
        { BattleMode.Coop, 6, ["Virus", "Kupol", "Critical", "Hurricane", "PremDice1Bull"] },
    };

    [Theory]
    [MemberData(nameof(Squads))]
    public void ABattleLooksAndPlaysTheSameAsWithEveryLookNew(BattleMode mode, int seed, string[] squad)
    {
        var (fresh, none) = Play(mode, seed, squad, reuse: false, minutes: 3);
        var (again, reused) = Play(mode, seed, squad, reuse: true, minutes: 3);

        Assert.Equal(0, none);
        Assert.True(reused >= 5, $"only {reused} looks built again");
        Assert.Equal(fresh.Count, again.Count);
        for (int i = 0; i < fresh.Count; i++)
            Assert.True(fresh[i] == again[i], $"frame {i * 10} differs");
    }

    [Theory]
    [MemberData(nameof(Squads))]
    public void NothingOfTheBattleStillPointsAtALookWhenItIsBuiltAgain(BattleMode mode, int seed, string[] squad)
    {
        var world = Battle(mode, seed, squad, reuse: true).World;
        var unexpected = new List<string>();
        int walks = 0;
        world.ReusingBuild += (objects, components) =>
        {
            walks++;
            var parts = objects.Cast<object>().Concat(objects.Select(o => o.Transform)).Concat(components);
            foreach (var (holder, field) in SameBuild.Holders(world, parts))
            {
                // a removed component runs nothing again
                if (holder is Component { IsDestroyed: true }) continue;
                unexpected.Add($"{holder.GetType().Name}.{field}");
            }
        };
        for (int i = 0; i < 3 * 60 * 50; i++) world.Tick(0.02f);

        Assert.True(walks >= 5, $"only {walks} looks built again");
        Assert.Empty(unexpected.Distinct());
    }

    [Fact]
    public void ALookBuiltAgainIsTheLookItsTemplateBuildsNew()
    {
        var world = new World();
        var owner = world.CreateObject("owner");
        foreach (var template in new[] { BuffTemplates.BuffMark, BuffTemplates.VirusMark, BuffTemplates.Hurricane, BuffTemplates.IceFreeze, BuffTemplates.BullFury })
        {
            // a look that lived: shown, played, hidden and stopped before it went
            var used = world.Instantiate(template, new Vector3(1, 2, 0), owner);
            for (int i = 0; i < 10; i++) world.Tick(0.02f);
            used.GetComponent<UnderBuffScript>()?.ActivateBuff(new SpriteView { Picture = "char", Variant = 7 });
            used.GetComponent<BuffShowHide>()?.HideBuff();
            for (int i = 0; i < 40; i++) world.Tick(0.02f);
            BuffTemplates.StopEffect(used);
            world.Destroy(used);
            // enough removed company for the world to let it go
            for (int i = 0; i < 64; i++) world.Destroy(world.Instantiate(template, Vector3.Zero, owner));
            world.Tick(0.02f);
            _ = world.Objects;

            int before = world.BuildsReused;
            var again = world.Instantiate(template, Vector3.Zero, owner);
            Assert.True(world.BuildsReused > before, template.Name);
            world.ReuseBuilds = false;
            var fresh = world.Instantiate(template, Vector3.Zero, owner);
            world.ReuseBuilds = true;
            world.Tick(0.02f);

            SameBuild.Tree(fresh, again, template.Name);
        }
    }
}
