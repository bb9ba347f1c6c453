/*
 * Drives a live ApiServer over HTTP, mostly through ServerApiClient, and judges accounts, tokens,
 * saved games, document rules and live queries by the ApiStatus that comes back. xUnit builds a
 * new instance of the class for each test, so InitializeAsync gives each test a server and client
 * of its own and DisposeAsync takes them down. Some tests also look behind the API, at the files
 * in the data folder or at the server's log. Two use a plain HttpClient instead, to read the raw
 * time reply or to post bodies that are broken or too long.
 */
using System.Text;
using System.Text.Json.Nodes;
using Dicefront.Net.Services;

namespace Dicefront.Server.Tests.Api;

public sealed class HttpApiTests : IAsyncLifetime
{
    /// <summary>
    /// Both fields are filled by InitializeAsync, which xUnit awaits before it runs the test
    /// method.
    /// </summary>
    private ApiServer _server = null!;
    private ServerApiClient _client = null!;

    public async Task InitializeAsync()
    {
        _server = await ApiServer.StartAsync();
        _client = _server.Client();
    }

    public async Task DisposeAsync()
    {
        // The client goes first, so it holds no connection open while the server shuts down.
        _client.Dispose();
        await _server.DisposeAsync();
    }

    [Fact]
    public async Task AccountsSignInWithThePasswordAndNeverStoreIt()
    {
        var created = await _client.CreateAccountAsync("Anna K", "correct horse");
        Assert.True(created.Ok, created.Error);
        Assert.Equal("Anna K", created.Value!.PlayerName);

        // Names are matched without regard to case: "anna k" collides with "Anna K" here, and
        // "ANNA K" signs in to the same UserId below.
        Assert.Equal(ApiStatus.Conflict, (await _client.CreateAccountAsync("anna k", "another one")).Status);
        Assert.Equal(ApiStatus.Unauthorized, (await _client.SignInAsync("Anna K", "wrong horse")).Status);
        // The password is the one accepted above, so it is the one-letter name that gets refused.
        Assert.Equal(ApiStatus.BadInput, (await _client.CreateAccountAsync("x", "correct horse")).Status);
        var again = await _client.SignInAsync("ANNA K", "correct horse");
        Assert.Equal(created.Value.UserId, again.Value!.UserId);

        var resumed = await _client.ResumeAsync(again.Value.Session);
        Assert.Equal("Anna K", resumed.Value!.PlayerName);
        // Signing out ends the session itself: the same value that resumed a moment ago is
        // Unauthorized afterwards.
        await _client.SignOutAsync(again.Value.Session);
        Assert.Equal(ApiStatus.Unauthorized, (await _client.ResumeAsync(again.Value.Session)).Status);

        // Joins the files of the data folder into one byte array, so the search covers whatever
        // lies beside the database too. IndexOf returns -1 when the UTF-8 bytes of the password
        // occur nowhere in it.
        var stored = Directory.GetFiles(_server.DataFolder).Select(f => ReadShared(f)).Aggregate(Array.Empty<byte>(), (a, b) => [.. a, .. b]);
        Assert.Equal(-1, stored.AsSpan().IndexOf("correct horse"u8));
        Assert.False(_server.Logged("correct horse"));
    }

    private static byte[] ReadShared(string file)
    {
        // The server is still running and may hold these files open for writing. Sharing read,
        // write and delete lets this open succeed beside its handles, where a plain
        // File.ReadAllBytes could fail with a sharing violation.
        using var f = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var m = new MemoryStream();
        f.CopyTo(m);
        return m.ToArray();
    }

    [Fact]
    public async Task AnAuthCodeIsExchangedOnceAndEachTokenOpensOnlyItsOwnService()
    {
        var signIn = (await _client.CreateAccountAsync("Boris", "password1")).Value!;
        // The auth code from signing in is traded for an identity token, which opens the
        // documents; the GamesToken from the same sign-in opens the saves. A second exchange of
        // the code must fail.
        var identity = await _client.ExchangeAuthCodeAsync(signIn.AuthCode);
        Assert.Equal(signIn.UserId, identity.Value!.UserId);
        Assert.Equal(ApiStatus.Unauthorized, (await _client.ExchangeAuthCodeAsync(signIn.AuthCode)).Status);

        // The two tokens are swapped on purpose. Each is valid for its own service, so
        // Unauthorized here shows that the services tell them apart, not just that they spot
        // unknown tokens.
        Assert.Equal(ApiStatus.Unauthorized, (await _client.GetDocumentAsync(signIn.GamesToken, "lands/land_a1")).Status);
        Assert.Equal(ApiStatus.Unauthorized, (await _client.ListSavesAsync(identity.Value.Token, 3)).Status);
        Assert.Equal(ApiStatus.Unauthorized, (await _client.GetDocumentAsync("made-up-token", "lands/land_a1")).Status);
        Assert.True(_server.Logged("unknown or expired token"));
    }

