/*
 * Runs AccessRules.CheckAsync against a small in-memory set of lands, invaders, users and messages
 * and compares its verdicts with a table of cases. A case names a player, an operation, a path and
 * optional fields; the theory parses the path, builds an AccessRequest and asks for a decision,
 * which looks up stored documents through the nested World. Many verdicts depend on who holds how
 * much influence there, so changing one number in World can flip several cases.
 */
using System.Text.Json.Nodes;
using Dicefront.Server.Api;
using Dicefront.Server.Storage;

namespace Dicefront.Server.Tests.Api;

public sealed class AccessRulesTests
{
    /// <summary>land_a1: "me" holds the full 10000, "rival" 600, "weak" 50. land_a2: "me" 300, "rival" 9000.</summary>
    private sealed class World : IRuleData
    {
        /// <summary>
        /// Keyed by full document path with the id as last segment, the form GetAsync builds from
        /// collection and id. A path that is absent reads as null, which the land_z9 and
        /// users/nobody cases rely on.
        /// </summary>
        private readonly Dictionary<string, JsonObject> _docs = new()
        {
            ["lands/land_a1"] = Obj("""{"land_max_influence":10000,"land_name":"land_a1"}"""),
            ["lands/land_a2"] = Obj("""{"land_max_influence":10000,"land_name":"land_a2"}"""),
            ["lands/land_a1/invaders/me"] = Invader("me", "Me", 10000),
            ["lands/land_a1/invaders/rival"] = Invader("rival", "Rival", 600),
            ["lands/land_a1/invaders/weak"] = Invader("weak", "Weak", 50),
            ["lands/land_a2/invaders/me"] = Invader("me", "Me", 300),
            ["lands/land_a2/invaders/rival"] = Invader("rival", "Rival", 9000),
            ["users/me"] = Obj("""{"user_name":"Me","user_id":"me"}"""),
            ["users/rival"] = Obj("""{"user_name":"Rival","user_id":"rival"}"""),
            ["users/me/messages/m1"] = Obj(Message),
        };

        public Task<JsonObject?> GetAsync(string collection, string id)
            => Task.FromResult(_docs.TryGetValue(collection + "/" + id, out var d) ? d : null);

        public Task<(string Id, JsonObject Fields)?> StrongestInvaderAsync(string landId, string exceptUserId)
        {
            var prefix = $"lands/{landId}/invaders/";
            // The excluded user is dropped before ranking: on land_a1 without "me", rival's 600
            // beats weak's 50. The cast to a nullable tuple comes before FirstOrDefault so that a
            // land with no other invader gives null; the default of the plain tuple would be a
            // value with null members.
            var best = _docs.Where(kv => kv.Key.StartsWith(prefix) && kv.Key[prefix.Length..] != exceptUserId)
                .OrderByDescending(kv => (int)kv.Value["influence"]!).Select(kv => ((string, JsonObject)?)(kv.Key[prefix.Length..], kv.Value)).FirstOrDefault();
            return Task.FromResult(best);
        }
    }

    /// <summary>
    /// Stored as m1 and reused by the update cases, which alter it with Replace, so its spacing has
    /// to match the replaced text.
    /// </summary>
    private const string Message = """{"message_body":"YouAttacked","message_date":5,"message_new":true,"itsTranslate":true,"firstWord":"Rival","lastWord":"North"}""";

    private static JsonObject Obj(string json) => JsonNode.Parse(json)!.AsObject();

    private static JsonObject Invader(string id, string name, int influence)
        => new() { ["invader_name"] = name, ["invader_id"] = id, ["influence"] = influence };

    /// <summary>
    /// extra lands right before the closing brace, so it must bring its own leading comma.
    /// </summary>
    private static string Notice(string body = "YouAttacked", string from = "Me", string extra = "")
        => $$"""{"message_body":"{{body}}","message_date":1700000000,"message_new":true,"itsTranslate":true,"firstWord":"{{from}}","lastWord":"Green Hills"{{extra}}}""";

