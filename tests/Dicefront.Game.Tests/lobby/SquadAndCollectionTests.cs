/*
 * Opens a simulated lobby and checks which chars the collection lists first, which chars fill the
 * five squad slots, and how mouse input changes either. Each test hands its preference seeds to
 * the fixture before Open, because the squad and the card order are read straight afterwards. It
 * then acts through the manager or the world's pointer, and compares the manager's lists with the
 * scene objects and the stored keys. A key written after Open shows up in the collection through
 * UpdateCharsList, and SaveSquad writes the slots back to preferences.
 */
using Dicefront.Engine;
using Dicefront.Game.Lobby;
using Dicefront.Game.Storage;

namespace Dicefront.Game.Tests.Lobby;

/// <summary>The squad slots, the collection's order and putting a char into the squad with the mouse.</summary>
public class SquadAndCollectionTests
{
    /// <summary>
    /// The sequence itself is under test: these names must fill places 0 to 7 of the collection, so
    /// sorting this array would break the comparison.
    /// </summary>
    private static readonly string[] ClassOneInTableOrder = ["Mechanic", "Ice", "Fire", "Electro", "Wind", "Poison", "Iron", "Avanture"];

    [Fact]
    public void TheCollectionShowsOwnedCharsByClassThenTheOthersByClass()
    {
        // Seeding id 4 is what puts Kupol among the owned, which gives 8 + 1 + 2 = 11 owned cards
        // out of 34.
        var f = new LobbyFixture(prefs: p => p.SetInt(PrefsKeys.CharActive(4), 1)).Open();
        var order = f.Manager.CollectionOrder.ToList();
        Assert.Equal(34, order.Count);
        // owned: the eight of class 1, the crafted Kupol (class 3), the two premium dice
        Assert.Equal([.. ClassOneInTableOrder, "Kupol", "PremDice1Bull", "PremDice2Combo"], order.Take(11).Select(c => c.CharName));
        Assert.All(order.Take(11), c => Assert.True(c.isActive));
        var rest = order.Skip(11).ToList();
        Assert.All(rest, c => Assert.False(c.isActive));
        // Comparing the class levels with their own sorted copy passes only when they never
        // decrease. The order inside one class is not checked for these cards.
        Assert.Equal(rest.Select(c => c.ClassLevel).Order(), rest.Select(c => c.ClassLevel));
        Assert.Equal("11/34", f.Text("CollectionCount"));
        // a card not owned shows its overlay
        Assert.True(f.Object("Card_Engineer").FindChild("Inactive")!.ActiveSelf);
    }

    [Fact]
    public void ACharOwnedLaterMovesIntoItsClassAmongTheOwned()
    {
        var f = new LobbyFixture().Open();
        // The key is written after the lobby has opened, so UpdateCharsList has to run before the
        // order is read. Engineer then lands at index 8, right behind the eight class 1 chars at 0
        // to 7.
        f.Prefs.SetInt(PrefsKeys.CharActive(2), 1);
        f.Manager.UpdateCharsList();
        var names = f.Manager.CollectionOrder.Select(c => c.CharName).ToList();
        Assert.Equal(8, names.IndexOf("Engineer"));
        Assert.False(f.Object("Card_Engineer").FindChild("Inactive")!.ActiveSelf);
    }

    /// <summary>
    /// The starting squad is Mechanic, Ice, Avanture, Electro, Fire. Wind on slot 2 replaces
    /// Avanture, Fire is refused because slot 4 already holds it, Engineer is not owned, and a card
    /// dropped on another card changes nothing.
    /// </summary>
    [Theory]
    // dragged card, dropped on: the squad afterwards (slot 3 is the one dropped on unless the target is a card)
    [InlineData("Card_Wind", "LobbyChar_3", "Mechanic,Ice,Wind,Electro,Fire", "drop")]
    [InlineData("Card_Fire", "LobbyChar_1", "Mechanic,Ice,Avanture,Electro,Fire", "wrong")]
    [InlineData("Card_Engineer", "LobbyChar_2", "Mechanic,Ice,Avanture,Electro,Fire", null)]
    [InlineData("Card_Wind", "Card_Ice", "Mechanic,Ice,Avanture,Electro,Fire", null)]
    public void DraggingACardOntoASquadSlot(string dragged, string target, string squad, string? sound)
    {
        var f = new LobbyFixture().Open();
        // Sounds played while the lobby opened are skipped by count, so only those of the drag are
        // judged.
        var before = f.World.Audio.History.Count;
        f.Drag(dragged, target);
        Assert.Equal(squad, string.Join(",", f.Manager.SquadNames));
        var sounds = f.World.Audio.History.Skip(before).Where(s => !s.Stop).Select(s => s.Name).ToList();
        // A null sound rules out "drop" alone; other sounds may still have played.
        if (sound is not null) Assert.Contains(sound, sounds);
        else Assert.DoesNotContain("drop", sounds);
        // the dragged card is back at its place in the collection, taking pointers again
        var card = f.Object(dragged);
        Assert.Equal("ContentViewport", card.Parent!.Name);
        Assert.True(card.GetComponent<CanvasGroup>()!.BlocksRaycasts);

        // The stored ids must follow slot order, and a refused drop must save the unchanged squad.
        f.Manager.SaveSquad();
        var ids = Enumerable.Range(0, 5).Select(i => f.Prefs.GetInt(PrefsKeys.Squad(i), 0));
        Assert.Equal(squad.Split(',').Select(Dicefront.Game.Units.CharsClasses.GetCharIDFromName), ids);
    }

