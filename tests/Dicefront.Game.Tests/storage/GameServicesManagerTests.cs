/*
 * Tests how GameServicesManager signs in, writes progress and restores it, against an account
 * service that answers inside the call. FakeAccount records each commit and open, and its answers
 * can be changed between steps, so a test can act and check on the next line without waiting.
 * Preferences, clock and log are fields that Manager() passes in; xUnit creates the class anew for
 * each test, so none of this state carries over. Time passes only when a test moves the clock.
 */
using Dicefront.Game.Platform;
using Dicefront.Game.Storage;
using Dicefront.Game.Tests.Progression;

namespace Dicefront.Game.Tests.Storage;

public sealed class GameServicesManagerTests
{
    /// <summary>An account service that answers at once with what the test sets.</summary>
    private sealed class FakeAccount : IGameServicesPlatform
    {
        public bool IsSignedIn { get; set; }
        /// <summary>
        /// Stays "Anna" even when signed out, so the manager itself has to look at IsSignedIn
        /// before using it.
        /// </summary>
        public string PlayerName => "Anna";
        public string AuthCode => "code-1";
        public bool HasSession => true;
        public SavedGameRequestStatus CommitAnswer { get; set; } = SavedGameRequestStatus.Success;
        public List<(byte[] Data, string Description, TimeSpan Played)> Commits { get; } = [];
        public byte[]? Stored { get; set; }
        public int Opens { get; private set; }

        public void SignIn(string name, string password, bool createAccount, Action<SignInOutcome> done)
        {
            IsSignedIn = true;
            done(new SignInOutcome(true, PlayerName, ""));
        }

        public void SignInSilently(Action<SignInOutcome> done) => SignIn("", "", false, done);
        public void SignOut() => IsSignedIn = false;

        /// <summary>
        /// Reports a saved game with ten minutes already played, which is the 600 seconds the write
        /// test starts from.
        /// </summary>
        public void Open(string name, Action<SavedGameRequestStatus, SavedGameMetadata?> done)
        {
            Opens++;
            done(SavedGameRequestStatus.Success, new SavedGameMetadata(name, "", TimeSpan.FromMinutes(10)));
        }

        public void Read(SavedGameMetadata game, Action<SavedGameRequestStatus, byte[]?> done) => done(SavedGameRequestStatus.Success, Stored);

        public void Commit(SavedGameMetadata game, byte[] data, string description, TimeSpan totalTimePlayed, Action<SavedGameRequestStatus, SavedGameMetadata?> done)
        {
            Commits.Add((data, description, totalTimePlayed));
            // Like a real store, keeps the old data when the commit fails; the caller then gets no
            // metadata either.
            if (CommitAnswer == SavedGameRequestStatus.Success) Stored = data;
            done(CommitAnswer, CommitAnswer == SavedGameRequestStatus.Success ? game with { TotalTimePlayed = totalTimePlayed } : null);
        }

        public void List(int max, Action<SavedGameRequestStatus, IReadOnlyList<SavedGameMetadata>> done) => done(SavedGameRequestStatus.Success, []);
        public void Delete(string name, Action<SavedGameRequestStatus> done) => done(SavedGameRequestStatus.Success);
    }

    private readonly FakeAccount _account = new();
    private readonly PlayerPrefsSafe _prefs = new(new MemoryPreferencesStore());
    private readonly ManualClock _clock = new(1_767_000_000);
    private readonly List<string> _log = [];

    /// <summary>
    /// The localization table is empty, so the signed-out name comes out as "Nickname" in the tests
    /// below.
    /// </summary>
    private GameServicesManager Manager() => new(_account, _prefs, LocalizationTable.Empty(), _log.Add, _clock);

    [Fact]
    public void TheNameIsTheAccountsOnlyWhileSignedIn()
    {
        var gsm = Manager();
        Assert.Equal("Nickname", gsm.UserName);
        gsm.SignIn("Anna", "secret-1", false, _ => { });
        Assert.Equal(("Anna", "code-1"), (gsm.UserName, gsm.AuthCode));
        gsm.SignOut();
        Assert.Equal("Nickname", gsm.UserName);
    }

