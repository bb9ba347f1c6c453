/*
 * Checks the behaviour that the SQLite and PostgreSQL stores have in common, through one abstract
 * set of facts that both subclasses inherit. A subclass supplies CreateAsync and says whether
 * changes reach other handles. Facts get their stores from OpenAsync, which records each handle
 * for DisposeAsync to close. xUnit makes a new instance per test, so each test works on a database
 * of its own.
 */
using System.Text.Json.Nodes;
using Dicefront.Server.Storage;

namespace Dicefront.Server.Tests.Storage;

/// <summary>What every storage of the server must do, run against SQLite and PostgreSQL alike.</summary>
public abstract class StoreContract : IAsyncLifetime
{
    private readonly List<IServerStore> _open = [];

    /// <summary>Opens (another handle of) the test's database, as another server process would.</summary>
    protected abstract Task<IServerStore> CreateAsync();

    protected async Task<IServerStore> OpenAsync()
    {
        var store = await CreateAsync();
        // Recorded before initialization, so a store whose InitializeAsync throws is still
        // disposed.
        _open.Add(store);
        await store.InitializeAsync();
        return store;
    }

    /// <summary>
    /// Virtual so that a subclass can prepare its database; xUnit awaits it before the test body
    /// runs.
    /// </summary>
    public virtual Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        foreach (var s in _open) await s.DisposeAsync();
    }

    private static DocumentWrite Doc(string collection, string id, string json, string owner = "u1")
        => new(collection, id, json, owner, ReadPermission.Public, WritePermission.Owner);

    private static int Int(StoredDocument d, string field) => JsonNode.Parse(d.Json)![field]!.GetValue<int>();

    [StoreFact]
    public async Task A_set_replaces_the_whole_document_and_a_delete_removes_it()
    {
        var store = await OpenAsync();
        await store.SetAsync(Doc("users", "u1", """{"user_name":"Ann","user_id":"u1"}"""));
        // The second write leaves out user_name. A store that merged fields would keep "Ann" and
        // fail the null check below.
        await store.SetAsync(Doc("users", "u1", """{"user_id":"u1"}""", owner: "u1"));

        var doc = await store.GetAsync("users", "u1");
        Assert.NotNull(doc);
        Assert.Null(JsonNode.Parse(doc.Json)!["user_name"]);
        Assert.Equal(("u1", ReadPermission.Public, WritePermission.Owner), (doc.Owner, doc.Read, doc.Write));
        Assert.Null(await store.GetAsync("users", "nobody"));

        Assert.True(await store.DeleteAsync("users", "u1"));
        // The result tells whether a document was there, so the repeated delete gives false
        // instead of an error.
        Assert.False(await store.DeleteAsync("users", "u1"));
        Assert.Null(await store.GetAsync("users", "u1"));
    }

    [StoreFact]
    public async Task An_add_never_overwrites_an_existing_id()
    {
        var store = await OpenAsync();
        Assert.True(await store.AddAsync(Doc("users/u1/messages", "m1", """{"message_body":"first"}""")));
        Assert.False(await store.AddAsync(Doc("users/u1/messages", "m1", """{"message_body":"second"}""")));
        Assert.Contains("first", (await store.GetAsync("users/u1/messages", "m1"))!.Json);
    }

    [StoreFact]
    public async Task Queries_order_by_a_field_filter_by_equality_and_keep_to_their_collection()
    {
        var store = await OpenAsync();
        // Values with different digit counts tell numeric order from text order: as text,
        // descending, 7000 would come before 10000.
        var influences = new[] { 40, 7000, 5, 10000, 300 };
        for (var i = 0; i < influences.Length; i++)
            await store.SetAsync(Doc("lands/land_a1/invaders", "p" + i, $$"""{"invader_id":"p{{i}}","influence":{{influences[i]}},"new":{{(i % 2 == 0 ? "true" : "false")}}}"""));
        // These two are decoys with higher influence: one in a sibling collection, one in a path
        // that begins with the queried one. Matching by prefix would put 88888 on top and raise
        // the count from 5 to 6.
        await store.SetAsync(Doc("lands/land_a2/invaders", "other", """{"influence":99999,"new":true}"""));
        await store.SetAsync(Doc("lands/land_a1/invaders/p0/deeper", "x", """{"influence":88888,"new":true}"""));

        var top = await store.QueryAsync(new DocumentQuery("lands/land_a1/invaders", OrderBy: "influence", Descending: true, Limit: 3));
        Assert.Equal([10000, 7000, 300], top.Select(d => Int(d, "influence")));

        // Even indexes have new set to true, that is 40, 5 and 300; without Descending they come
        // back as 5, 40, 300.
        var fresh = await store.QueryAsync(new DocumentQuery("lands/land_a1/invaders", OrderBy: "influence", WhereField: "new", WhereEquals: true));
        Assert.Equal([5, 40, 300], fresh.Select(d => Int(d, "influence")));

        var byId = await store.QueryAsync(new DocumentQuery("lands/land_a1/invaders", WhereField: "invader_id", WhereEquals: "p3"));
        Assert.Equal("p3", Assert.Single(byId).Id);
        Assert.Equal(5, await store.CountAsync("lands/land_a1/invaders"));
    }

    [StoreFact]
    public async Task Account_names_are_unique_without_regard_to_case()
    {
        var store = await OpenAsync();
        Assert.True(await store.CreateAccountAsync(new AccountRecord("id1", "Ann", "hash1", 1)));
        // A different id with the same name in other case must be refused. The lookup below
        // ignores case too, yet returns the name as first written.
        Assert.False(await store.CreateAccountAsync(new AccountRecord("id2", "ANN", "hash2", 2)));

        var found = await store.FindAccountByNameAsync("aNn");
        Assert.Equal(("id1", "Ann", "hash1"), (found!.UserId, found.Name, found.PasswordHash));
        Assert.Equal("Ann", (await store.GetAccountAsync("id1"))!.Name);
        Assert.Null(await store.FindAccountByNameAsync("Bob"));
    }

    [StoreFact]
    public async Task Tokens_expire_keep_to_their_kind_and_single_use_ones_work_once()
    {
        var store = await OpenAsync();
        await store.PutTokenAsync("code", "u1", TokenKind.AuthCode, expiresAt: 1000);
        await store.PutTokenAsync("bearer", "u1", TokenKind.Documents, expiresAt: 1000);

        // Asking with the wrong kind gives null and must not use up the token, since the next line
        // still redeems it.
        Assert.Null(await store.UseTokenAsync("code", TokenKind.Documents, now: 10, consume: false));
        Assert.Equal("u1", await store.UseTokenAsync("code", TokenKind.AuthCode, now: 10, consume: true));
        Assert.Null(await store.UseTokenAsync("code", TokenKind.AuthCode, now: 10, consume: true));

        // The expiry moment itself is already too late: with expiresAt 1000, the token works at
        // 999 and fails at 1000.
        Assert.Equal("u1", await store.UseTokenAsync("bearer", TokenKind.Documents, now: 999, consume: false));
        Assert.Null(await store.UseTokenAsync("bearer", TokenKind.Documents, now: 1000, consume: false));
        // The count is 1 for the expired bearer token alone; the consumed code no longer counts.
        Assert.Equal(1, await store.PurgeTokensAsync(now: 1000));
    }

    [StoreFact]
    public async Task Saved_games_are_kept_per_account_newest_first()
    {
        var store = await OpenAsync();
        await store.PutSaveAsync("u1", "dgehateboprg", [1, 2, 3], "Saved game at 1", 60, now: 100);
        await store.PutSaveAsync("u1", "second", [9], "other", 5, now: 200);
        await store.PutSaveAsync("u2", "dgehateboprg", [7, 7], "not mine", 1, now: 300);
        // Same account and name as the first save, so it replaces that one and takes its new time.
        // The list is then ordered 400, 200, while the save of u2 at 300 stays out of it.
        await store.PutSaveAsync("u1", "dgehateboprg", [4, 5], "Saved game at 2", 90, now: 400);

        Assert.Equal(["dgehateboprg", "second"], (await store.ListSavesAsync("u1", 3)).Select(m => m.Name));
        var (meta, data) = (await store.GetSaveAsync("u1", "dgehateboprg"))!.Value;
        Assert.Equal(new byte[] { 4, 5 }, data);
        // Size is the byte count of the replacing data, 2 for [4, 5], where the first save had 3.
        Assert.Equal(("Saved game at 2", 90L, 2), (meta.Description, meta.PlayedSeconds, meta.Size));

        Assert.True(await store.DeleteSaveAsync("u1", "second"));
        Assert.Equal(1, await store.CountSavesAsync("u1"));
        Assert.Null(await store.GetSaveAsync("u1", "second"));
    }

    [StoreFact]
    public async Task A_second_start_keeps_the_data_and_the_schema_version()
    {
        var first = await OpenAsync();
        await first.SetAsync(Doc("lands", "land_a1", """{"land_max_influence":10000}"""));
        // Opening again runs InitializeAsync on a database that already has its schema and data,
        // while the first handle is still open.
        var second = await OpenAsync();

        Assert.Equal(first.SchemaVersion, second.SchemaVersion);
        Assert.Contains("10000", (await second.GetAsync("lands", "land_a1"))!.Json);
    }

    [StoreFact]
    public async Task Every_committed_change_is_heard_by_every_process_on_the_database()
    {
        var writer = await OpenAsync();
        var other = await OpenAsync();
        // Asynchronous continuations keep the rest of the test from running inside the store's own
        // notification call.
        var heard = new TaskCompletionSource<DocumentChange>(TaskCreationOptions.RunContinuationsAsynchronously);
        // A store that does not announce across handles is watched on the writer itself; otherwise
        // the second handle must hear a change it did not make.
        var watched = SharesChangesAcrossProcesses ? other : writer;
        // Subscribed before the write, or the change could pass unheard. TrySetResult tolerates a
        // repeated notification, where SetResult would throw.
        watched.Changed += c => { if (c.Collection == "users/u2/messages") heard.TrySetResult(c); };

        await writer.AddAsync(Doc("users/u2/messages", "m9", """{"message_new":true}"""));

        var change = await heard.Task.WaitAsync(TimeSpan.FromSeconds(20));
        Assert.Equal("m9", change.Id);
    }

    /// <summary>True when a change made through one handle is announced to the others (a shared database).</summary>
    protected virtual bool SharesChangesAcrossProcesses => false;

    [StoreFact]
    public async Task Parallel_writers_lose_nothing()
    {
        var store = await OpenAsync();
        // Forty writes to distinct ids start without waiting for one another on a single store, so
        // a lost or failed write shows up as an exception or a count below 40.
        await Task.WhenAll(Enumerable.Range(0, 40).Select(i =>
            store.SetAsync(Doc("lands/land_b1/invaders", "p" + i, $$"""{"influence":{{i}}}"""))));
        Assert.Equal(40, await store.CountAsync("lands/land_b1/invaders"));
    }
}