    [Theory]
    [InlineData("Card_Wind", true)]
    [InlineData("Card_Fire", false)]
    public void ASlotUnderAFlyingCardShowsWhetherItWillTakeIt(string card, bool takes)
    {
        var f = new LobbyFixture().Open();
        var holder = f.Object("SquadSlot_1").GetComponent<Image>()!;
        var normal = holder.Color;
        f.World.Pointer.PointerDown(f.Center(card));
        f.World.Pointer.PointerMove(f.Center(card) + new System.Numerics.Vector2(0, 40));
        f.World.Pointer.PointerMove(f.Center("LobbyChar_1"));
        // The colour is read while the button is still held, since releasing restores the normal
        // one in both cases. Slot 1 refuses Fire because Fire already sits in slot 4.
        Assert.Equal(takes ? LobbyManager.SlotAccept : LobbyManager.SlotRefuse, holder.Color);
        f.World.Pointer.PointerUp(f.Center("LobbyChar_1"));
        Assert.Equal(normal, holder.Color);
    }

    [Fact]
    public void ARefusedDropSaysWhy()
    {
        var f = new LobbyFixture().Open();
        f.Drag("Card_Fire", "LobbyChar_1");
        Assert.True(f.Manager.MessageWindow!.IsOpen);
        Assert.Equal("Already in the squad", f.Manager.MessageWindow.Message);
        // Nothing is clicked here: the message has to close by itself within three seconds.
        f.Run(3f);
        Assert.False(f.Manager.MessageWindow.IsOpen);
    }

    [Fact]
    public void SquadKeysNamingNoUsableCharFallBackWithOneLogLine()
    {
        var f = new LobbyFixture(prefs: p =>
        {
            // Slots 0 and 1 fall back to Mechanic and Ice, slot 2 keeps Wind, and the repeated
            // Wind in slot 3 gives way to Electro. Slot 4 has no key and gets Fire. The three bad
            // keys share one log line.
            p.SetInt(PrefsKeys.Squad(0), 99); // no such char
            p.SetInt(PrefsKeys.Squad(1), 2);  // Engineer, not owned
            p.SetInt(PrefsKeys.Squad(2), 10); // Wind
            p.SetInt(PrefsKeys.Squad(3), 10); // Wind again
        }).Open();
        var squad = f.Manager.SquadNames;
        Assert.Equal(["Mechanic", "Ice", "Wind", "Electro", "Fire"], squad);
        Assert.Single(f.Log.Lines, l => l.Contains("Squad keys"));
    }

    [Fact]
    public void ASlotWhoseStartingCharIsTakenGetsAFreeOwnedChar()
    {
        var f = new LobbyFixture(prefs: p =>
        {
            // Slot 0 keeps Ice because its key is valid, so slot 1 cannot fall back to its own
            // default without a duplicate and receives Mechanic instead.
            p.SetInt(PrefsKeys.Squad(0), 6);  // Ice, the starting char of slot 1
            p.SetInt(PrefsKeys.Squad(1), -4); // nonsense: Ice would be its default
        }).Open();
        var squad = f.Manager.SquadNames;
        Assert.Equal(5, squad.Distinct().Count());
        Assert.Equal("Ice", squad[0]);
        Assert.Equal("Mechanic", squad[1]);
    }

    [Fact]
    public void TheCollectionScrollsWithTheWheelAndByDraggingACardNotOwned()
    {
        var f = new LobbyFixture().Open();
        var scroll = f.Manager.VertScrolBarAllChars!;
        Assert.Equal(1f, scroll.VerticalNormalizedPosition);
        f.World.Pointer.Scroll(f.Center("ViewPort"), -2f);
        var afterWheel = scroll.VerticalNormalizedPosition;
        // Both ends are excluded so that the drag below still has room to move the list further
        // down.
        Assert.InRange(afterWheel, 0.01f, 0.99f);

        f.Run(0.1f);
        // The card's centre is looked up after the wheel has moved the content, as its earlier
        // position would be stale.
        var from = f.Center("Card_Engineer");
        f.World.Pointer.Drag(from, from + new System.Numerics.Vector2(0, 200));
        Assert.True(scroll.VerticalNormalizedPosition < afterWheel);
    }
}
