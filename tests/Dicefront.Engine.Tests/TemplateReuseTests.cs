/*
 * Follows builds of one template through removal and rebuilding, and compares object identity,
 * state and order with what a new build would give. A test calls Build, which sets the child count
 * and instantiates, then RemoveAndSettle, which makes the world let go of the removed objects,
 * then Build again. The template's action reads the child count when it runs, so one template can
 * yield different shapes. Glow stands for a component with state of its own that has to be reset.
 */
using System.Numerics;

namespace Dicefront.Engine.Tests;

/// <summary>
/// Reusable templates: once the world has let a removed build go, the next build of the template is made
/// from its objects and components, and comes out as a new build would.
/// </summary>
public class TemplateReuseTests
{
    private sealed class Glow : Component
    {
        public List<string> Journal = new();
        public SpriteView? Picture;
        public int Flashes;
        protected override void Awake() => Journal.Add(Name + ":Awake");
        protected override void Start() => Journal.Add(Name + ":Start");
        public void Flash() => Flashes++;
        /// <summary>
        /// Clears what the build action does not overwrite. Picture must be null again because the
        /// action assigns it with ??=, which would otherwise keep the view of the earlier build.
        /// Journal can stay, since the action sets it each time.
        /// </summary>
        protected override void OnReuse()
        {
            Picture = null;
            Flashes = 0;
        }
    }

    private static readonly List<string> Journal = new();
    // the shape of the next build: how many children it makes
    [ThreadStatic] private static int _children;

    private static Template Aura(bool reusable = true) => new("Aura", obj =>
    {
        var glow = obj.AddComponent<Glow>();
        glow.Journal = Journal;
        for (int i = 0; i < _children; i++)
        {
            var child = obj.World.CreateObject("Part" + i, obj);
            child.Transform.LocalPosition = new Vector3(i, 1, 0);
            var view = child.AddComponent<SpriteView>();
            view.Picture = "aura" + i;
            // Keeps the first child's view: with two children, Part0 at (0, 1, 0) and Part1 at (1,
            // 1, 0), Picture is the view of Part0. Without children it stays null.
            glow.Picture ??= view;
        }
    })
    { Reusable = reusable };

    // removes the objects, then enough others that the world compacts them out of its lists
    private static void RemoveAndSettle(World world, params SceneObject[] objects)
    {
        foreach (var o in objects) world.Destroy(o);
        for (int i = 0; i < 128; i++)
        {
            var filler = world.CreateObject("filler");
            // Gives each filler a component, so that removed components pile up along with removed
            // objects.
            filler.AddComponent<Particles>();
            world.Destroy(filler);
        }
        world.Tick(0.02f);
        // The value is not needed; the read makes the world bring its object list up to date
        // before the next build.
        _ = world.Objects;
    }

    private static SceneObject Build(World world, Template template, SceneObject? parent, int children)
    {
        _children = children;
        return world.Instantiate(template, new Vector3(2, 3, 0), parent);
    }