public sealed class SqliteStoreTests : StoreContract, IDisposable
{
    /// <summary>
    /// Set once per instance, so the handles opened in one test share a file while other tests use
    /// other folders.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "dicefront-store-" + Guid.NewGuid().ToString("N")[..8]);

    protected override Task<IServerStore> CreateAsync()
        => Task.FromResult<IServerStore>(new SqliteServerStore(Path.Combine(_folder, SqliteServerStore.DefaultFileName)));

    /// <summary>
    /// xUnit calls DisposeAsync of the base class first, so the stores are disposed before their
    /// folder is deleted.
    /// </summary>
    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }

    [Fact]
    public async Task TheFileIsInWriteAheadLogMode()
    {
        await OpenAsync();
        // The range takes bytes 18 and 19 of the database header. The file is read while the store
        // is still open, as disposal comes after the test.
        var header = File.ReadAllBytes(Path.Combine(_folder, SqliteServerStore.DefaultFileName))[18..20];
        Assert.Equal(new byte[] { 2, 2 }, header); // file format read and write versions 2 mean WAL
    }
}

/// <summary>
/// The collection attribute makes xUnit pass in the shared cluster and keeps these tests from
/// running in parallel with each other. The INeedsPostgres marker is what lets StoreFact skip them.
/// </summary>
[Collection(PostgresCollection.Name)]
public sealed class PostgresStoreTests(PostgresCluster cluster) : StoreContract, INeedsPostgres
{
    private string _connection = "";

    protected override bool SharesChangesAcrossProcesses => true;

    /// <summary>
    /// A new database per test keeps documents, accounts and counts apart on the shared cluster.
    /// Without the PostgreSQL programs no server is running, so none is requested.
    /// </summary>
    public override async Task InitializeAsync()
    {
        if (PostgresCluster.MissingReason is null) _connection = await cluster.CreateDatabaseAsync();
    }

    /// <summary>
    /// Each call makes a separate store on the same connection string, which lets one test act as
    /// two server processes.
    /// </summary>
    protected override Task<IServerStore> CreateAsync() => Task.FromResult<IServerStore>(new PostgresServerStore(_connection));
}
