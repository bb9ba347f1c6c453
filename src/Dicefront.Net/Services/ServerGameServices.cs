/*
 * Keeps the player's sign-in and gives the game its cloud saves through ServerApiClient. SignIn or
 * SignInSilently fills _signIn by way of Accept, and the properties and the save calls read from
 * it under _gate. Open, Read, Commit, List and Delete refuse at once when nobody is signed in;
 * otherwise Run does the work on the thread pool through WithTokenAsync, which renews an expired
 * token once, and posts the callback. The session in the preferences outlives the process and
 * feeds the silent sign-in and RenewAsync, which ServerDocumentDatabase also calls to get a new
 * auth code.
 */
using Dicefront.Game.Platform;

namespace Dicefront.Net.Services;

/// <summary>
/// The games account and its saved games on the game server. The device keeps the session of the last
/// sign-in (a revocable token, never the password) in the preferences store, so the next start signs in
/// without asking. An expired saved-games token is renewed with the session once per call.
/// </summary>
public sealed class ServerGameServices : IGameServicesPlatform
{
    /// <summary>Text preference holding the device's session.</summary>
    public const string SessionKey = "account_session";

    private readonly ServerApiClient _client;
    private readonly IPreferencesStore _prefs;
    private readonly Action<Action> _post;
    private readonly Action<string> _log;
    private readonly object _gate = new();
    /// <summary>
    /// Null while signed out. It is replaced as a whole, so the name, auth code and tokens in it
    /// come from the same answer.
    /// </summary>
    private SignInInfo? _signIn;

    public ServerGameServices(ServerApiClient client, IPreferencesStore prefs, Action<Action> post, Action<string>? log = null)
    {
        _client = client;
        _prefs = prefs;
        _post = post;
        _log = log ?? (_ => { });
    }

    public bool IsSignedIn { get { lock (_gate) return _signIn is not null; } }

    public string PlayerName { get { lock (_gate) return _signIn?.PlayerName ?? ""; } }

    public string AuthCode { get { lock (_gate) return _signIn?.AuthCode ?? ""; } }

    public string UserId { get { lock (_gate) return _signIn?.UserId ?? ""; } }

    /// <summary>
    /// Looks at the stored session, not at _signIn, so it can be true before the silent sign-in has
    /// run or after it failed for lack of a connection.
    /// </summary>
    public bool HasSession => _prefs.GetString(SessionKey, "").Length > 0;

    public void SignIn(string name, string password, bool createAccount, Action<SignInOutcome> done)
    {
        _ = Task.Run(async () =>
        {
            var r = createAccount ? await _client.CreateAccountAsync(name, password).ConfigureAwait(false) : await _client.SignInAsync(name, password).ConfigureAwait(false);
            // Accept runs inside the posted action, so IsSignedIn and the stored session change
            // there, just before the callback, and not on the pool thread.
            _post(() => done(Accept(r, keepSession: true)));
        });
    }

    public void SignInSilently(Action<SignInOutcome> done)
    {
        var session = _prefs.GetString(SessionKey, "");
        if (session.Length == 0)
        {
            // With no stored session the callback runs directly, before this method returns;
            // otherwise it arrives through the queue.
            done(new SignInOutcome(false, "", "not linked on this device"));
            return;
        }
        _ = Task.Run(async () =>
        {
            var r = await _client.ResumeAsync(session).ConfigureAwait(false);
            _post(() =>
            {
                // an ended session is forgotten; a server that cannot be reached keeps it for the next try
                if (r.Status == ApiStatus.Unauthorized) _prefs.DeleteKey(SessionKey);
                // The session just used is already stored, so one in the answer is not written
                // back.
                done(Accept(r, keepSession: false));
            });
        });
    }

    /// <summary>
    /// Turns a server answer into the signed-in state. A failure is logged and leaves an earlier
    /// _signIn as it was.
    /// </summary>
    private SignInOutcome Accept(ApiResult<SignInInfo> r, bool keepSession)
    {
        if (!r.Ok)
        {
            _log("Sign-in: " + r.Error);
            return new SignInOutcome(false, "", r.Error);
        }
        lock (_gate) _signIn = r.Value;
        // An empty Session is not stored, since HasSession and the silent sign-in treat an empty
        // text as no session.
        if (keepSession && r.Value!.Session.Length > 0) _prefs.SetString(SessionKey, r.Value.Session);
        return new SignInOutcome(true, r.Value!.PlayerName, "");
    }

    public void SignOut()
    {
        // Read before the key is deleted, because the server call below still needs it.
        var session = _prefs.GetString(SessionKey, "");
        lock (_gate) _signIn = null;
        _prefs.DeleteKey(SessionKey);
        // Not awaited and its result is ignored, so the player is signed out on this device even
        // when the server cannot be reached.
        if (session.Length > 0) _ = _client.SignOutAsync(session);
    }

    /// <summary>A fresh sign-in with the kept session: a new auth code and saved-games token. False when it ended.</summary>
    internal async Task<bool> RenewAsync()
    {
        // Both ends of a failure look alike to the caller: no session, an ended one and an
        // unreachable server each give false. The stored session is not removed here; only
        // SignInSilently and SignOut do that.
        var session = _prefs.GetString(SessionKey, "");
        if (session.Length == 0) return false;
        var r = await _client.ResumeAsync(session).ConfigureAwait(false);
        if (!r.Ok) return false;
        // Replaces the auth code and the games token together, so callers must read both
        // properties again after a true result.
        lock (_gate) _signIn = r.Value;
        return true;
    }

