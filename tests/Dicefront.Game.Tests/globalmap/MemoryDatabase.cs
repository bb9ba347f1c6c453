/*
 * Stands in for the document database with a dictionary keyed by full path, "collection/id". Set,
 * Add and Delete share one order: change Docs, log the write in Writes, call the listeners through
 * Notify, then call done. Query and Listen both get their rows from Run, so a one-off query and a
 * listener see the same filter, sort and limit. Everything runs synchronously on the caller's
 * stack, so a callback may fire before the call that registered it returns. Fields are deep-cloned
 * on the way in and out; a test that edits Docs directly skips both the log and the listeners.
 */
using System.Text.Json.Nodes;
using Dicefront.Game.Platform;

namespace Dicefront.Game.Tests.GlobalMap;

/// <summary>An in-memory document database that answers at once; listeners hear every change of their collection.</summary>
public sealed class MemoryDatabase : IDocumentDatabase
{
    public readonly Dictionary<string, JsonObject> Docs = new(StringComparer.Ordinal);
    public readonly List<string> Writes = [];
    private readonly List<(DatabaseQuery Query, Action<IReadOnlyList<DatabaseDocument>> OnResult)> _listeners = [];
    private int _ids;

    public bool Available { get; set; } = true;
    public DatabaseUser? CurrentUser { get; set; }
    public DatabaseUser SignInAs { get; set; } = new("me", "Me");

    /// <summary>
    /// The code is not checked: whatever it holds, SignInAs becomes the current user, so a test
    /// sets SignInAs beforehand to choose who signs in.
    /// </summary>
    public void SignInWithAuthCode(string authCode, Action<DatabaseUser?, string> done)
    {
        CurrentUser = SignInAs;
        done(CurrentUser, "");
    }

    public void SignOut() => CurrentUser = null;

    public void Get(string path, Action<DatabaseStatus, DatabaseDocument?> done)
    {
        // The document id is the last path segment, so "rooms/m1" is handed out as "m1". The clone
        // keeps the receiver from changing the stored fields.
        if (Docs.TryGetValue(path, out var f)) done(DatabaseStatus.Ok, new DatabaseDocument(path[(path.LastIndexOf('/') + 1)..], (JsonObject)f.DeepClone()));
        else done(DatabaseStatus.NotFound, null);
    }

    public void Set(string path, JsonObject fields, Action<DatabaseStatus>? done = null)
    {
        Docs[path] = (JsonObject)fields.DeepClone();
        Writes.Add("set " + path);
        Notify(path);
        done?.Invoke(DatabaseStatus.Ok);
    }

    public void Add(string collection, JsonObject fields, Action<DatabaseStatus, string>? done = null)
    {
        // One counter serves all collections and never goes back, so an id is not reused after a
        // Delete: adding to two collections in turn gives "m1" and then "m2".
        var id = "m" + ++_ids;
        Docs[collection + "/" + id] = (JsonObject)fields.DeepClone();
        Writes.Add("add " + collection);
        Notify(collection + "/" + id);
        done?.Invoke(DatabaseStatus.Ok, id);
    }

    public void Delete(string path, Action<DatabaseStatus>? done = null)
    {
        Docs.Remove(path);
        Writes.Add("delete " + path);
        // Listeners are told even when the path held no document, and the write is logged as well.
        Notify(path);
        done?.Invoke(DatabaseStatus.Ok);
    }

    public IReadOnlyList<DatabaseDocument> Run(DatabaseQuery q)
    {
        var prefix = q.Collection + "/";
        // Keeps direct children alone: for the collection "a", the key "a/m1" matches, while
        // "a/m1/b/m2" is dropped because a slash remains after the prefix.
        IEnumerable<KeyValuePair<string, JsonObject>> rows = Docs.Where(kv => kv.Key.StartsWith(prefix, StringComparison.Ordinal) && !kv.Key[prefix.Length..].Contains('/'));
        // A missing field reads as null, so it matches when WhereEquals is null too.
        if (q.WhereField is { } wf) rows = rows.Where(kv => JsonNode.DeepEquals(kv.Value[wf], q.WhereEquals));
        if (q.OrderBy is { } ob)
        {
            // A field that is missing or not a number sorts as 0. Both int and double are tried
            // because a JsonValue made in memory from an int does not convert to double through
            // TryGetValue.
            double Key(JsonObject f) => f[ob] is not JsonValue v ? 0 : v.TryGetValue(out int i) ? i : v.TryGetValue(out double d) ? d : 0;
            rows = q.Descending ? rows.OrderByDescending(kv => Key(kv.Value)) : rows.OrderBy(kv => Key(kv.Value));
        }
        return rows.Take(q.Limit).Select(kv => new DatabaseDocument(kv.Key[prefix.Length..], (JsonObject)kv.Value.DeepClone())).ToList();
    }

    public void Query(DatabaseQuery query, Action<DatabaseStatus, IReadOnlyList<DatabaseDocument>> done) => done(DatabaseStatus.Ok, Run(query));

    public IDisposable Listen(DatabaseQuery query, Action<IReadOnlyList<DatabaseDocument>> onResult)
    {
        var entry = (query, onResult);
        _listeners.Add(entry);
        // A new listener gets the current rows before Listen returns, and so before the caller
        // holds the handle that stops it.
        onResult(Run(query));
        return new Stop(() => _listeners.Remove(entry));
    }

    private void Notify(string path)
    {
        // The path needs a slash; without one the range is invalid and this throws, after the
        // change was already stored.
        var collection = path[..path.LastIndexOf('/')];
        // The copy lets a callback add or remove listeners during the loop. One removed midway is
        // still called for this change.
        foreach (var (q, on) in _listeners.ToArray())
        {
            if (q.Collection == collection) on(Run(q));
        }
    }

    private sealed class Stop(Action stop) : IDisposable
    {
        public void Dispose() => stop();
    }
}
