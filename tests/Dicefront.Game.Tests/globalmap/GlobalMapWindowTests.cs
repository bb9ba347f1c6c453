/*
 * Checks the global map as the lobby shows it: where names and badges sit, what a signed-out
 * player sees, the land panel, the attack button and the inbox. Most tests open a LobbyFixture,
 * click objects by name and read labels, buttons and stored data. Those for a signed-in player go
 * through the Open helper, which fills an in-memory database and installs a platform that is
 * signed in before the lobby opens. List heights, message dates and message texts are tested by
 * direct calls, without a lobby.
 */
using Dicefront.Engine;
using Dicefront.Game.GlobalMap;
using Dicefront.Game.Tests.Lobby;

namespace Dicefront.Game.Tests.GlobalMap;

public sealed class GlobalMapWindowTests
{
    [Fact]
    public void NoLandNameRunsIntoAnotherNameOrTileAndEachStaysOnItsRegion()
    {
        var f = new LobbyFixture().Open();
        // Canvas rectangles share one coordinate space, so objects with different parents can be
        // compared.
        Rect RectOf(SceneObject o) => o.GetComponent<RectTransform>()!.CanvasRect;
        // The comparisons are strict, so rectangles that only share an edge do not overlap: one
        // ending at 100 and one starting at 100 pass.
        static bool Overlap(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;
        var names = MapLayout.Lands.ToDictionary(p => p, p => RectOf(f.Object(p.Id).FindChild("Name")!));
        var tiles = MapLayout.Lands.ToDictionary(p => p, p => RectOf(f.Object(p.Id)));
        foreach (var (place, name) in names)
        {
            // Every ordered pair is visited, so each name is tested against the tile of each other
            // land; its own tile is left out.
            foreach (var other in MapLayout.Lands.Where(o => o != place))
            {
                Assert.False(Overlap(name, names[other]), $"the names of {place.Id} and {other.Id} meet");
                Assert.False(Overlap(name, tiles[other]), $"the name of {place.Id} runs into the tile of {other.Id}");
            }
            var region = RectOf(f.Object("Region_" + place.Region.Letter));
            // Touching the border of the region is allowed here, as the comparisons include
            // equality.
            Assert.True(name.X >= region.X && name.XMax <= region.XMax && name.Y >= region.Y && name.YMax <= region.YMax, $"the name of {place.Id} leaves its region");
        }
    }

    [Fact]
    public void TheMapButtonOpensTheMapWithIts25LandsAndAsksASignedOutPlayerToLink()
    {
        var f = new LobbyFixture().Open();
        Assert.False(f.Object("BtnGlobalMap").FindChild("Coming")!.ActiveSelf);
        f.Click("BtnGlobalMap");
        f.World.Tick(0.02f);

        Assert.True(f.Manager.GlobalMapWindow!.IsOpen);
        var tiles = new List<LandInfo>();
        f.World.FindObjectsOfType(tiles);
        Assert.Equal(25, tiles.Count);
        // Distinct names rule out a land placed twice, which the count of 25 alone would miss.
        Assert.Equal(25, tiles.Select(t => t.LandName).Distinct().Count());
        Assert.All(tiles, t => Assert.False(t.TileButton!.Interactable));
        Assert.True(f.Object("LinkAccountHint").ActiveSelf);
        Assert.False(f.Object("BtnInbox").ActiveSelf);
    }
}

public sealed class LandListsTests
{
    /// <summary>
    /// Three rows give 3 × 110 + 20 = 350, and fifty give 50 × 110 + 20 = 5520.
    /// </summary>
    [Theory]
    [InlineData(3, 350f)]
    [InlineData(50, 5520f)]
    public void ListContentsGrowBy110ARowPlus20(int rows, float height)
        => Assert.Equal(height, ListLayout.Height(rows, MessageList.ItemHeight, MessageList.ListPadding));

    [Fact]
    public void AMessageDatedZeroIsTheStartOf1970InTheDevicesZone()
    {
        // A zone made by hand keeps the result independent of the machine's own: midnight UTC
        // becomes 03:00.
        var zone = TimeZoneInfo.CreateCustomTimeZone("UTC+3", TimeSpan.FromHours(3), "UTC+3", "UTC+3");
        Assert.Equal(new DateTime(1970, 1, 1, 3, 0, 0), MessagesListItem.LocalDate(0, zone));
    }