    [Fact]
    public async Task SavedGamesBelongToTheirAccount()
    {
        var ann = (await _client.CreateAccountAsync("Ann", "password1")).Value!;
        var bob = (await _client.CreateAccountAsync("Bob", "password2")).Value!;
        // The bytes 0 and 250 would not survive being handled as text, so an equal read shows the
        // data is kept as binary.
        byte[] bytes = [0, 1, 2, 250];

        var written = await _client.WriteSaveAsync(ann.GamesToken, "dgehateboprg", bytes, "Saved game at noon", 125);
        Assert.True(written.Ok, written.Error);
        var read = await _client.ReadSaveAsync(ann.GamesToken, "dgehateboprg");
        Assert.Equal(bytes, read.Value!.Data);
        Assert.Equal(("Saved game at noon", 125L), (read.Value.Info.Description, read.Value.Info.PlayedSeconds));
        Assert.Single((await _client.ListSavesAsync(ann.GamesToken, 3)).Value!);

        // Bob asks for the very name Ann used and gets NotFound, not Forbidden: a save is looked
        // up within the account of the token.
        Assert.Equal(ApiStatus.NotFound, (await _client.ReadSaveAsync(bob.GamesToken, "dgehateboprg")).Status);
        Assert.Equal(ApiStatus.BadInput, (await _client.WriteSaveAsync(ann.GamesToken, "../x", bytes, "", 0)).Status);
        // 64 * 1024 is 65,536 bytes, which is already more than one save may hold.
        Assert.Equal(ApiStatus.BadInput, (await _client.WriteSaveAsync(ann.GamesToken, "big", new byte[64 * 1024], "", 0)).Status);
        Assert.True((await _client.DeleteSaveAsync(ann.GamesToken, "dgehateboprg")).Ok);
        Assert.Equal(ApiStatus.NotFound, (await _client.ReadSaveAsync(ann.GamesToken, "dgehateboprg")).Status);
    }

    [Fact]
    public async Task TheTimeIsTheServersUnixTime()
    {
        using var http = new HttpClient();
        var json = JsonNode.Parse(await http.GetStringAsync(new Uri(_server.BaseAddress, "time")))!;
        // The bounds are worked out after the reply has arrived, so the five seconds below leave
        // room for a slow call.
        Assert.InRange(json["unixtime"]!.GetValue<long>(), DateTimeOffset.UtcNow.ToUnixTimeSeconds() - 5, DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 5);
    }

    [Fact]
    public async Task DocumentsKeepToTheRulesAndRefusalsAreLogged()
    {
        // PlayerAsync returns two things: ann is the sign-in with the UserId, while annId is the
        // identity whose Token authorizes the document calls.
        var (ann, annId) = await _server.PlayerAsync(_client, "Ann");
        var (_, bobId) = await _server.PlayerAsync(_client, "Bob");

        var land = await _client.GetDocumentAsync(annId.Token, "lands/land_c3");
        Assert.Equal(10000, land.Value!.Fields["land_max_influence"]!.GetValue<int>());
        // The test has written no land yet, so these 25 documents are there from the server's own
        // start.
        Assert.Equal(25, (await _client.QueryAsync(annId.Token, new QuerySpec("lands"))).Value!.Count);

        var mine = new JsonObject { ["user_name"] = "Ann", ["user_id"] = ann.UserId };
        Assert.True((await _client.SetDocumentAsync(annId.Token, "users/" + ann.UserId, mine)).Ok);
        // The user_id agrees with Bob's path, so the fields are consistent; the write is Forbidden
        // because the token is Ann's.
        var forged = new JsonObject { ["user_name"] = "Ann", ["user_id"] = bobId.UserId };
        Assert.Equal(ApiStatus.Forbidden, (await _client.SetDocumentAsync(annId.Token, "users/" + bobId.UserId, forged)).Status);
        Assert.Equal(ApiStatus.Forbidden, (await _client.QueryAsync(annId.Token, new QuerySpec($"users/{bobId.UserId}/messages"))).Status);
        Assert.Equal(ApiStatus.Forbidden, (await _client.SetDocumentAsync(annId.Token, "lands/land_c3", new JsonObject { ["land_max_influence"] = 1 })).Status);
        // The path is Ann's own, so permission is not in question: an object as a field value is
        // what makes this BadInput.
        var nested = new JsonObject { ["user_name"] = new JsonObject { ["x"] = 1 }, ["user_id"] = ann.UserId };
        Assert.Equal(ApiStatus.BadInput, (await _client.SetDocumentAsync(annId.Token, "users/" + ann.UserId, nested)).Status);
        Assert.Equal(ApiStatus.BadInput, (await _client.GetDocumentAsync(annId.Token, "users/%27%3B--")).Status);

        // The log line names the caller, the operation and the path of the forged write above.
        Assert.True(_server.Logged($"refused {ann.UserId} Set users/{bobId.UserId}"));
        // Bob may read Ann's user document though he may not write it, and the name is still "Ann"
        // after the refused nested write.
        Assert.Equal("Ann", (await _client.GetDocumentAsync(bobId.Token, "users/" + ann.UserId)).Value!.Fields["user_name"]!.GetValue<string>());
    }

