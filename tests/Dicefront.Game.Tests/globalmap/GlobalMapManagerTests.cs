/*
 * Checks how points won in a land battle become influence on the global map, and how messages
 * reach owners, rivals and the unread badge. The constructor puts an in-memory database and
 * preferences store into the World and adds one land with a maximum of 10000. BattleThenMap then
 * leaves the preferences as a battle would, builds the manager and starts it, which applies the
 * pending points. Invader records must be in place before that call. Tests read the outcome from
 * the database, the preferences and the window counters.
 */
using System.Text.Json.Nodes;
using Dicefront.Engine;
using Dicefront.Game.GlobalMap;
using Dicefront.Game.Platform;
using Dicefront.Game.Storage;

namespace Dicefront.Game.Tests.GlobalMap;

public sealed class GlobalMapManagerTests
{
    private const string LandId = "land_a1";
    private readonly World _world = new(new SeededRandom(1), new MemoryLog());
    private readonly MemoryPreferencesStore _store = new();
    private readonly PlayerPrefsSafe _prefs;
    private readonly MemoryDatabase _db = new();
    /// <summary>
    /// Null until BattleThenMap builds it, so a test must call that before it uses the map.
    /// </summary>
    private GlobalMapManager _map = null!;
    private int _maxWindows, _destroyWindows;

    public GlobalMapManagerTests()
    {
        _prefs = new PlayerPrefsSafe(_store);
        _world.Services.Set<IPreferencesStore>(_store);
        _world.Services.Set(_prefs);
        _world.Services.Set<IDocumentDatabase>(_db);
        _db.Docs["lands/" + LandId] = new JsonObject { ["land_max_influence"] = 10000, ["land_name"] = LandId };
    }

    /// <summary>
    /// Writes to Docs directly, which keeps these starting records out of the Writes list that some
    /// tests compare in full.
    /// </summary>
    private void Invader(string id, int influence) =>
        _db.Docs[$"lands/{LandId}/invaders/{id}"] = new JsonObject { ["invader_name"] = id == "me" ? "Me" : "Rival " + id, ["invader_id"] = id, ["influence"] = influence };

    /// <summary>
    /// Null means that the record does not exist, which tells a destroyed influence apart from one
    /// that is merely low.
    /// </summary>
    private int? Influence(string id) => _db.Docs.TryGetValue($"lands/{LandId}/invaders/{id}", out var d) ? (int)d["influence"]! : null;

    private List<string> Messages(string to) => _db.Run(new DatabaseQuery($"users/{to}/messages")).Select(d => (string)d.Fields["message_body"]!).ToList();

    /// <summary>A land battle won for <paramref name="points"/>, then the lobby's map signs in and applies them.</summary>
    private void BattleThenMap(int points, string attacked = LandId, string owner = PrefsKeys.NoOwner)
    {
        _prefs.SetInt(PrefsKeys.PendingGlobalMapExp, points);
        _store.SetString(PrefsKeys.SelectedLand, LandId);
        _store.SetString(PrefsKeys.AtackedLand, attacked);
        _store.SetString(PrefsKeys.AtkVisLandName, "Snowcrown");
        _store.SetString(GlobalMapManager.AttackedOwnerKey, owner);
        _world.Build(() =>
        {
            var obj = _world.CreateObject(GlobalMapManager.ObjectName);
            _map = obj.AddComponent<GlobalMapManager>();
            _map.MessageWindowsmaxInf = Notice(() => _maxWindows++);
            _map.WindowDestrInfluence = Notice(() => _destroyWindows++);
        });
        // Called only after the notice windows are assigned, since applying the points may show
        // them. The tests read the results straight afterwards without a tick.
        _map.InitDatabase();
    }

    private MessageDestrInfluence Notice(Action shown)
    {
        var n = _world.CreateObject("Notice").AddComponent<MessageDestrInfluence>();
        n.GameObject.SetActive(false);
        // Attached after the object is hidden, so the counters rise only when the manager shows
        // the notice.
        n.Shown += shown;
        return n;
    }

    public static TheoryData<string, int, int, int?, int> Influences() => new()
    {
        // case, own influence before (-1: none), points, own influence after, max-influence windows
        { "a first attack", -1, 600, 600, 0 },
        { "a first attack above the maximum stores the maximum, without the window", -1, 12000, 10000, 0 },
        { "points added", 600, 300, 900, 0 },
        { "reaching the maximum exactly shows the window", 9700, 300, 10000, 1 },
        { "passing the maximum stops at it", 9700, 5000, 10000, 1 },
    };

    [Theory]
    [MemberData(nameof(Influences))]
    public void BattlePointsBecomeInfluenceUpToTheLandsMaximum(string what, int before, int points, int? after, int windows)
    {
        // The -1 of the table seeds no record, which makes the player a first-time invader.
        if (before >= 0) Invader("me", before);
        BattleThenMap(points);
        Assert.True(after == Influence("me"), what);
        // Only a rise from an existing record shows the window: 9700 + 5000 is cut from 14700 to
        // 10000 and shows it, while a first attack of 12000 is stored as 10000 without it.
        Assert.Equal(windows, _maxWindows);
        // The points must be cleared once used, or the next visit to the map would add them again.
        Assert.Equal(0, _prefs.GetInt(PrefsKeys.PendingGlobalMapExp));
    }

