using System.Globalization;
using Dicefront.Game.Platform;

namespace Dicefront.Game.Storage;

/// <summary>Settings of the saved-games picker.</summary>
public sealed record CloudSavesUI(uint MaxDisplayCount, bool AllowCreate, bool AllowDelete);

/// <summary>
/// The game's wrapper of the games account and its saved games: sign-in, the player's name, the server auth
/// code, and reading and writing the one saved game "dgehateboprg" that holds a copy of the progress.
/// One per world, kept in its services; the account service itself is behind <see cref="IGameServicesPlatform"/>.
/// </summary>
public sealed class GameServicesManager : ICloudSave
{
    public const string DEFAULT_SAVE_NAME = "dgehateboprg";

    /// <summary>A write answered "bad input" is built and sent again at most this many times in a row.</summary>
    public const int MaxBadInputRewrites = 2;

    private readonly IGameServicesPlatform _platform;
    private readonly PlayerPrefsSafe _prefs;
    private readonly ILocalization? _localization;
    private readonly TimeProvider _clock;
    private readonly Action<string> _log;
    private string? uName;
    private string authCode = "";
    private int _badInputRewrites;

    public GameServicesManager(IGameServicesPlatform platform, PlayerPrefsSafe prefs, ILocalization? localization, Action<string> log, TimeProvider? clock = null)
    {
        _platform = platform;
        _prefs = prefs;
        _localization = localization;
        _log = log;
        _clock = clock ?? TimeProvider.System;
        startDateTime = _clock.GetLocalNow();
    }

    /// <summary>The saved game opened last; none until a read or write opens it.</summary>
    public SavedGameMetadata? currentMetadata { get; private set; }

    /// <summary>Start of the play time not yet added to the saved game.</summary>
    public DateTimeOffset startDateTime { get; private set; }

    public CloudSavesUI savesUI { get; private set; } = new(3, true, true);

    public bool SavesUIOpened { get; private set; }

    public IGameServicesPlatform Platform => _platform;

    public void Initialize(bool debug)
    {
        // the account service needs no set-up of its own; the play time of this run starts now
        if (debug) _log("Game services: debug log on");
        startDateTime = _clock.GetLocalNow();
    }

    public void Initialize(bool debug, CloudSavesUI ui)
    {
        savesUI = ui;
        Initialize(debug);
    }

    public bool IsAuthenticated => _platform.IsSignedIn;

    private string Nickname => _localization?.Get("Nickname") ?? "Nickname";

    /// <summary>The player's name while signed in; the translation of "Nickname" otherwise.</summary>
    public string UserName
    {
        get => IsAuthenticated && !string.IsNullOrEmpty(uName) ? uName : Nickname;
        set => uName = string.IsNullOrEmpty(value) ? Nickname : value;
    }

    public string AuthCode => authCode;

    /// <summary>Signs in with the session this device keeps; calls back once with the outcome.</summary>
    public void Auth(Action<bool> callback)
    {
        _platform.SignInSilently(outcome => Finish(outcome, callback));
    }

    /// <summary>Signs in with a player name and password, or creates the account first.</summary>
    public void SignIn(string name, string password, bool createAccount, Action<SignInOutcome> callback)
    {
        _platform.SignIn(name, password, createAccount, outcome => Finish(outcome, ok => callback(outcome)));
    }

    private void Finish(SignInOutcome outcome, Action<bool> callback)
    {
        if (outcome.Success)
        {
            UserName = outcome.PlayerName;
            authCode = _platform.AuthCode;
        }
        else
        {
            _log("Sign-in failed: " + outcome.Error);
        }
        callback(outcome.Success);
    }

    public void SignOut()
    {
        _platform.SignOut();
        currentMetadata = null;
        authCode = "";
    }

    public void OpenSaveData(string name, Action<SavedGameRequestStatus, SavedGameMetadata?> callback)
    {
        if (!IsAuthenticated)
        {
            callback(SavedGameRequestStatus.AuthenticationError, null);
            return;
        }
        _platform.Open(name, callback);
    }

