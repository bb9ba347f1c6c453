/*
 * Plays land battles between two headless devices on one live server and checks what they leave in
 * the server's store. A battle is staged by WonLandBattle, which only writes preferences; opening
 * the map afterwards signs in and turns the pending points into influence and notices. The tests
 * then read the store directly or look at the open inbox, waiting with Until because the updates
 * finish some frames later.
 */
using System.Text.Json.Nodes;
using Dicefront.Game.Storage;
using Dicefront.Server.Tests.Api;

namespace Dicefront.Server.Tests.GlobalMap;

public sealed class LandBattleTests : IAsyncLifetime
{
    private ApiServer _server = null!;
    private Device _ann = null!, _bob = null!;

    public async Task InitializeAsync()
    {
        _server = await ApiServer.StartAsync();
        _ann = new Device(_server.BaseAddress);
        _bob = new Device(_server.BaseAddress);
        // Each device ticks the other while it waits, so Ann's live query can deliver while the
        // test waits on Bob.
        _ann.Peers.Add(_bob);
        _bob.Peers.Add(_ann);
        await _ann.CreateAccountAsync("Ann");
        await _bob.CreateAccountAsync("Bob");
    }

    public async Task DisposeAsync()
    {
        _ann.Dispose();
        _bob.Dispose();
        await _server.DisposeAsync();
    }

    private async Task<int?> InfluenceAsync(string land, string userId)
    {
        // Reads the store directly, past the API and its access rules; null means the player has
        // no influence document on that land.
        var doc = await _server.Service.Store!.GetAsync($"lands/{land}/invaders", userId);
        return doc is null ? null : JsonNode.Parse(doc.Json)!["influence"]!.GetValue<int>();
    }

    private async Task<List<string>> BodiesAsync(string userId)
        => (await _server.Service.Store!.QueryAsync(new Dicefront.Server.Storage.DocumentQuery($"users/{userId}/messages", "message_date")))
            .Select(d => JsonNode.Parse(d.Json)!["message_body"]!.GetValue<string>()).ToList();

    [Fact]
    public async Task AttackInfluenceNoticeReductionAndRemovalOfARival()
    {
        // Ann takes the free land first
        _ann.WonLandBattle("land_a1", 600, PrefsKeys.NoOwner);
        await _ann.OpenMapAsync();
        var annId = _ann.Map!.OwnUserId;
        // Until takes a plain Func<bool>, so the store read is waited for with Result inside the
        // condition.
        await _ann.Until(() => InfluenceAsync("land_a1", annId).Result == 600, "Ann's first influence");
        Assert.Equal(0, _ann.Prefs.GetInt(PrefsKeys.PendingGlobalMapExp));

        // Bob attacks Ann's land while Ann's map is open: her inbox hears of it through the live query
        _bob.WonLandBattle("land_a1", 300, annId);
        await _bob.OpenMapAsync();
        var bobId = _bob.Map!.OwnUserId;
        await _ann.Until(() => _ann.Inbox!.listMessages.Count == 1, "the notice in Ann's open inbox");
        var notice = _ann.Inbox!.listMessages[0];
        Assert.Equal(("YouAttacked", "Bob", "Green Hills", true), (notice.message_body, notice.firstWord, notice.lastWord, notice.message_new));
        Assert.Equal(300, await InfluenceAsync("land_a1", bobId));

        // Ann reaches the land's full influence, then cuts Bob down and finally out
        _ann.WonLandBattle("land_a1", 9400, bobId);
        await _ann.OpenMapAsync();
        await _ann.Until(() => InfluenceAsync("land_a1", annId).Result == 10000, "Ann at full influence");

        // Ann is already full, so her points now count against Bob: 300 - 200 leaves him 100.
        _ann.WonLandBattle("land_a1", 200, bobId);
        await _ann.OpenMapAsync();
        await _ann.Until(() => InfluenceAsync("land_a1", bobId).Result == 100, "Bob reduced");
        await _ann.Until(() => BodiesAsync(bobId).Result.Contains("YourInfReduced"), "Bob told of the reduction");

        // Another 100 brings Bob to zero, which removes his document instead of storing 0.
        _ann.WonLandBattle("land_a1", 100, bobId);
        await _ann.OpenMapAsync();
        await _ann.Until(() => InfluenceAsync("land_a1", bobId).Result is null, "Bob removed");
        await _ann.Until(() => BodiesAsync(bobId).Result.Contains("YourInfDestr"), "Bob told of the removal");
        Assert.Equal(10000, await InfluenceAsync("land_a1", annId));
    }

    [Fact]
    public async Task BattlePointsStayPendingWhenTheLandIsMissingOrTheServerIsDown()
    {
        _ann.WonLandBattle("land_b2", 500, PrefsKeys.NoOwner);
        await _ann.OpenMapAsync();
        var map = _ann.Map!;
        await _ann.Until(() => InfluenceAsync("land_b2", map.OwnUserId).Result == 500, "the first battle");

        // Removes the land itself, so the 700 points of the next battle have nowhere to go.
        await _server.Service.Store!.DeleteAsync("lands", "land_b3");
        _ann.WonLandBattle("land_b3", 700, PrefsKeys.NoOwner);
        await _ann.OpenMapAsync();
        // Nothing is expected to happen, so there is no condition to wait for; 30 frames give the
        // update time to run before the check.
        await Tick(_ann, 30);
        Assert.Equal(700, _ann.Prefs.GetInt(PrefsKeys.PendingGlobalMapExp));
        // OpenMapAsync has replaced the map manager, so the earlier reference is out of date.
        map = _ann.Map!;

        // the server goes away between the battle and the update: the points wait, nothing breaks
        await _server.Service.StopAsync(CancellationToken.None);
        // WonLandBattle sets the pending value and does not add to it, so 250 replaces the 700
        // still waiting.
        _ann.WonLandBattle("land_b2", 250, PrefsKeys.NoOwner);
        // Called on the map that is already open, since opening a new one would wait for a sign-in
        // the stopped server cannot answer.
        map.SetInvaderState(10000);
        await _ann.Until(() => _ann.Prefs.GetInt(PrefsKeys.PendingGlobalMapExp) == 250, "the points back in pending");
    }

    private static async Task Tick(Device d, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            d.World.Tick(1f / 60f);
            await Task.Delay(5);
        }
    }
}
