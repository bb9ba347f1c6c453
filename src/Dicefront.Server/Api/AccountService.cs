/*
 * Creates player accounts, checks passwords and turns secret tokens into user identities, with the
 * records kept in an IServerStore. CreateAsync, SignInAsync and ResumeAsync end in IssueAsync,
 * which hands out an auth code and a games token, plus a device session when a password was given.
 * The client trades the auth code in ExchangeAsync for a document token, and AuthenticateAsync
 * later maps a bearer token back to its account. Expected refusals come back as a SignInError or
 * null, not as exceptions.
 */
using System.Globalization;
using Dicefront.Server.Storage;
using Microsoft.AspNetCore.Identity;

namespace Dicefront.Server.Api;

/// <summary>What a sign-in hands the game: the player's name, a short-lived auth code for the document
/// store, a token for the saved games, and a device session that signs in again without the password.</summary>
public sealed record SignInResult(string PlayerName, string UserId, string AuthCode, string GamesToken, string Session, int GamesTokenSeconds);

/// <summary>The document store's identity, given for an auth code.</summary>
public sealed record IdentityToken(string Token, string UserId, string DisplayName, int ExpiresIn);

/// <summary>
/// None goes with a non-null result, and the other values go with a null one. A new member also
/// needs a text in Describe and a status in HttpApiService.Credentials, where an unlisted value
/// becomes 400.
/// </summary>
public enum SignInError
{
    None,
    BadName,
    BadPassword,
    NameTaken,
    WrongCredentials,
    TooManyAttempts,
    UnknownSession,
}

/// <summary>
/// Accounts with a player name and a password hashed by the standard password hasher (PBKDF2 with salt).
/// Passwords are never stored, logged or echoed; tokens are stored only as hashes.
/// </summary>
public sealed class AccountService(IServerStore store, Action<string> log, Func<long>? clockSeconds = null, int passwordIterations = AccountService.DefaultPasswordIterations)
{
    /// <summary>PBKDF2 rounds of a new password hash; older hashes keep the rounds they were made with.</summary>
    public const int DefaultPasswordIterations = 100_000;

    public const int MinName = 3;
    public const int MaxName = 20;
    public const int MinPassword = 6;
    public const int MaxPassword = 128;
    public const int AuthCodeSeconds = 300;
    /// <summary>
    /// Shared by the games token and the document token, and also reported to the client as their
    /// lifetime.
    /// </summary>
    public const int TokenSeconds = 3600;
    public const int SessionSeconds = 90 * 24 * 3600;

    /// <summary>
    /// The hasher's methods demand a user argument that the standard implementation does not read,
    /// so one shared object serves.
    /// </summary>
    private static readonly object Hasher = new();
    /// <summary>
    /// The round count has a floor: passing 1 still gives 1000 rounds.
    /// </summary>
    private readonly PasswordHasher<object> _hasher = new(Microsoft.Extensions.Options.Options.Create(
        new PasswordHasherOptions { IterationCount = Math.Max(1000, passwordIterations) }));
    /// <summary>
    /// Ten tries a minute for each key; SignInAsync uses one key for the name and one for the
    /// client.
    /// </summary>
    private readonly RateLimiter _attempts = new(10, TimeSpan.FromMinutes(1));
    /// <summary>
    /// Unix seconds, the unit of the token expiry times. The cache in AuthenticateAsync runs on
    /// another clock, in milliseconds, so the two must not be mixed.
    /// </summary>
    private readonly Func<long> _now = clockSeconds ?? (() => DateTimeOffset.UtcNow.ToUnixTimeSeconds());

    public long Now => _now();

    /// <summary>Letters of any script, digits, space, '_' and '-', 3 to 20 characters, no leading or trailing space.</summary>
    public static bool IsValidName(string? name)
    {
        // Length counts UTF-16 units. A letter that needs a surrogate pair is refused in the loop
        // below, because neither half counts as a letter by itself.
        if (name is null || name.Length is < MinName or > MaxName || name.Trim() != name) return false;
        foreach (var c in name)
        {
            if (!(char.IsLetterOrDigit(c) || c is ' ' or '_' or '-')) return false;
        }
        return true;
    }