    [Fact]
    public void ATranslatedMessageReadsSenderTextAndLand()
    {
        var loc = Platform.LocalizationTable.Parse("key\tEnglish\tRussian\tKorean\nYouAttacked\tattacked your land\tатаковал\t공격\n");
        // Only the body is a key of the table; the first and last words are placed around its
        // translation as they stand. The second message leaves itsTranslate off and comes back
        // unchanged.
        var m = new InboxMessage { itsTranslate = true, firstWord = "Bob", message_body = "YouAttacked", lastWord = "Snowcrown" };
        Assert.Equal("Bob attacked your land Snowcrown", MessagesListItem.Compose(m, loc));
        Assert.Equal("plain text", MessagesListItem.Compose(new InboxMessage { message_body = "plain text" }, loc));
    }
}

public sealed class SignedInMapTests
{
    /// <summary>
    /// Answers each request within the call itself and with success, so no test has to wait for a
    /// sign-in. Reading a saved game gives an empty array, not null.
    /// </summary>
    private sealed class SignedIn : Platform.IGameServicesPlatform
    {
        public bool IsSignedIn => true;
        public string PlayerName => "Me";
        public string AuthCode => "code";
        public bool HasSession => true;
        public void SignIn(string n, string p, bool c, Action<Platform.SignInOutcome> done) => done(new(true, "Me", ""));
        public void SignInSilently(Action<Platform.SignInOutcome> done) => done(new(true, "Me", ""));
        public void SignOut() { }
        public void Open(string name, Action<Platform.SavedGameRequestStatus, Platform.SavedGameMetadata?> done) => done(Platform.SavedGameRequestStatus.Success, new(name, "", TimeSpan.Zero));
        public void Read(Platform.SavedGameMetadata g, Action<Platform.SavedGameRequestStatus, byte[]?> done) => done(Platform.SavedGameRequestStatus.Success, []);
        public void Commit(Platform.SavedGameMetadata g, byte[] d, string s, TimeSpan t, Action<Platform.SavedGameRequestStatus, Platform.SavedGameMetadata?> done) => done(Platform.SavedGameRequestStatus.Success, g);
        public void List(int max, Action<Platform.SavedGameRequestStatus, IReadOnlyList<Platform.SavedGameMetadata>> done) => done(Platform.SavedGameRequestStatus.Success, []);
        public void Delete(string name, Action<Platform.SavedGameRequestStatus> done) => done(Platform.SavedGameRequestStatus.Success);
    }

    /// <summary>
    /// Gives two lands an invader: a rival with 800 on land_a1 and the player with the full 10000
    /// on land_a2. Other lands stay free, which gives the panel tests their three cases.
    /// </summary>
    private static (LobbyFixture F, MemoryDatabase Db) Open(int adamant)
    {
        var db = new MemoryDatabase();
        foreach (var place in MapLayout.Lands)
            db.Docs["lands/" + place.Id] = new System.Text.Json.Nodes.JsonObject { ["land_max_influence"] = 10000, ["land_name"] = place.Id, ["land_bonus"] = 3 };
        db.Docs["lands/land_a1/invaders/rival"] = new System.Text.Json.Nodes.JsonObject { ["invader_name"] = "Rival", ["invader_id"] = "rival", ["influence"] = 800 };
        db.Docs["lands/land_a2/invaders/me"] = new System.Text.Json.Nodes.JsonObject { ["invader_name"] = "Me", ["invader_id"] = "me", ["influence"] = 10000 };
        db.Docs["users/me/messages/m1"] = new InboxMessage { message_body = "YouAttacked", message_new = true, itsTranslate = true, firstWord = "Rival", lastWord = "Icefall", message_date = 5 }.ToFields();
        var f = new LobbyFixture(prefs: p => p.SetInt(Dicefront.Game.Storage.PrefsKeys.AdamantAmount, adamant));
        // Has to happen between creating the fixture and opening it, so that the lobby starts with
        // the signed-in platform and the filled database.
        Dicefront.Game.Platform.OfflineServices.UseGameServices(f.World, new SignedIn(), db);
        f.Open();
        f.Click("BtnGlobalMap");
        f.World.Tick(0.02f);
        return (f, db);
    }

    private static LandInfo Tile(LobbyFixture f, string id) => f.Object(id).GetComponent<LandInfo>()!;

    [Theory]
    [InlineData("land_a1", 1000, "Rival", "800/10000", "0", false)]   // someone else's land: 1000, not affordable with 1000
    [InlineData("land_a2", 100, "Me", "10000/10000", "10000", true)] // the player's own land: 100
    [InlineData("land_a3", 1000, "", "0/10000", "0", false)]         // a free land
    public void PressingALandFillsThePanel(string land, int cost, string owner, string ownerInfluence, string mine, bool attackUsable)
    {
        // 999 adamant is one short of the 1000 asked for a free or foreign land, yet covers the
        // 100 for the player's own, so only that one can be attacked.
        var (f, _) = Open(adamant: 1000 - 1);
        f.Click(land);
        Assert.Equal(cost.ToString(), f.Object("Value_Attack price").GetComponent<Label>()!.Text);
        Assert.Equal(owner, f.Object("Value_Owner").GetComponent<Label>()!.Text);
        Assert.Equal(ownerInfluence, f.Object("Value_Owner's influence").GetComponent<Label>()!.Text);
        Assert.Equal(mine, f.Object("Value_Your influence").GetComponent<Label>()!.Text);
        Assert.Equal(attackUsable, f.Object("BtnAttack").GetComponent<Button>()!.Interactable);
        // The land_bonus of 3 is stored for every land but counts only on the one the player owns;
        // elsewhere the bonus stays 1.
        Assert.Equal(land == "land_a2" ? 3 : 1, Tile(f, land).MyBonus);
        Assert.Equal(land == "land_a2", Tile(f, land).CastleMark!.ActiveSelf);
    }