    [Fact]
    public void ARemovedBuildIsBuiltAgainAsANewOneOnceTheWorldLetsItGo()
    {
        var world = new World();
        var template = Aura();
        var owner = world.CreateObject("owner");
        var first = Build(world, template, owner, 2);
        var (glow, part) = (first.GetComponent<Glow>()!, first.Children[1]);
        world.Tick(0.02f);
        // From here to the removal, each kind of state is changed once: a component field, a name,
        // an active flag and a view's visibility. The assertions after the rebuild check that each
        // is back.
        glow.Flash();
        first.Name = "renamed";
        part.SetActive(false);
        part.GetComponent<SpriteView>()!.Visible = false;

        // still held by the world's lists: the next build is new
        world.Destroy(first);
        world.Tick(0.02f);
        var meanwhile = Build(world, template, owner, 2);
        Assert.NotSame(first, meanwhile);
        Assert.Equal(0, world.BuildsReused);

        // The first build is already destroyed; the extra object only gives the helper something
        // to remove while it forces the lists to compact.
        RemoveAndSettle(world, world.CreateObject("other"));
        var later = world.CreateObject("later");
        // Drops the entries of the two earlier builds, so the two expected below prove that Awake
        // and Start run again on a reused component.
        Journal.Clear();
        var again = Build(world, template, owner, 2);
        world.Tick(0.02f);

        Assert.Equal(1, world.BuildsReused);
        Assert.Same(first, again);
        Assert.Same(glow, again.GetComponent<Glow>());
        Assert.Same(part, again.Children[1]);
        // Reused objects get new creation indexes, above an object made just before, and a parent
        // still comes before its child.
        Assert.True(again.CreationIndex > later.CreationIndex && part.CreationIndex > again.CreationIndex);
        Assert.Equal(["Aura:Awake", "Aura:Start"], Journal);
        Assert.Equal(0, glow.Flashes);
        Assert.Same(again.Children[0].GetComponent<SpriteView>(), glow.Picture);
        Assert.Equal("Aura", again.Name);
        Assert.Equal(new Vector3(2, 3, 0), again.Transform.LocalPosition);
        Assert.Equal(new Vector3(1, 1, 0), part.Transform.LocalPosition);
        Assert.True(part.ActiveSelf);
        Assert.True(part.GetComponent<SpriteView>()!.Visible);
        // The first Aura with its parts is the build made in the meantime. The reused one stands
        // at the end, after "later", not in its old place, which is why its root is third from
        // last.
        Assert.Equal(["owner", "Aura", "Part0", "Part1", "later", "Aura", "Part0", "Part1"],
            world.Objects.Where(o => o.Name != "filler" && o.Name != "other").Select(o => o.Name));
        Assert.Same(again, world.Objects[^3]);
        Assert.Equal([meanwhile, again], owner.Children);
    }

    [Theory]
    [InlineData(2, 3)]
    [InlineData(3, 1)]
    [InlineData(1, 0)]
    public void ABuildOfAnotherShapeTakesWhatFitsAndMakesTheRest(int before, int after)
    {
        var world = new World();
        var template = Aura();
        var first = Build(world, template, null, before);
        // A copy, because the root's child list changes when it is removed and built again.
        var parts = first.Children.ToList();
        RemoveAndSettle(world, first);

        var again = Build(world, template, null, after);
        world.Tick(0.02f);

        Assert.Same(first, again);
        Assert.Equal(after, again.Children.Count);
        for (int i = 0; i < after; i++)
        {
            Assert.Equal("Part" + i, again.Children[i].Name);
            Assert.Equal("aura" + i, again.Children[i].GetComponent<SpriteView>()!.Picture);
            // Going from 2 to 3, Part0 and Part1 are old objects and Part2 is new; going from 3 to
            // 1, only Part0 is taken.
            Assert.Equal(i < before, parts.Contains(again.Children[i]));
        }
        // Parts left over from a larger build must not turn up in the world's list as destroyed
        // objects.
        Assert.All(world.Objects, o => Assert.False(o.IsDestroyed));

        // and the new shape is what the next build gets back
        RemoveAndSettle(world, again);
        Assert.Same(again, Build(world, template, null, after));
        Assert.Equal(after, again.Children.Count);
    }

    [Theory]
    [InlineData("reuse off")]
    [InlineData("not reusable")]
    [InlineData("caller-made component")]
    [InlineData("part moved out")]
    [InlineData("new scene")]
    public void WhatCannotBeBuiltAgainIsBuiltNew(string why)
    {
        var world = new World();
        world.Scenes.Register("Next", _ => { });
        var template = why switch
        {
            "not reusable" => Aura(reusable: false),
            "caller-made component" => new Template("Aura", obj => obj.AddComponent(new Glow())) { Reusable = true },
            _ => Aura(),
        };
        if (why == "reuse off") world.ReuseBuilds = false;
        var first = Build(world, template, null, 2);
        // Part0 leaves the tree before the root is removed, so it must outlive the root and the
        // build is no longer complete.
        var kept = why == "part moved out" ? first.Children[0] : null;
        kept?.SetParent(null);
        RemoveAndSettle(world, first);
        // Loaded after the world has let the build go, so this case shows that a scene change
        // drops builds kept for reuse.
        if (why == "new scene") world.Scenes.LoadSceneNow("Next");

        var again = Build(world, template, null, 2);

        Assert.NotSame(first, again);
        Assert.Equal(0, world.BuildsReused);
        Assert.Equal(0, world.KeptBuilds(template));
        if (kept is not null) Assert.False(kept.IsDestroyed);
    }
}