    [Fact]
    public async Task ALiveQueryHearsANewMessageAndItsReadMark()
    {
        var (ann, annId) = await _server.PlayerAsync(_client, "Ann");
        var (_, bobId) = await _server.PlayerAsync(_client, "Bob");
        await _client.SetDocumentAsync(annId.Token, "users/" + ann.UserId, new JsonObject { ["user_name"] = "Ann", ["user_id"] = ann.UserId });
        // Carries results from the listener's callback to the test in order of arrival, so none is
        // lost if it comes before the test asks for it.
        var results = new System.Collections.Concurrent.BlockingCollection<IReadOnlyList<DocumentSnapshot>>();
        using var live = _client.Listen(annId.Token, new QuerySpec($"users/{ann.UserId}/messages", WhereField: "message_new", WhereEquals: true), results.Add);

        // Listening delivers the current state first, which is empty here. It has to be taken now,
        // or the next Take would return it in place of the new message.
        Assert.Empty(Take(results));
        var notice = new JsonObject
        {
            ["message_body"] = "YouAttacked",
            ["message_date"] = 1_700_000_000,
            ["message_new"] = true,
            ["itsTranslate"] = true,
            ["firstWord"] = "Bob",
            ["lastWord"] = "Green Hills",
        };
        var id = await _client.AddDocumentAsync(bobId.Token, $"users/{ann.UserId}/messages", notice);
        Assert.True(id.Ok, id.Error);
        var arrived = Assert.Single(Take(results));
        Assert.Equal(id.Value, arrived.Id);
        Assert.Equal("Bob", arrived.Fields["firstWord"]!.GetValue<string>());

        var read = (JsonObject)notice.DeepClone();
        // With message_new false the document no longer matches the query's filter, so the live
        // query reports an empty list. That is how the listener learns of the read mark.
        read["message_new"] = false;
        read["message_id"] = id.Value;
        Assert.True((await _client.SetDocumentAsync(annId.Token, $"users/{ann.UserId}/messages/{id.Value}", read)).Ok);
        Assert.Empty(Take(results));
        // Bob could add the message to Ann's inbox, but having written it gives him no right to
        // delete it.
        Assert.Equal(ApiStatus.Forbidden, (await _client.DeleteDocumentAsync(bobId.Token, $"users/{ann.UserId}/messages/{id.Value}")).Status);
    }

    private static IReadOnlyList<DocumentSnapshot> Take(System.Collections.Concurrent.BlockingCollection<IReadOnlyList<DocumentSnapshot>> results)
    {
        // Waits up to five seconds for the next result, so a missing one fails the test instead of
        // hanging it.
        Assert.True(results.TryTake(out var r, TimeSpan.FromSeconds(5)), "no live result");
        return r;
    }

    [Fact]
    public async Task OversizedAndMalformedBodiesAreRefused()
    {
        using var http = new HttpClient { BaseAddress = _server.BaseAddress };
        var junk = await http.PostAsync("v1/signin", new StringContent("{\"name\": [1,2", Encoding.UTF8, "application/json"));
        Assert.Equal(400, (int)junk.StatusCode);
        var huge = await http.PostAsync("v1/accounts", new StringContent("{\"name\":\"" + new string('a', 200_000) + "\"}", Encoding.UTF8, "application/json"));
        // Accepts a range because the server may answer with a plain 400 or with 413, payload too
        // large.
        Assert.InRange((int)huge.StatusCode, 400, 413);
        // Shows that the server still answers after both bad bodies.
        Assert.True((await _client.GetTimeAsync()).Ok);
    }
}
