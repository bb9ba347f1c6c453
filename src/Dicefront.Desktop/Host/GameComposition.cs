using Dicefront.Desktop.Cli;
using Dicefront.Desktop.Logging;
using Dicefront.Desktop.Services;
using Dicefront.Desktop.Storage;
using Dicefront.Engine;
using Dicefront.Game.Battle;
using Dicefront.Game.Monetisation;
using Dicefront.Game.Platform;
using Dicefront.Game.Scenes;
using Dicefront.Game.Storage;

namespace Dicefront.Desktop.Host;

/// <summary>
/// The composition root: one world with its log, random seed, preferences file, localization table
/// and the desktop's services, with every scene registered: the PVP room client (and, on the local
/// default, the room service hosted in this process). Services the desktop build does not have yet are
/// simply absent: the game reports them as not available and goes on offline.
/// </summary>
public sealed class GameComposition : IDisposable
{
    private readonly ProfileLock? _profileLock;

    private GameComposition(World world, FileLog log, FilePreferencesStore store, string profile, OnlineRooms online, ProfileLock? profileLock, bool guest)
    {
        Online = online;
        IsGuest = guest;
        World = world;
        Log = log;
        Store = store;
        ProfileDirectory = profile;
        _profileLock = profileLock;
    }

    /// <summary>True when another instance holds the profile: nothing of this one reaches the folder.</summary>
    public bool IsGuest { get; }

    private int _disposed;

    public World World { get; }

    public FileLog Log { get; }

    public FilePreferencesStore Store { get; }

    public string ProfileDirectory { get; }

    /// <summary>Localization key of the notice shown when progress does not reach the disk.</summary>
    public const string SaveFailedNotice = "Progress cannot be saved";

    public OnlineRooms Online { get; }

    /// <summary>Localization key of the banner of a guest instance.</summary>
    public const string GuestNotice = "Guest mode";

    public static GameComposition Create(LaunchOptions options, Action quit, TextWriter? console = null) =>
        Compose(OpenProfile(options, console), options, quit);