    public void ReadSaveData(string name, Action<SavedGameRequestStatus, byte[]?> callback)
    {
        if (!IsAuthenticated)
        {
            callback(SavedGameRequestStatus.AuthenticationError, null);
            return;
        }
        _platform.Open(name, (status, game) =>
        {
            if (status != SavedGameRequestStatus.Success || game is null)
            {
                callback(status, null);
                return;
            }
            currentMetadata = game;
            _platform.Read(game, callback);
        });
    }

    /// <summary>Writes the bytes to "dgehateboprg"; missing or empty bytes, or nobody signed in: nothing, no callback.</summary>
    public void WriteSaveData(byte[]? data, Action<SavedGameRequestStatus> callback)
    {
        if (!IsAuthenticated || data is null || data.Length == 0) return;
        var played = _clock.GetLocalNow() - startDateTime;
        if (played < TimeSpan.Zero) played = TimeSpan.Zero;
        if (currentMetadata is { } open)
        {
            Commit(open, data, played, callback);
            return;
        }
        _platform.Open(DEFAULT_SAVE_NAME, (status, game) =>
        {
            _log("Cloud data write status: " + status);
            if (status != SavedGameRequestStatus.Success || game is null) return;
            currentMetadata = game;
            Commit(game, data, played, callback);
        });
    }

    private void Commit(SavedGameMetadata game, byte[] data, TimeSpan played, Action<SavedGameRequestStatus> callback)
    {
        var total = game.TotalTimePlayed + played;
        var description = "Saved game at " + _clock.GetLocalNow().ToString(CultureInfo.CurrentCulture);
        startDateTime = _clock.GetLocalNow();
        _platform.Commit(game, data, description, total, (status, saved) =>
        {
            if (saved is not null) currentMetadata = saved;
            callback(status);
        });
    }

    /// <summary>
    /// Lists the account's saved games for a picker (at most <see cref="CloudSavesUI.MaxDisplayCount"/>) and
    /// reads the one chosen; no screen of the game opens a picker today.
    /// </summary>
    public void ShowSavesUI(Action<IReadOnlyList<SavedGameMetadata>, Action<string>> choose, Action<SavedGameRequestStatus, byte[]?> read, Action create)
    {
        if (!IsAuthenticated)
        {
            read(SavedGameRequestStatus.AuthenticationError, null);
            return;
        }
        SavesUIOpened = true;
        _platform.List((int)Math.Min(savesUI.MaxDisplayCount, 100u), (status, games) =>
        {
            if (status != SavedGameRequestStatus.Success)
            {
                SavesUIOpened = false;
                read(status, null);
                return;
            }
            choose(games, name =>
            {
                SavesUIOpened = false;
                if (string.IsNullOrEmpty(name)) create();
                else ReadSaveData(name, read);
            });
        });
    }

    // ---- the saved game's record ----

    /// <summary>
    /// Builds the record from the preferences and writes it; <paramref name="status"/> gets the status name.
    /// A "bad input" answer builds and writes again, a bounded number of times in a row.
    /// </summary>
    public void WriteProgress(Action<string> status)
    {
        var bytes = CloudSaveFormat.Serialize(SaveStructCloud.FromPrefs(_prefs));
        WriteSaveData(bytes, s =>
        {
            status(s.ToString());
            if (s == SavedGameRequestStatus.BadInputError && _badInputRewrites < MaxBadInputRewrites)
            {
                _badInputRewrites++;
                WriteProgress(status);
                return;
            }
            _badInputRewrites = 0;
        });
    }

    /// <summary>
    /// Applies a read saved game to the preferences: only a success with bytes, and only a record that reads
    /// whole ("Error loading save from Cloud" is logged otherwise). True when something was restored.
    /// </summary>
    public bool ApplyCloudData(SavedGameRequestStatus status, byte[]? data)
    {
        if (status != SavedGameRequestStatus.Success || data is null || data.Length == 0) return false;
        var save = CloudSaveFormat.Deserialize(data, _log);
        if (save is null) return false;
        save.ApplyTo(_prefs);
        return true;
    }
}