    /// <summary>
    /// The 500 points come off the strongest rival. At 500 nothing is left, so the record is
    /// removed and the destroy window shows; at 501 a single point remains and the rival is only
    /// told of the loss.
    /// </summary>
    [Theory]
    [InlineData(500, null, "YourInfDestr", 1)]
    [InlineData(501, 1, "YourInfReduced", 0)]
    public void AtFullInfluenceAWinCutsTheStrongestRival(int rivalInfluence, int? rivalAfter, string notice, int destroyedWindows)
    {
        Invader("me", 10000);
        Invader("rival", rivalInfluence);
        Invader("weak", 40);
        BattleThenMap(500);
        Assert.Equal(rivalAfter, Influence("rival"));
        // The weaker rival must stay untouched, since a win cuts one rival only.
        Assert.Equal(40, Influence("weak"));
        Assert.Equal([notice], Messages("rival"));
        Assert.Equal(destroyedWindows, _destroyWindows);
        Assert.Equal(10000, Influence("me"));
    }

    [Fact]
    public void AtFullInfluenceWithNoRivalOnlyTheOwnRecordIsWrittenBack()
    {
        Invader("me", 10000);
        BattleThenMap(500);
        // The whole list is compared in order, so an extra write, such as a message, would fail
        // the test.
        Assert.Equal(["set users/me", $"set lands/{LandId}/invaders/me"], _db.Writes);
    }

    [Fact]
    public void ANewInvaderTellsTheOwnerUnderThePlayersName()
    {
        Invader("owner", 3000);
        _db.Docs["users/owner"] = new JsonObject { ["user_name"] = "Owner", ["user_id"] = "owner" };
        BattleThenMap(300, owner: "owner");
        var message = _db.Run(new DatabaseQuery("users/owner/messages")).Single().Fields;
        Assert.Equal(("YouAttacked", "Me", "Snowcrown", true, true), ((string)message["message_body"]!, (string)message["firstWord"]!, (string)message["lastWord"]!,
            (bool)message["message_new"]!, (bool)message["itsTranslate"]!));
        // Reading a missing key of a JsonObject gives null, so these two checks hold whether the
        // fields are left out or stored as null.
        Assert.Null(message["message_from"]);
        Assert.Null(message["message_id"]);
    }

    /// <summary>
    /// Either condition alone stops the attack from being applied. The second row also shows that
    /// 700 points without an attacked land are dropped, not kept for later.
    /// </summary>
    [Theory]
    [InlineData(0, LandId)]
    [InlineData(700, PrefsKeys.NoLand)]
    public void WithoutPointsOrAnAttackedLandNothingIsWritten(int points, string attacked)
    {
        BattleThenMap(points, attacked);
        Assert.Equal(["set users/me"], _db.Writes);
        Assert.Equal(0, _prefs.GetInt(PrefsKeys.PendingGlobalMapExp));
    }

    [Fact]
    public void TheBadgeCountsTheUnreadMessagesOfTheLatestResult()
    {
        // With zero points this only signs in, so the messages counted below are just those the
        // test sends.
        BattleThenMap(0);
        _world.Build(() =>
        {
            _map.MessageAlert = _world.CreateObject("Badge");
            _map.TextAlertNewMessageCount = _map.MessageAlert.AddComponent<Label>();
            _map.MessageBoxList = _world.CreateObject(MessageList.ObjectName).AddComponent<MessageList>();
        });
        _map.MessageAlert!.SetActive(false);
        // Started once the badge, label and list are assigned, because each new result is written
        // to them.
        _map.ListenForNewMessage();
        for (var i = 0; i < 3; i++) _map.SendInboxMessage("me", "YouAttacked", "Rival", "Snowcrown", true);
        Assert.Equal("3", _map.TextAlertNewMessageCount!.Text);
        Assert.True(_map.MessageAlert.ActiveSelf);

        var first = _map.MessageBoxList!.listMessages[0];
        var read = first.ToFields();
        // The whole document is written back with the flag turned off; the count must then fall
        // from 3 to 2, so it follows the current result instead of only growing.
        read["message_new"] = false;
        read["message_id"] = first.message_id;
        _db.Set($"users/me/messages/{first.message_id}", read);
        Assert.Equal("2", _map.TextAlertNewMessageCount.Text);
    }

    [Fact]
    public void DamagedDocumentsReadAsDefaults()
    {
        // A value of the wrong type reads as 0, an empty text or false, and so does the missing
        // land_bonus.
        var land = Land.FromFields(new JsonObject { ["land_max_influence"] = "lots", ["land_name"] = 5, ["land_shield"] = "yes" });
        Assert.Equal((0, "", false, 0), (land.land_max_influence, land.land_name, land.land_shield, land.land_bonus));
        // The date is far beyond any integer type and must become 0; the number 1 must not pass
        // for true.
        var m = InboxMessage.FromFields(new JsonObject { ["message_date"] = 1.5e300, ["message_new"] = 1, ["firstWord"] = new JsonArray() });
        Assert.Equal((0, false, ""), (m.message_date, m.message_new, m.firstWord));
    }
}
