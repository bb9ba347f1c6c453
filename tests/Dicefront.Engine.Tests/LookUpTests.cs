/*
 * Checks that look-ups by type on a World match exact types, derived types and interfaces alike,
 * and list the results in creation order. Four small components share the IMark interface, so one
 * query can span unrelated classes. The single test changes one world step by step, so its
 * assertions build on the steps before them.
 */
namespace Dicefront.Engine.Tests;

public class LookUpTests
{
    private interface IMark { string Id { get; } }
    private class Red : Component, IMark { public string Id { get; init; } = ""; }
    private sealed class DarkRed : Red { }
    private sealed class Blue : Component, IMark { public string Id { get; init; } = ""; }
    private sealed class Green : Component, IMark { public string Id { get; init; } = ""; }

    [Fact]
    public void LookUpsByTypeAnswerLiveComponentsOfEveryMatchingKindInCreationOrder()
    {
        var world = new World();
        void Add(Component c) => world.CreateObject("o").AddComponent(c);
        Add(new Red { Id = "r1" });
        Add(new Blue { Id = "b1" });
        Add(new DarkRed { Id = "d1" });
        Add(new Red { Id = "r2" });
        var marks = new List<IMark>();
        world.FindObjectsOfType(marks);
        Assert.Equal(["r1", "b1", "d1", "r2"], marks.Select(m => m.Id));

        // a kind first seen after the query was made, a removed one and one switched off
        Add(new Green { Id = "g1" });
        // Destroy takes b1 out of look-ups before any tick has run, while the inactive DarkRed
        // stays reachable through includeInactive.
        world.Destroy(world.FindObjectOfType<Blue>());
        world.FindObjectOfType<DarkRed>()!.GameObject.SetActive(false);
        world.FindObjectsOfType(marks);
        Assert.Equal(["r1", "r2", "g1"], marks.Select(m => m.Id));
        world.FindObjectsOfType(marks, includeInactive: true);
        Assert.Equal(["r1", "d1", "r2", "g1"], marks.Select(m => m.Id));

        var reds = new List<Red>();
        world.FindObjectsOfType(reds, includeInactive: true);
        Assert.Equal(["r1", "d1", "r2"], reds.Select(r => r.Id));
        Assert.Equal("r1", world.FindObjectOfType<IMark>()!.Id);
        world.FindObjectOfType<Red>()!.Enabled = false;   // disabled still counts: it exists and is active
        Assert.Equal("r1", world.FindObjectOfType<Red>()!.Id);
        // Switching off r1's object, unlike disabling the component, hides it; d1 is already
        // inactive, so the next hit is r2.
        world.FindObjectOfType<Red>()!.GameObject.SetActive(false);
        Assert.Equal("r2", world.FindObjectOfType<IMark>()!.Id);
    }
}