    [Fact]
    public void AnOwnedLandShowsItsOwnerOnABadgeThatMeetsNoOtherText()
    {
        var (f, _) = Open(adamant: 0);
        Rect RectOf(SceneObject o) => o.GetComponent<RectTransform>()!.CanvasRect;
        static bool Overlap(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;
        var badge = Tile(f, "land_a1").OwnerBadge!;
        Assert.True(badge.ActiveSelf);
        Assert.Equal("Rival", badge.FindChild("Owner")!.GetComponent<Label>()!.Text);
        Assert.False(Tile(f, "land_a3").OwnerBadge!.ActiveSelf);

        var texts = MapLayout.Lands.Select(p => f.Object(p.Id).FindChild("Name")!)
            .Concat(MapLayout.Regions.Select(r => f.Object("RegionName_" + r.Letter)));
        foreach (var place in MapLayout.Lands)
        {
            // The rectangle is measured even where the badge is hidden, so a land that gets an
            // owner later is covered too.
            var owner = RectOf(f.Object(place.Id).FindChild("OwnerBadge")!);
            foreach (var text in texts) Assert.False(Overlap(owner, RectOf(text)), $"the owner badge of {place.Id} meets {text.Name} of {text.Parent?.Name}");
        }
    }

    [Fact]
    public void ExactlyThePriceMakesTheAttackButtonUsableButDoesNotPayForIt()
    {
        // Exactly the price, which fixes the boundary that the 999 of the panel test approaches
        // from below.
        var (f, _) = Open(adamant: 1000);
        f.Click("land_a1");
        Assert.True(f.Object("BtnAttack").GetComponent<Button>()!.Interactable);
        f.Click("BtnAttack");
        // Pressing the button only records the attacked land; the adamant stays and the battle
        // scene is not loaded at this point.
        Assert.Equal(1000, f.Prefs.GetInt(Dicefront.Game.Storage.PrefsKeys.AdamantAmount));
        Assert.DoesNotContain(Dicefront.Game.Scenes.SceneNames.Battle, f.Loaded);
        Assert.Equal("land_a1", f.Store.GetString(Dicefront.Game.Storage.PrefsKeys.AtackedLand));
    }

    [Fact]
    public void TheInboxMarksAPressedMessageReadAndDeletesIt()
    {
        var (f, db) = Open(adamant: 0);
        Assert.True(f.Object("MessageAlert").ActiveSelf);
        f.Click("BtnInbox");
        f.World.Tick(0.02f);
        var inbox = f.Object(MessageList.ObjectName).GetComponent<MessageList>()!;
        // Single also fails on extra lines, so the one seeded message must produce exactly one
        // entry.
        var line = Assert.Single(inbox.ContentView!.GameObject.Children);
        f.Click(line);
        // Built with the machine's own zone and culture, so the expected text adapts to wherever
        // the test runs.
        var date = MessagesListItem.LocalDate(5).ToString("d", System.Globalization.CultureInfo.CurrentCulture);
        Assert.StartsWith(date, f.Object("BodyText").GetComponent<Label>()!.Text);
        Assert.Contains("Rival", f.Object("BodyText").GetComponent<Label>()!.Text);
        Assert.False((bool)db.Docs["users/me/messages/m1"]["message_new"]!);
        // The seeded document was given no id, so this shows that marking a message read also
        // stores its document key in it.
        Assert.Equal("m1", (string)db.Docs["users/me/messages/m1"]["message_id"]!);

        f.Click("BtnDelete");
        Assert.False(db.Docs.ContainsKey("users/me/messages/m1"));
    }
}

public sealed class UnreachableMapTests
{
    [Fact]
    public void ALinkedDeviceWhoseSignInFailedIsToldTheMapIsUnavailable()
    {
        // The preferences say that the device is linked, but no signed-in platform is installed,
        // which stands for a failed sign-in.
        var f = new LobbyFixture(prefs: p => p.SetInt(Dicefront.Game.Storage.PrefsKeys.GPGSLinked, 1)).Open();
        f.Click("BtnGlobalMap");
        // The key is compared instead of the displayed text, so the check does not depend on the
        // language.
        Assert.Equal("Global map unavailable", f.Object("Status").GetComponent<Label>()!.Key);
        Assert.True(f.Object("LinkAccountHint").ActiveSelf);
    }
}