    [Fact]
    public void WritesGoNowhereSignedOutAndAddTheTimePlayedSignedIn()
    {
        var gsm = Manager();
        var statuses = new List<string>();
        // Signed out, the write is dropped without even calling back, which is why the status list
        // stays empty too.
        gsm.WriteProgress(statuses.Add);
        Assert.Empty(_account.Commits);
        Assert.Empty(statuses);

        gsm.Auth(_ => { });
        _clock.UnixSeconds += 90;
        gsm.WriteProgress(statuses.Add);
        _clock.UnixSeconds += 30;
        gsm.WriteProgress(statuses.Add);

        Assert.Equal(["Success", "Success"], statuses);
        Assert.Equal(1, _account.Opens); // the first write opens the saved game, the next commits at once
        // The second total builds on the first commit: 600 + 90 = 690, then 690 + 30 = 720.
        // Counting again from the opened game would give 630, and adding the whole session twice
        // would give 810.
        Assert.Equal([TimeSpan.FromSeconds(600 + 90), TimeSpan.FromSeconds(600 + 90 + 30)], _account.Commits.Select(c => c.Played));
        Assert.StartsWith("Saved game at ", _account.Commits[0].Description);
    }

    [Fact]
    public void ABadInputAnswerIsWrittenAgainABoundedNumberOfTimes()
    {
        var gsm = Manager();
        gsm.Auth(_ => { });
        // The service refuses every commit from here on, so only the manager's own limit ends the
        // rewriting. The callbacks run inside the call, so without that limit WriteProgress would
        // not return.
        _account.CommitAnswer = SavedGameRequestStatus.BadInputError;
        var statuses = new List<string>();
        gsm.WriteProgress(statuses.Add);
        // The first try plus the allowed rewrites.
        Assert.Equal(1 + GameServicesManager.MaxBadInputRewrites, _account.Commits.Count);
        // Checks what each report says, not how many there are.
        Assert.All(statuses, s => Assert.Equal("BadInputError", s));

        // the bound is per refresh: the next refresh tries again
        _account.CommitAnswer = SavedGameRequestStatus.Success;
        gsm.WriteProgress(statuses.Add);
        Assert.Equal("Success", statuses[^1]);
    }

    [Fact]
    public void ARestoreAppliesOnlyAWholeRecordReadWithSuccess()
    {
        var gsm = Manager();
        gsm.Auth(_ => { });
        _prefs.SetInt(PrefsKeys.GoldAmount, 77);
        // The record itself is good, so only the status can be the reason for the refusal.
        Assert.False(gsm.ApplyCloudData(SavedGameRequestStatus.TimeoutError, CloudSaveFormat.Serialize(new SaveStructCloud { GoldCount = 5 })));
        // Here the status is good and the bytes are not. Both refusals must leave the 77 gold
        // untouched, and this one also logs the load error.
        Assert.False(gsm.ApplyCloudData(SavedGameRequestStatus.Success, [1, 2, 3]));
        Assert.Equal(77, _prefs.GetInt(PrefsKeys.GoldAmount));
        Assert.Contains(_log, l => l.StartsWith(CloudSaveFormat.LoadErrorLog));

        _account.Stored = CloudSaveFormat.Serialize(new SaveStructCloud { GoldCount = 5 });
        byte[]? read = null;
        // The fake calls back before ReadSaveData returns, so read is already filled on the next
        // line.
        gsm.ReadSaveData(GameServicesManager.DEFAULT_SAVE_NAME, (s, d) => read = d);
        Assert.True(gsm.ApplyCloudData(SavedGameRequestStatus.Success, read));
        // The restored total replaces the local one: 77 becomes 5, not 82.
        Assert.Equal(5, _prefs.GetInt(PrefsKeys.GoldAmount));
    }
}
