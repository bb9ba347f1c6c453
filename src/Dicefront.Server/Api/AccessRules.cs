/*
 * Decides whether a signed-in player may carry out one operation on one document path. CheckAsync
 * is the entry: it checks that fields and path kind fit the operation, then picks a rule by the
 * number of segments and the collection names, and refuses what matches none. The rules for user
 * records, invaders and messages compare the request with the path, the caller's identity and,
 * where needed, documents read through IRuleData. Nothing is written here; an allowed write comes
 * back with the owner and permissions to store. Text, Int and Bool answer null for a missing or
 * mistyped field, and the rules rely on that to refuse it.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Dicefront.Server.Storage;

namespace Dicefront.Server.Api;

/// <summary>
/// Add, Query and Listen work on a collection path; Get, Set and Delete on a document path.
/// CheckAsync enforces this before the rules run.
/// </summary>
public enum DocumentOperation
{
    Get,
    Set,
    Add,
    Delete,
    Query,
    Listen,
}

/// <summary>A signed-in user's request on one path; <paramref name="Fields"/> for Set and Add.</summary>
public sealed record AccessRequest(string UserId, string UserName, DocumentOperation Operation, DocumentPath Path, JsonObject? Fields = null);

/// <summary>The answer of the rules: allowed or not, why not, and how an allowed write is to be stored.</summary>
public sealed record AccessDecision(bool Allowed, string Reason, string Owner = "", ReadPermission Read = ReadPermission.None, WritePermission Write = WritePermission.None)
{
    /// <summary>
    /// A refusal keeps the defaults: no owner and no permissions.
    /// </summary>
    public static AccessDecision Refuse(string reason) => new(false, reason);
}

/// <summary>The stored documents the rules look at; the server reads them from its store.</summary>
public interface IRuleData
{
    /// <summary>
    /// Null means that there is no such document. The collection may be nested, such as
    /// lands/7/invaders.
    /// </summary>
    Task<JsonObject?> GetAsync(string collection, string id);

    /// <summary>The invader with the highest influence on the land other than <paramref name="exceptUserId"/>, with its id.</summary>
    Task<(string Id, JsonObject Fields)?> StrongestInvaderAsync(string landId, string exceptUserId);
}

/// <summary>
/// Who may do what on the global map's documents. Lands are read-only to players. A player writes its own user
/// record and its own invader record (influence within the land's maximum); a rival's invader record only
/// by the reduction a player at full influence deals to the strongest other invader. Messages are read,
/// marked and deleted only by their receiver; anyone signed in may send one of the three map notices
/// under its own name. Every other path is refused.
/// </summary>
public static class AccessRules
{
    /// <summary>
    /// Counted in UTF-16 units. Text treats a longer value as missing, so it fails the rules that
    /// need it.
    /// </summary>
    public const int MaxText = 64;

    /// <summary>The notices players send each other.</summary>
    public static readonly IReadOnlySet<string> MessageBodies = new HashSet<string>(StringComparer.Ordinal) { "YouAttacked", "YourInfReduced", "YourInfDestr" };

    public static async Task<AccessDecision> CheckAsync(AccessRequest r, IRuleData data)
    {
        var p = r.Path;
        var s = p.Segments;
        var op = r.Operation;
        // The rules below use Fields without a null check for Set and Add; this line is what makes
        // that valid.
        if ((op is DocumentOperation.Set or DocumentOperation.Add) && r.Fields is null) return AccessDecision.Refuse("a write needs fields");
        // The message names the kind the path is not: Add on a document path says that it needs a
        // collection path.
        if (op is DocumentOperation.Add or DocumentOperation.Query or DocumentOperation.Listen ? !p.IsCollection : !p.IsDocument)
            return AccessDecision.Refuse($"{op} needs a {(p.IsDocument ? "collection" : "document")} path");

        // Needs a path with at least one segment. Names match by exact case. For example
        // lands/7/invaders/u1 has four segments and goes to InvaderAsync with land 7 and invader
        // u1.
        switch (s.Count, s[0])
        {
            case (1, "lands"):
            case (3, "lands") when s[2] == "invaders":
                // Of the collection operations only Add is left to refuse here.
                return op is DocumentOperation.Query or DocumentOperation.Listen ? Allow() : AccessDecision.Refuse("lands are read-only");
            case (2, "lands"):
                return op == DocumentOperation.Get ? Allow() : AccessDecision.Refuse("lands are read-only");
            case (4, "lands") when s[2] == "invaders":
                return await InvaderAsync(r, s[1], s[3], data).ConfigureAwait(false);
            case (2, "users"):
                return UserRecord(r, s[1]);
            case (3, "users") when s[2] == "messages":
                return await MessagesAsync(r, s[1], data).ConfigureAwait(false);
            case (4, "users") when s[2] == "messages":
                return await MessageAsync(r, s[1], s[3], data).ConfigureAwait(false);
            default:
                // New collections stay closed until they get a case above. This also covers the
                // bare "users" path, so players cannot list user records.
                return AccessDecision.Refuse("no such collection");
        }
    }

    /// <summary>
    /// The owner given for a write is the id from the path, not the sender, so a reduced invader
    /// record or a sent message belongs to the player it is about.
    /// </summary>
    private static AccessDecision Allow(string owner = "", ReadPermission read = ReadPermission.Public, WritePermission write = WritePermission.Owner)
        => new(true, "", owner, read, write);

    private static AccessDecision UserRecord(AccessRequest r, string userId)
    {
        switch (r.Operation)
        {
            case DocumentOperation.Get:
                return Allow();
            // Must stand before the plain Set case, which takes the remaining sets, those on the
            // player's own record.
            case DocumentOperation.Set when userId != r.UserId:
                return AccessDecision.Refuse("a user writes only its own user record");
            case DocumentOperation.Set:
                var f = r.Fields!;
                // OnlyFields stops extra fields and the two comparisons below stop missing ones,
                // since Text then gives null. Together they demand exactly these two fields.
                if (!OnlyFields(f, "user_name", "user_id")) return AccessDecision.Refuse("a user record has only user_name and user_id");
                if (Text(f, "user_id") != userId) return AccessDecision.Refuse("user_id must be the record's id");
                if (Text(f, "user_name") != r.UserName) return AccessDecision.Refuse("user_name must be the player's name");
                return Allow(userId);
            default:
                return AccessDecision.Refuse("user records are only read and set");
        }
    }

    private static async Task<AccessDecision> InvaderAsync(AccessRequest r, string landId, string invaderId, IRuleData data)
    {
        // Reading is allowed before the store is asked, so it does not depend on the land
        // existing.
        if (r.Operation == DocumentOperation.Get) return Allow();
        if (r.Operation is not (DocumentOperation.Set or DocumentOperation.Delete)) return AccessDecision.Refuse("invader records are only read, set and deleted");

        var land = await data.GetAsync("lands", landId).ConfigureAwait(false);
        if (land is null) return AccessDecision.Refuse("no such land");
        // A land without a whole-number maximum counts as 0, and then no influence fits the range
        // from 1 to max.
        var max = Int(land, "land_max_influence") ?? 0;

        if (invaderId == r.UserId)
        {
            // A player may give up its own record whatever its influence is.
            if (r.Operation == DocumentOperation.Delete) return Allow(invaderId);
            var f = r.Fields!;
            if (!OnlyFields(f, "invader_name", "invader_id", "influence")) return AccessDecision.Refuse("an invader record has only invader_name, invader_id and influence");
            if (Text(f, "invader_id") != invaderId) return AccessDecision.Refuse("invader_id must be the record's id");
            if (Text(f, "invader_name") != r.UserName) return AccessDecision.Refuse("invader_name must be the player's name");
            // With a maximum of 100, 1 and 100 pass while 0, 101, 50.5 and the text "50" are
            // refused. The last two fail because Int gives null.
            if (Int(f, "influence") is not { } influence || influence < 1 || influence > max)
                return AccessDecision.Refuse($"influence must be from 1 to the land's maximum {max}");
            return Allow(invaderId);
        }

        // a rival's record: only a player at full influence may cut the strongest other invader
        var own = await data.GetAsync($"lands/{landId}/invaders", r.UserId).ConfigureAwait(false);
        // Uses the stored record, not a claim in the request. The influence must equal the maximum
        // exactly; 99 of 100 is not enough, and a missing value is refused too.
        if (own is null || Int(own, "influence") != max) return AccessDecision.Refuse("only a player holding the land's full influence may reduce a rival");
        // The caller is left out of the search, so the result is the strongest of the others. Null
        // means that there is no rival, and the request is refused.
        var strongest = await data.StrongestInvaderAsync(landId, r.UserId).ConfigureAwait(false);
        if (strongest is not { } rival || rival.Id != invaderId) return AccessDecision.Refuse("only the strongest rival can be reduced");
        // Removing the rival's record needs the same two conditions as cutting it, but sets no
        // limit on how much influence is lost.
        if (r.Operation == DocumentOperation.Delete) return Allow(invaderId);

        // The stored rival is the baseline: its id and name must come back as they are, so only
        // the influence can differ.
        var n = r.Fields!;
        if (!OnlyFields(n, "invader_name", "invader_id", "influence")
            || Text(n, "invader_id") != Text(rival.Fields, "invader_id")
            || Text(n, "invader_name") != Text(rival.Fields, "invader_name"))
            return AccessDecision.Refuse("a reduction changes only the influence");
        // With a rival at 40, values from 1 to 39 pass and 40 is refused. A rival at 1 has no
        // lower value left, so it can only be deleted.
        if (Int(n, "influence") is not { } next || next < 1 || next >= (Int(rival.Fields, "influence") ?? 0))
            return AccessDecision.Refuse("a reduction leaves the rival from 1 to less than before");
        return Allow(invaderId);
    }

    private static async Task<AccessDecision> MessagesAsync(AccessRequest r, string receiverId, IRuleData data)
    {
        // Covers reading an inbox as a list. The path's user must be the caller, so a sender
        // cannot look into the receiver's inbox.
        if (r.Operation is DocumentOperation.Query or DocumentOperation.Listen)
            return receiverId == r.UserId ? Allow() : AccessDecision.Refuse("a user reads only its own messages");
        if (r.Operation != DocumentOperation.Add) return AccessDecision.Refuse("messages are added to an inbox");

        var f = r.Fields!;
        if (!OnlyFields(f, "message_body", "message_date", "message_new", "itsTranslate", "firstWord", "lastWord"))
            return AccessDecision.Refuse("a new message has only message_body, message_date, message_new, itsTranslate, firstWord and lastWord");
        if (Text(f, "message_body") is not { } body || !MessageBodies.Contains(body)) return AccessDecision.Refuse("players send only the map's three notices");
        // Both flags must be present and true; a missing one gives null, which is not equal to
        // true.
        if (Bool(f, "itsTranslate") != true || Bool(f, "message_new") != true) return AccessDecision.Refuse("a notice is new and translated");
        // A null from Int does not match ">= 0" either, so missing, negative and fractional dates
        // are refused together.
        if (Int(f, "message_date") is not >= 0) return AccessDecision.Refuse("message_date must be whole seconds");
        if (Text(f, "firstWord") != r.UserName) return AccessDecision.Refuse("a notice is sent under the sender's own name");
        // Only the type and the length are checked; an empty text passes.
        if (Text(f, "lastWord") is null) return AccessDecision.Refuse("lastWord must be a text");
        // Comes last so that the store is read only for a well-formed notice. It keeps messages
        // from being added for ids without a user record.
        if (await data.GetAsync("users", receiverId).ConfigureAwait(false) is null) return AccessDecision.Refuse("no such user");
        // Owned and readable by the receiver alone, unlike the public default of Allow.
        return Allow(receiverId, ReadPermission.Owner);
    }

    private static async Task<AccessDecision> MessageAsync(AccessRequest r, string receiverId, string messageId, IRuleData data)
    {
        // Comes before the store is read, so a stranger gets the same refusal whether or not the
        // message exists.
        if (receiverId != r.UserId) return AccessDecision.Refuse("a user reads, marks and deletes only its own messages");
        switch (r.Operation)
        {
            case DocumentOperation.Get:
            case DocumentOperation.Delete:
                return Allow(receiverId, ReadPermission.Owner);
            case DocumentOperation.Set:
                var stored = await data.GetAsync($"users/{receiverId}/messages", messageId).ConfigureAwait(false);
                // Set only changes a message that is already there; new ones come in through Add
                // on the collection.
                if (stored is null) return AccessDecision.Refuse("no such message");
                var f = r.Fields!;
                // Either value is accepted, so a read message can be marked new again.
                if (Bool(f, "message_new") is null) return AccessDecision.Refuse("message_new must be true or false");
                if (f.ContainsKey("message_id") && Text(f, "message_id") != messageId) return AccessDecision.Refuse("message_id must be the message's id");
                // Set must send the whole message, and two loops are needed to compare it. This
                // one finds fields whose value differs from the stored one.
                foreach (var (name, value) in f)
                {
                    if (name is "message_new" or "message_id") continue;
                    if (!JsonNode.DeepEquals(value, stored[name])) return AccessDecision.Refuse("marking a message changes only message_new and message_id");
                }
                // This one finds stored fields that were left out. Sending message_new alone
                // passes the first loop but fails here on message_body.
                foreach (var (name, _) in stored)
                {
                    if (name is not ("message_new" or "message_id") && !f.ContainsKey(name)) return AccessDecision.Refuse("marking a message keeps its other fields");
                }
                return Allow(receiverId, ReadPermission.Owner);
            default:
                return AccessDecision.Refuse("messages are read, marked and deleted");
        }
    }

    /// <summary>
    /// Looks for extra names only, by exact case. An empty object passes, so callers must check
    /// required fields themselves.
    /// </summary>
    private static bool OnlyFields(JsonObject f, params string[] allowed)
    {
        foreach (var (name, _) in f)
        {
            if (Array.IndexOf(allowed, name) < 0) return false;
        }
        return true;
    }

    /// <summary>
    /// Null for a missing field, another JSON type or a text over MaxText; an empty text is
    /// returned as it is.
    /// </summary>
    public static string? Text(JsonObject f, string name)
        => f[name] is JsonValue v && v.GetValueKind() == JsonValueKind.String && v.GetValue<string>() is { Length: <= MaxText } s ? s : null;

    /// <summary>
    /// The second branch takes whole numbers written as fractions: 5.0 gives 5, while 5.5 and
    /// 3000000000 give null. The range test comes before the cast, so the cast cannot overflow.
    /// </summary>
    public static int? Int(JsonObject f, string name)
        => f[name] is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue(out int i) ? i
            : f[name] is JsonValue d && d.GetValueKind() == JsonValueKind.Number && d.TryGetValue(out double x) && x == Math.Floor(x) && x is >= int.MinValue and <= int.MaxValue ? (int)x
            : null;

    /// <summary>
    /// Three answers: true, false and null for missing or not a boolean. The number 1 and the text
    /// "true" give null.
    /// </summary>
    public static bool? Bool(JsonObject f, string name)
        => f[name] is JsonValue v && v.GetValueKind() is JsonValueKind.True or JsonValueKind.False ? v.GetValue<bool>() : null;
}