    public async Task<(SignInResult? Result, SignInError Error)> CreateAsync(string? name, string? password, CancellationToken ct = default)
    {
        if (!IsValidName(name)) return (null, SignInError.BadName);
        if (password is null || password.Length is < MinPassword or > MaxPassword) return (null, SignInError.BadPassword);
        var account = new AccountRecord(Tokens.NewUserId(), name!, _hasher.HashPassword(Hasher, password), Now);
        // The store alone decides whether the name is free; there is no look-up beforehand, and
        // false is read as a taken name.
        if (!await store.CreateAccountAsync(account, ct).ConfigureAwait(false)) return (null, SignInError.NameTaken);
        log($"account created: {account.Name} ({account.UserId})");
        return (await IssueAsync(account, newSession: true, ct).ConfigureAwait(false), SignInError.None);
    }

    public async Task<(SignInResult? Result, SignInError Error)> SignInAsync(string? name, string? password, string client, CancellationToken ct = default)
    {
        // Only the upper password limit matters here: it keeps very long text away from the costly
        // hash, while a too short password simply fails to verify.
        if (!IsValidName(name) || password is null || password.Length > MaxPassword) return (null, SignInError.WrongCredentials);
        // The name's allowance is taken first. If that is used up, || stops there and the
        // address's allowance is left untouched.
        if (!_attempts.TryTake(SqlServerStore.NameKey(name!)) || !_attempts.TryTake("ip " + client))
        {
            log($"sign-in refused: too many attempts for {name} from {client}");
            return (null, SignInError.TooManyAttempts);
        }
        var account = await store.FindAccountByNameAsync(name!, ct).ConfigureAwait(false);
        // Only Failed refuses. SuccessRehashNeeded, which the hasher gives for a hash made with
        // older settings, also signs the player in, and the stored hash stays as it is.
        if (account is null || _hasher.VerifyHashedPassword(Hasher, account.PasswordHash, password) == PasswordVerificationResult.Failed)
        {
            log($"sign-in refused: wrong name or password for {name} from {client}");
            return (null, SignInError.WrongCredentials);
        }
        return (await IssueAsync(account, newSession: true, ct).ConfigureAwait(false), SignInError.None);
    }

    /// <summary>Signs in again with a device session; the session stays valid.</summary>
    public async Task<(SignInResult? Result, SignInError Error)> ResumeAsync(string? session, CancellationToken ct = default)
    {
        if (string.IsNullOrEmpty(session) || session.Length > 100) return (null, SignInError.UnknownSession);
        var userId = await store.UseTokenAsync(Tokens.Hash(session), TokenKind.Session, Now, consume: false, ct).ConfigureAwait(false);
        var account = userId is null ? null : await store.GetAccountAsync(userId, ct).ConfigureAwait(false);
        if (account is null) return (null, SignInError.UnknownSession);
        var result = await IssueAsync(account, newSession: false, ct).ConfigureAwait(false);
        // IssueAsync made no session this time, so the one the client presented is put back for it
        // to keep.
        return (result with { Session = session }, SignInError.None);
    }

    public async Task SignOutAsync(string? session, CancellationToken ct = default)
    {
        // A missing or overlong session is ignored without an error. Only this session's entry is
        // deleted; games and document tokens run until their own expiry.
        if (!string.IsNullOrEmpty(session) && session.Length <= 100) await store.DeleteTokenAsync(Tokens.Hash(session), ct).ConfigureAwait(false);
    }

    /// <summary>Exchanges a single-use auth code for the document store's bearer token.</summary>
    public async Task<IdentityToken?> ExchangeAsync(string? authCode, CancellationToken ct = default)
    {
        if (string.IsNullOrEmpty(authCode) || authCode.Length > 100) return null;
        // The code is consumed before the account is looked up, so it is spent even if no account
        // is found.
        var userId = await store.UseTokenAsync(Tokens.Hash(authCode), TokenKind.AuthCode, Now, consume: true, ct).ConfigureAwait(false);
        var account = userId is null ? null : await store.GetAccountAsync(userId, ct).ConfigureAwait(false);
        if (account is null) return null;
        var token = Tokens.NewSecret();
        await store.PutTokenAsync(Tokens.Hash(token), account.UserId, TokenKind.Documents, Now + TokenSeconds, ct).ConfigureAwait(false);
        return new IdentityToken(token, account.UserId, account.Name, TokenSeconds);
    }