    /// <summary>
    /// Lands themselves are read-only for players. Your own influence must be a JSON number, with 0
    /// and 10001 both refused, under your own name and on a land that exists. Another player's
    /// entry can be touched only where you hold the full influence, and only the strongest rival's:
    /// on land_a1 "me" has 10000, so rival may drop from 600 to 100 or be deleted, but 700 would
    /// raise it, and weak is not the strongest. On land_a2 "me" has just 300, so rival stays.
    /// </summary>
    public static TheoryData<string, DocumentOperation, string, string?, bool> Cases() => new()
    {
        { "me", DocumentOperation.Get, "lands/land_a1", null, true },
        { "me", DocumentOperation.Set, "lands/land_a1", """{"land_max_influence":1}""", false },
        { "me", DocumentOperation.Delete, "lands/land_a1", null, false },
        { "me", DocumentOperation.Query, "lands/land_a1/invaders", null, true },
        { "me", DocumentOperation.Add, "lands/land_a1/invaders", """{"influence":1}""", false },
        { "me", DocumentOperation.Set, "lands/land_a2/invaders/me", """{"invader_name":"Me","invader_id":"me","influence":500}""", true },
        { "me", DocumentOperation.Set, "lands/land_a2/invaders/me", """{"invader_name":"Me","invader_id":"me","influence":10001}""", false },
        { "me", DocumentOperation.Set, "lands/land_a2/invaders/me", """{"invader_name":"Me","invader_id":"me","influence":0}""", false },
        { "me", DocumentOperation.Set, "lands/land_a2/invaders/me", """{"invader_name":"Me","invader_id":"me","influence":"500"}""", false },
        { "me", DocumentOperation.Set, "lands/land_a2/invaders/me", """{"invader_name":"Rival","invader_id":"me","influence":500}""", false },
        { "me", DocumentOperation.Set, "lands/land_z9/invaders/me", """{"invader_name":"Me","invader_id":"me","influence":5}""", false },
        { "me", DocumentOperation.Set, "lands/land_a2/invaders/rival", """{"invader_name":"Rival","invader_id":"rival","influence":1}""", false },
        { "me", DocumentOperation.Set, "lands/land_a1/invaders/rival", """{"invader_name":"Rival","invader_id":"rival","influence":100}""", true },
        { "me", DocumentOperation.Set, "lands/land_a1/invaders/rival", """{"invader_name":"Rival","invader_id":"rival","influence":700}""", false },
        { "me", DocumentOperation.Set, "lands/land_a1/invaders/rival", """{"invader_name":"Me","invader_id":"rival","influence":100}""", false },
        { "me", DocumentOperation.Set, "lands/land_a1/invaders/weak", """{"invader_name":"Weak","invader_id":"weak","influence":10}""", false },
        { "me", DocumentOperation.Delete, "lands/land_a1/invaders/rival", null, true },
        { "me", DocumentOperation.Delete, "lands/land_a2/invaders/rival", null, false },
        { "rival", DocumentOperation.Delete, "lands/land_a1/invaders/me", null, false },
        { "me", DocumentOperation.Set, "users/me", """{"user_name":"Me","user_id":"me"}""", true },
        { "me", DocumentOperation.Set, "users/me", """{"user_name":"Me","user_id":"me","admin":true}""", false },
        { "me", DocumentOperation.Set, "users/rival", """{"user_name":"Me","user_id":"rival"}""", false },
        { "me", DocumentOperation.Get, "users/rival", null, true },
        { "me", DocumentOperation.Delete, "users/me", null, false },
        { "me", DocumentOperation.Listen, "users/me/messages", null, true },
        { "me", DocumentOperation.Query, "users/rival/messages", null, false },
        { "me", DocumentOperation.Add, "users/rival/messages", Notice(), true },
        { "me", DocumentOperation.Add, "users/rival/messages", Notice("YourInfDestr"), true },
        { "me", DocumentOperation.Add, "users/rival/messages", Notice("Free gold at my site"), false },
        { "me", DocumentOperation.Add, "users/rival/messages", Notice(from: "Rival"), false },
        { "me", DocumentOperation.Add, "users/rival/messages", Notice(extra: ""","message_from":"admin" """), false },
        { "me", DocumentOperation.Add, "users/nobody/messages", Notice(), false },
        { "me", DocumentOperation.Set, "users/me/messages/m1", Message.Replace("\"message_new\":true", "\"message_new\":false,\"message_id\":\"m1\""), true },
        { "me", DocumentOperation.Set, "users/me/messages/m1", Message.Replace("YouAttacked", "YourInfDestr"), false },
        { "me", DocumentOperation.Delete, "users/me/messages/m1", null, true },
        { "me", DocumentOperation.Get, "users/rival/messages/x", null, false },
        { "me", DocumentOperation.Delete, "users/rival/messages/x", null, false },
        { "me", DocumentOperation.Get, "config/server", null, false },
    };

    /// <summary>
    /// For users and messages the table fixes these rules: you write only your own user document,
    /// with no extra field; you may add a notice to an existing user, with a known body and your
    /// own name as firstWord; the receiver may list, mark as read or delete it, but not swap its
    /// body. A path outside these collections, such as config/server, is refused.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public async Task RulesAllowExactlyWhatEachPlayerMayDo(string user, DocumentOperation op, string path, string? fields, bool allowed)
    {
        // The display name goes along with the id because the rules compare it with invader_name
        // and firstWord. Null fields mean that the operation carries no document.
        var request = new AccessRequest(user, user == "me" ? "Me" : "Rival", op, DocumentPath.TryParse(path)!, fields is null ? null : Obj(fields));
        var decision = await AccessRules.CheckAsync(request, new World());
        Assert.True(decision.Allowed == allowed, $"{user} {op} {path}: {(decision.Allowed ? "allowed" : decision.Reason)}");
        if (!allowed) Assert.NotEmpty(decision.Reason);
    }

    [Fact]
    public async Task MessagesBelongToTheirReceiverAndOnlyTheReceiverReadsThem()
    {
        // The sender is "me", yet the decision names rival as owner: ownership follows the user in
        // the path, not the caller.
        var sent = await AccessRules.CheckAsync(new AccessRequest("me", "Me", DocumentOperation.Add, DocumentPath.TryParse("users/rival/messages")!, Obj(Notice())), new World());
        Assert.Equal(("rival", ReadPermission.Owner), (sent.Owner, sent.Read));
    }

    [Theory]
    [InlineData("users/../lands")]
    [InlineData("users//messages")]
    [InlineData("users/m e")]
    [InlineData("users/me'--")]
    [InlineData("")]
    public void PathsOutsideTheIdAlphabetDoNotParse(string path)
    {
        // A bad path gives null, not an exception; dots, spaces, quotes and empty segments are all
        // outside what an id may hold.
        Assert.Null(DocumentPath.TryParse(path));
    }
}