    /// <summary>
    /// Starts the composition on a worker, so it runs while the window and its graphics device open. The
    /// preferences store is there first (the window's remembered place is in it), the whole world later.
    /// </summary>
    /// <param name="owned">Called on the worker with the profile folder once this instance holds it (not for a guest).</param>
    /// <param name="then">Called on the worker with the composition once it is made, before anyone else has it.</param>
    public static Starting Begin(LaunchOptions options, Action quit, TextWriter? console = null, Action<string>? owned = null,
        Action<GameComposition>? then = null)
    {
        var profile = Task.Run(() =>
        {
            var opened = OpenProfile(options, console);
            if (!opened.Guest) owned?.Invoke(opened.Folder);
            return opened;
        });
        var ready = profile.ContinueWith(p =>
        {
            var made = Compose(p.GetAwaiter().GetResult(), options, quit);
            try
            {
                then?.Invoke(made);
            }
            catch
            {
                // nobody gets a composition that failed: what it opened is closed here
                made.Dispose();
                throw;
            }

            return made;
        }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        return new Starting(profile, ready);
    }

    /// <summary>Where the runtime notes the methods a start compiles (see <see cref="StartJitProfile"/>).</summary>
    public const string JitProfileFile = "startup.jit";

    /// <summary>
    /// The methods this start compiles are noted in the profile at exit; the next start compiles them on
    /// spare cores ahead of the main thread. A note written by another build of the game is ignored.
    /// </summary>
    public static void StartJitProfile(string folder)
    {
        System.Runtime.ProfileOptimization.SetProfileRoot(folder);
        System.Runtime.ProfileOptimization.StartProfile(JitProfileFile);
    }

    /// <summary>A composition being made on a worker; disposing it waits for it and closes what it opened.</summary>
    public sealed class Starting : IDisposable
    {
        private readonly Task<OpenedProfile> _profile;

        internal Starting(Task<OpenedProfile> profile, Task<GameComposition> ready)
        {
            _profile = profile;
            Ready = ready;
        }

        public Task<GameComposition> Ready { get; }

        /// <summary>The preferences store, as soon as the file is read; a failure of the start comes out here.</summary>
        public FilePreferencesStore Store => _profile.GetAwaiter().GetResult().Store;

        /// <summary>Waits for the composition; its own failure comes out here, on the waiting thread.</summary>
        public GameComposition Wait() => Ready.GetAwaiter().GetResult();

        /// <summary>Waits for the composition and writes a line to its log; nothing when the start failed.</summary>
        public void Log(string line) => Made()?.Log.Write(line);

        public void Dispose() => Made()?.Dispose();

        private GameComposition? Made()
        {
            try
            {
                Ready.Wait();
            }
            catch (AggregateException)
            {
                return null;
            }

            return Ready.Result;
        }
    }

    /// <summary>What the start needs of the profile folder before the world: its lock, the log and the preferences.</summary>
    internal sealed record OpenedProfile(string Folder, ProfileLock? Lock, bool Guest, FileLog Log, FilePreferencesStore Store,
        ProtectionKeyFile Key, PlayerNotices Notices, int Seed, Task Crypto, ReplayData? Replay = null, string? ReplayError = null);

    private static OpenedProfile OpenProfile(LaunchOptions options, TextWriter? console)
    {
        // the first keyed hash loads the platform's crypto library (tens of ms): done on a worker while the
        // preferences file is read, so the check of the protected values finds it loaded
        var crypto = Task.Run(() => System.Security.Cryptography.HMACSHA256.HashData(new byte[32], new byte[32]));
        var profile = Path.GetFullPath(options.ProfileDirectory ?? FilePreferencesStore.DefaultProfileFolder());
        // one instance per profile; a second one is a guest that touches nothing in the folder
        var profileLock = ProfileLock.TryAcquire(profile, out bool guest, out string? lockProblem);
        var log = new FileLog(profile, console, toFile: !guest);
        // a replay brings its own seed and settings and plays in a store of its own: it touches no progress
        var (replay, replayError) = options.ReplayFile is { } replayFile ? ReadReplay(replayFile) : (null, null);
        var seed = replay?.Seed ?? options.Seed ?? Environment.TickCount;
        var sink = new LogSink(log);
        log.Write($"Dicefront starting: profile {profile}, seed {seed}, process {Environment.ProcessId}");
        if (guest)
        {
            log.Write($"Profile {profile} is in use by another instance: running as a guest, progress stays in memory (--profile picks another folder)");
        }
        else if (lockProblem is not null)
        {
            log.Write($"Profile {profile} cannot be locked ({lockProblem}); a second instance would not be stopped");
        }

        var notices = new PlayerNotices();
        if (guest) notices.Standing = GuestNotice;
        var store = new FilePreferencesStore(profile, sink, readOnly: guest);
        store.WriteFailed += _ => notices.Add(SaveFailedNotice);
        var key = new ProtectionKeyFile(profile, store, sink, readOnly: guest);
        return new OpenedProfile(profile, profileLock, guest, log, store, key, notices, seed, crypto, replay, replayError);
    }

    private static GameComposition Compose(OpenedProfile opened, LaunchOptions options, Action quit)
    {
        var (profile, profileLock, guest, log, store, key, notices, seed, crypto, replay, replayError) = opened;
        var sink = new LogSink(log);
        var loc = LocalizationTable.LoadFromAssets(AppContext.BaseDirectory, log.Write);
        // the language chosen in the settings, unless the command line asks for one
        var lang = options.Language ?? store.GetString(Game.Lobby.SoundSettings.LanguageKey, "");
        if (lang.Length > 0 && !loc.SetLanguage(lang))
        {
            log.Write($"Language '{lang}' is not in the table; keeping {loc.CurrentLanguage}");
        }

        crypto.Wait();
        IPreferencesStore worldStore = replay is null ? store : new MemoryPreferencesStore();
        var (world, prefs) = GameWorld.Create(seed, null, worldStore, loc, sink, replay is null ? key : null);
        if (!guest && replay is null) ProtectedValuesCheck.Run(store, prefs, world.Log, notices);
        // the same hand-over the lobby writes when it starts a battle
        if (options.Mode is { } mode) new BattleLaunch { Mode = mode }.Write(prefs);
        // asking for PVP on the command line is asking to search: the PVP tutorial need not gate it
        if (options.Mode == Game.Battle.BattleMode.PVP) prefs.SetInt(PrefsKeys.TutorialPVP, 1);
        world.Services.Set(notices);
        world.Services.Set<IPreferencesStore>(worldStore);
        world.Services.Set<ILocalization>(loc);
        world.Services.Set<IApplication>(new DesktopApplication(quit, log.Write));
        world.Services.Set<IAnalytics>(guest ? new MemoryAnalytics() : new JsonLinesAnalytics(profile, log.Write));
        world.Services.Set(new LaunchSettings(seed, options.Autoplay, options.OpenWindow));
        world.Services.Set(new MetaSettings(options.TimeUrl));
        world.Services.Set<IAdService>(new HouseAdService(world));
        if (options.TimeUrl is not null) log.Write($"Web time service: {options.TimeUrl} (--time-url)");

        // a guest hosts at most the rooms: the accounts' storage lives in the profile it must not touch
        // a run that ends by itself (--frames, --benchmark-frames) hosts on a port of its own: a window that joined
        // it on the machine's default would lose its battle when the run exits
        var localDefault = options.RunsUnattended ? OnlineRooms.FreeLocalAddress() : null;
        var online = OnlineRooms.Start(world, options.Server, store, log.Write, localDefault, dataFolder: guest ? null : Path.Combine(profile, "server"));
        // the web time comes from the hosted game server unless --time-url names another: its first ask waits for it
        world.Services.Set<IWebRequest>(new HttpTextRequest { Ready = options.TimeUrl is null ? online.ApiReady : null });
        GameServerServices.Install(world, online.Address, store, log.Write, useServerTime: options.TimeUrl is null, ready: online.ApiReady);
        if (options.Autoplay) AutoPlayer.Install(world);
        ReplayLibrary? replays = null;
        if (replay is not null)
        {
            // the way out of a watched battle closes the window: the lobby would be of nobody's profile
            world.Scenes.Register(SceneNames.Lobby, _ => quit());
            log.Write($"Watching the replay {options.ReplayFile}: {replay.Mode}, seed {replay.Seed}, {replay.Inputs.Count} inputs");
        }
        else
        {
            // every offline battle is recorded; the result window saves it on request
            ReplayRecorder.Install(world, () => world.Random.Range(int.MinValue, int.MaxValue), DicefrontGame.FixedStep, DicefrontGame.FixedStep,
                options.Autoplay ? AutoPlayer.DefaultThinkPeriod : 0f);
            var folder = new ReplayDirectory(Path.Combine(profile, ReplaysFolder));
            if (!guest) world.Services.Set<IReplayFolder>(folder);
            // listing and watching write nothing: a guest may too (but deletes nothing)
            replays = new ReplayLibrary(folder, log.Write, readOnly: guest);
            world.Services.Set<IReplayLibrary>(replays);
        }
        if (replayError is not null) log.Write($"Replay {options.ReplayFile} refused: {replayError}");
        return new GameComposition(world, log, store, profile, online, profileLock, guest)
        {
            Replay = replay is null ? null : new ReplayPlayback(world, WatchedPart(replay)),
            ReplayError = replayError,
            Replays = replays,
        };
    }

    /// <summary>The profile's folder of saved replays.</summary>
    public const string ReplaysFolder = "replays";

    /// <summary>The replay being watched, or null.</summary>
    public ReplayPlayback? Replay { get; private init; }

    /// <summary>The lobby's list of saved replays (not while watching one from the command line), or null.</summary>
    public ReplayLibrary? Replays { get; private init; }

    /// <summary>Why the replay asked for on the command line was refused, or null.</summary>
    public string? ReplayError { get; private init; }

    /// <summary>Reads a replay file; null and the reason when it is missing, too large or not a sound replay.</summary>
    public static (ReplayData? Data, string? Error) ReadReplay(string file)
    {
        try
        {
            var info = new FileInfo(file);
            if (!info.Exists) return (null, $"there is no file {file}");
            if (info.Length > ReplayData.MaxFileBytes) return (null, "the file is too large to be a replay");
            return ReplayData.Parse(File.ReadAllBytes(file));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return (null, "the file cannot be read: " + e.Message);
        }
    }

    /// <summary>
    /// What the window plays of a replay: everything up to the way back to the lobby, so the watcher stays on
    /// the result (from which the Statistics can be opened, and the way out closes the window).
    /// </summary>
    public static ReplayData WatchedPart(ReplayData replay)
    {
        int exit = -1;
        for (int i = 0; i < replay.Inputs.Count; i++)
            if (replay.Inputs[i].Kind == ReplayInputKind.ExitToLobby)
            {
                exit = i;
                break;
            }
        if (exit < 0) return replay;
        return replay with { Inputs = replay.Inputs.Take(exit).ToArray(), EndTick = replay.Inputs[exit].Tick };
    }

    /// <summary>Loads the first scene; false (and a log line) when its name is not registered.</summary>
    public bool Start(string scene) => World.Scenes.LoadSceneNow(scene);

    /// <summary>Null until <see cref="StartAhead"/> ran; then whether the start scene exists.</summary>
    public bool? StartedAhead { get; private set; }

    /// <summary>The world ticks <see cref="StartAhead"/> ran.</summary>
    public int TicksAhead { get; private set; }

    /// <summary>
    /// Loads the start scene and runs the world's first ticks, on the worker while the window opens: nothing
    /// else has the world yet. From the load screen these are its plan and first step and the lobby it hands
    /// over to when no sign-in waits, so the first frame shows the lobby.
    /// </summary>
    public void StartAhead(string scene, int ticks, float step)
    {
        StartedAhead = Start(scene);
        if (StartedAhead != true) return;
        for (; TicksAhead < ticks; TicksAhead++) World.Tick(step);
    }

    /// <summary>Writes what is pending and closes the log; once, from whichever thread comes first.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        Online.Dispose();
        Store.Save();
        Store.Dispose();
        Log.Write("Dicefront closed");
        Log.Dispose();
        // last: the next instance may take the profile only once everything is written
        _profileLock?.Dispose();
    }

    private sealed class LogSink(FileLog log) : ILog
    {
        public void Write(string line) => log.Write(line);
    }
}