    private string GamesToken { get { lock (_gate) return _signIn?.GamesToken ?? ""; } }

    /// <summary>Runs a saved-games call; an expired token is renewed once and the call repeated.</summary>
    private async Task<ApiResult<T>> WithTokenAsync<T>(Func<string, Task<ApiResult<T>>> call)
    {
        var r = await call(GamesToken).ConfigureAwait(false);
        // GamesToken is read a second time to pick up the renewed one. There is one repeat at
        // most; when renewal fails, the first Unauthorized result is returned.
        if (r.Status == ApiStatus.Unauthorized && await RenewAsync().ConfigureAwait(false)) r = await call(GamesToken).ConfigureAwait(false);
        return r;
    }

    /// <summary>
    /// NotFound, Conflict and TooManyRequests become InternalError. Open and Read deal with
    /// NotFound before they come here, so for that status this matters to Commit, List and Delete.
    /// </summary>
    private static SavedGameRequestStatus StatusOf(ApiStatus s) => s switch
    {
        ApiStatus.Ok => SavedGameRequestStatus.Success,
        ApiStatus.Unavailable => SavedGameRequestStatus.TimeoutError,
        ApiStatus.Unauthorized or ApiStatus.Forbidden => SavedGameRequestStatus.AuthenticationError,
        ApiStatus.BadInput => SavedGameRequestStatus.BadInputError,
        _ => SavedGameRequestStatus.InternalError,
    };

    /// <summary>
    /// PlayedSeconds 90 becomes 00:01:30. The time of change and the size are dropped.
    /// </summary>
    private static SavedGameMetadata Meta(SavedGameInfo i) => new(i.Name, i.Description, TimeSpan.FromSeconds(i.PlayedSeconds));

    /// <summary>Runs a saved-games call off the main thread and posts its result back.</summary>
    private void Run<T>(Func<string, Task<ApiResult<T>>> call, Action<ApiResult<T>> then)
    {
        _ = Task.Run(async () =>
        {
            var r = await WithTokenAsync(call).ConfigureAwait(false);
            _post(() => then(r));
        });
    }

    public void Open(string name, Action<SavedGameRequestStatus, SavedGameMetadata?> done)
    {
        // This refusal calls back directly on the caller's thread, while results of a request come
        // through the queue. The other save calls follow the same pattern.
        if (!IsSignedIn) { done(SavedGameRequestStatus.AuthenticationError, null); return; }
        // Fetches the whole save, data included, and passes on only its description.
        Run(t => _client.ReadSaveAsync(t, name), r =>
        {
            // A name without a save opens successfully with an empty description and zero play
            // time, so a first Commit can use that metadata like any other.
            if (r.Ok) done(SavedGameRequestStatus.Success, Meta(r.Value!.Info));
            else if (r.Status == ApiStatus.NotFound) done(SavedGameRequestStatus.Success, new SavedGameMetadata(name, "", TimeSpan.Zero));
            else done(StatusOf(r.Status), null);
        });
    }

    public void Read(SavedGameMetadata game, Action<SavedGameRequestStatus, byte[]?> done)
    {
        if (!IsSignedIn) { done(SavedGameRequestStatus.AuthenticationError, null); return; }
        // Only the name of the metadata is used, so this reads what the server holds now, not what
        // Open saw. A missing save gives Success with an empty array; callers must take zero
        // length as nothing saved.
        Run(t => _client.ReadSaveAsync(t, game.Name), r =>
        {
            if (r.Ok) done(SavedGameRequestStatus.Success, r.Value!.Data);
            else if (r.Status == ApiStatus.NotFound) done(SavedGameRequestStatus.Success, []);
            else done(StatusOf(r.Status), null);
        });
    }

    public void Commit(SavedGameMetadata game, byte[] data, string description, TimeSpan totalTimePlayed, Action<SavedGameRequestStatus, SavedGameMetadata?> done)
    {
        if (!IsSignedIn) { done(SavedGameRequestStatus.AuthenticationError, null); return; }
        // Part seconds are cut off: 90.9 is stored as 90. The array is not copied here and is
        // encoded on a pool thread, again on a repeat, so the caller must leave it unchanged until
        // the callback.
        Run(t => _client.WriteSaveAsync(t, game.Name, data, description, (long)totalTimePlayed.TotalSeconds), r =>
        {
            if (!r.Ok) _log("Cloud save: " + r.Error);
            done(StatusOf(r.Status), r.Ok ? Meta(r.Value!) : null);
        });
    }

    public void List(int max, Action<SavedGameRequestStatus, IReadOnlyList<SavedGameMetadata>> done)
    {
        if (!IsSignedIn) { done(SavedGameRequestStatus.AuthenticationError, []); return; }
        // A failure also gives an empty list, so check the status before taking it as no saves.
        Run(t => _client.ListSavesAsync(t, max), r => done(StatusOf(r.Status), r.Ok ? r.Value!.Select(Meta).ToArray() : []));
    }

    public void Delete(string name, Action<SavedGameRequestStatus> done)
    {
        if (!IsSignedIn) { done(SavedGameRequestStatus.AuthenticationError); return; }
        Run(t => _client.DeleteSaveAsync(t, name), r => done(StatusOf(r.Status)));
    }
}