    /// <summary>The account behind a bearer token of the given kind, or null for a missing, unknown or expired one.</summary>
    public async Task<AccountRecord?> AuthenticateAsync(string? bearer, TokenKind kind, CancellationToken ct = default)
    {
        if (string.IsNullOrEmpty(bearer) || bearer.Length > 100) return null;
        var hash = Tokens.Hash(bearer);
        // Milliseconds from a monotonic clock, so a change of the system time does not stretch or
        // cut the cache period.
        var now = Environment.TickCount64;
        // The kind is part of the key, so a cached games token does not answer a request for a
        // document token.
        if (_recent.TryGetValue((hash, kind), out var hit) && hit.Until > now) return hit.Account;
        var userId = await store.UseTokenAsync(hash, kind, Now, consume: false, ct).ConfigureAwait(false);
        var account = userId is null ? null : await store.GetAccountAsync(userId, ct).ConfigureAwait(false);
        if (account is not null)
        {
            // a token found good is trusted for a few seconds without asking the database again
            if (_recent.Count > 50_000) _recent.Clear();
            // Only successes are kept, so a token that failed is looked up again next time. The
            // period counts from before the store calls.
            _recent[(hash, kind)] = (account, now + RecentTokenMs);
        }
        return account;
    }

    private const long RecentTokenMs = 15_000;
    /// <summary>
    /// Stale entries are not removed one by one: they are overwritten when their token is used
    /// again, or go when the whole cache is cleared above 50,000.
    /// </summary>
    private readonly System.Collections.Concurrent.ConcurrentDictionary<(string, TokenKind), (AccountRecord Account, long Until)> _recent = new();

    /// <summary>
    /// Returns the plain secrets and stores only their hashes, so they cannot be read back later.
    /// With Now at 1000, the auth code ends at 1300, the games token at 4600 and a new session at
    /// 7,777,000.
    /// </summary>
    private async Task<SignInResult> IssueAsync(AccountRecord account, bool newSession, CancellationToken ct)
    {
        var code = Tokens.NewSecret();
        var games = Tokens.NewSecret();
        var session = newSession ? Tokens.NewSecret() : "";
        await store.PutTokenAsync(Tokens.Hash(code), account.UserId, TokenKind.AuthCode, Now + AuthCodeSeconds, ct).ConfigureAwait(false);
        await store.PutTokenAsync(Tokens.Hash(games), account.UserId, TokenKind.Games, Now + TokenSeconds, ct).ConfigureAwait(false);
        if (newSession) await store.PutTokenAsync(Tokens.Hash(session), account.UserId, TokenKind.Session, Now + SessionSeconds, ct).ConfigureAwait(false);
        return new SignInResult(account.Name, account.UserId, code, games, session, TokenSeconds);
    }

    /// <summary>
    /// These texts reach the client as the error message. The limits in them follow the constants,
    /// but "wait a minute" is fixed text and must be kept in step with the window of _attempts.
    /// </summary>
    public static string Describe(SignInError e) => e switch
    {
        SignInError.BadName => string.Create(CultureInfo.InvariantCulture, $"a player name has {MinName} to {MaxName} letters, digits, spaces, '_' or '-'"),
        SignInError.BadPassword => string.Create(CultureInfo.InvariantCulture, $"a password has {MinPassword} to {MaxPassword} characters"),
        SignInError.NameTaken => "that player name is taken",
        SignInError.WrongCredentials => "wrong player name or password",
        SignInError.TooManyAttempts => "too many attempts; wait a minute",
        SignInError.UnknownSession => "the session has ended; sign in again",
        _ => "",
    };
}
