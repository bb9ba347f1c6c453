namespace Dicefront.Game.Platform;

/// <summary>Status values of the saved-games service.</summary>
public enum SavedGameRequestStatus
{
    Success = 1,
    TimeoutError = -1,
    InternalError = -2,
    AuthenticationError = -3,
    BadInputError = -4,
}

/// <summary>A saved game of the account: its name, description and the total time played into it.</summary>
public sealed record SavedGameMetadata(string Name, string Description, TimeSpan TotalTimePlayed);

/// <summary>The outcome of a sign-in: the player's name, or a text saying why not.</summary>
public readonly record struct SignInOutcome(bool Success, string PlayerName, string Error);

/// <summary>
/// The player's games account and its saved games: sign-in with a player name and password (or again with
/// the session the device keeps), the player name, the server auth code for the document database, and
/// open, read, write, list and delete of named saved games. Every callback arrives on the main thread.
/// </summary>
public interface IGameServicesPlatform
{
    bool IsSignedIn { get; }

    string PlayerName { get; }

    /// <summary>The server auth code of the last sign-in; single use, exchanged by the document database.</summary>
    string AuthCode { get; }

    /// <summary>True when the device keeps a session that <see cref="SignInSilently"/> can use.</summary>
    bool HasSession { get; }

    void SignIn(string name, string password, bool createAccount, Action<SignInOutcome> done);

    /// <summary>Signs in again with the kept session, without asking the player.</summary>
    void SignInSilently(Action<SignInOutcome> done);

    /// <summary>Signs out and forgets the kept session.</summary>
    void SignOut();

    /// <summary>Opens the named saved game; one that does not exist yet opens empty.</summary>
    void Open(string name, Action<SavedGameRequestStatus, SavedGameMetadata?> done);

    void Read(SavedGameMetadata game, Action<SavedGameRequestStatus, byte[]?> done);

    void Commit(SavedGameMetadata game, byte[] data, string description, TimeSpan totalTimePlayed, Action<SavedGameRequestStatus, SavedGameMetadata?> done);

    void List(int max, Action<SavedGameRequestStatus, IReadOnlyList<SavedGameMetadata>> done);

    void Delete(string name, Action<SavedGameRequestStatus> done);
}

/// <summary>No games account on this device: signing in fails at once with the reason, nothing is saved.</summary>
public sealed class OfflineGameServices : IGameServicesPlatform
{
    public const string Unavailable = "Service unavailable";

    public bool IsSignedIn => false;
    public string PlayerName => "";
    public string AuthCode => "";
    public bool HasSession => false;

    public void SignIn(string name, string password, bool createAccount, Action<SignInOutcome> done) => done(new SignInOutcome(false, "", Unavailable));
    public void SignInSilently(Action<SignInOutcome> done) => done(new SignInOutcome(false, "", Unavailable));
    public void SignOut() { }
    public void Open(string name, Action<SavedGameRequestStatus, SavedGameMetadata?> done) => done(SavedGameRequestStatus.AuthenticationError, null);
    public void Read(SavedGameMetadata game, Action<SavedGameRequestStatus, byte[]?> done) => done(SavedGameRequestStatus.AuthenticationError, null);
    public void Commit(SavedGameMetadata game, byte[] data, string description, TimeSpan totalTimePlayed, Action<SavedGameRequestStatus, SavedGameMetadata?> done)
        => done(SavedGameRequestStatus.AuthenticationError, null);
    public void List(int max, Action<SavedGameRequestStatus, IReadOnlyList<SavedGameMetadata>> done) => done(SavedGameRequestStatus.AuthenticationError, []);
    public void Delete(string name, Action<SavedGameRequestStatus> done) => done(SavedGameRequestStatus.AuthenticationError);
}
