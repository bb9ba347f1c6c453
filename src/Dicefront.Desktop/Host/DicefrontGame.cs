using System.Diagnostics;
using Dicefront.Desktop.Art;
using Dicefront.Desktop.Audio;
using Dicefront.Desktop.Cli;
using Dicefront.Desktop.Input;
using Dicefront.Desktop.Rendering;
using Dicefront.Desktop.Text;
using Dicefront.Engine;
using Dicefront.Game.Platform;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using XColor = Microsoft.Xna.Framework.Color;

namespace Dicefront.Desktop.Host;

/// <summary>
/// The game in a window. Each frame: mouse and keys into the engine, one world tick, sounds, then
/// the world and the interface drawn into the 9:16 letterbox. In unattended runs (screenshot,
/// benchmark) every tick is exactly 1/60 s so the same options always give the same pictures.
/// </summary>
public sealed class DicefrontGame : Microsoft.Xna.Framework.Game
{
    /// <summary>Seconds of one world tick. Every tick has this length, so a battle can be replayed tick by tick.</summary>
    internal const float FixedStep = 1f / 60f;

    /// <summary>World ticks run on a worker while the window opens: the load screen's two, then the lobby is up.</summary>
    internal const int TicksAhead = 2;
    private const int BenchmarkWarmupFrames = 30;

    private readonly LaunchOptions _options;
    private readonly TextWriter _stdout;
    private readonly GraphicsDeviceManager _graphics;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private MouseInput _mouse = new();
    private SdlLibrary? _sdl;
    private SdlMouseEvents? _buttons;
    private readonly Tweens _tweens = new();
    private readonly ParticleRenderer _worldParticles = new(ui: false);
    private readonly ParticleRenderer _uiParticles = new(ui: true);
    private readonly List<IBackAction> _backActions = new();
    private readonly List<IApplicationFocus> _focusListeners = new();
    private volatile GameComposition? _game;
    private Painter? _painter;
    private FontLibrary? _fonts;
    private PictureCatalog? _catalog;
    private WorldRenderer? _worldRenderer;
    private UiRenderer? _uiRenderer;
    private AudioHost? _audio;
    private FrameStats? _stats;
    private readonly BackKey _back = new();
    private readonly BackKey _fullscreenKey = new();
    private readonly FramePacer _pacer = new();
    private SdlWindow? _window;
    private PixelRect _windowed;
    private WindowState? _savedWindow;
    private WindowModes? _modes;
    private BattleLog? _battleLog;
    private int _refreshRate;
    private long _frame;
    private long _lastFrameTicks;
    private volatile bool _quitRequested;
    private double _updateMs;
    private double _drawMs;
    private long _drawCalls;
    private long _promoted;
    private long _keptFrames;
    private long _drawAllocated;
    private long _tickAllocated;
    private long _sprites;

    /// <param name="starting">The composition, begun on a worker before the window library starts.</param>
    /// <param name="assets">The art, sounds and fonts, begun on workers as early.</param>
    public DicefrontGame(LaunchOptions options, GameComposition.Starting starting, StartupAssets assets, TextWriter stdout)
    {
        _options = options;
        _stdout = stdout;
        _assets = assets;
        _starting = starting;
        _sdl = SdlLibrary.TryLoad();
        _window = new SdlWindow(_sdl, () => Window.Handle);
        _windowed = OpeningBounds();
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = _windowed.Width,
            PreferredBackBufferHeight = _windowed.Height,
            SynchronizeWithVerticalRetrace = options.BenchmarkFrames is null,
            PreferMultiSampling = false,
            // sprites and text are drawn in order, never depth-tested: a depth buffer would only be cleared every frame
            PreferredDepthStencilFormat = DepthFormat.None,
            // fullscreen on the desktop's own mode: no mode switch, alt-tab stays quick
            HardwareModeSwitch = false,
        };
        IsFixedTimeStep = false;
        // the frame pacer decides how often to draw, also while another window has the focus
        InactiveSleepTime = TimeSpan.Zero;
        IsMouseVisible = true;
        Window.AllowUserResizing = true;
        Window.Title = "Dicefront";
        Window.ClientSizeChanged += OnResize;
        // the window's key events, raised on this thread while the game pumps its events
        Window.KeyDown += (_, e) =>
        {
            if (e.Key == Keys.Escape) _back.Down();
            if (e.Key == Keys.F11 || (e.Key == Keys.Enter && AltHeld())) _fullscreenKey.Down();
            if (_replay is { } replay)
            {
                if (e.Key is Keys.D1 or Keys.NumPad1) replay.SetSpeed(1);
                if (e.Key is Keys.D2 or Keys.NumPad2) replay.SetSpeed(2);
                if (e.Key is Keys.D4 or Keys.NumPad4) replay.SetSpeed(4);
                if (e.Key == Keys.Space) replay.TogglePause();
            }
        };
        Window.KeyUp += (_, e) =>
        {
            if (e.Key == Keys.Escape) _back.Up();
            if (e.Key is Keys.F11 or Keys.Enter) _fullscreenKey.Up();
        };
        // typed text for the focused text box (the account window's name and password)
        Window.TextInput += (_, e) => { if (_game?.World is { } w) TextInput.Of(w).Type(e.Character); };
        if (options.BenchmarkFrames is { } n) _stats = new FrameStats(n);
    }

    private ReplayViewer? _replay;
    private int _ticksTaken;
    private double _tickDebt;
    private readonly StartupAssets _assets;
    private readonly GameComposition.Starting _starting;
    private Task<AudioHost>? _audioStart;
    private bool _lobbyDrawn;
    private long _lobbyState = -1;

    /// <summary>Exit code for the process: 0, or 1 when the start failed.</summary>
    public int ExitCode { get; private set; }

    /// <summary>Stops the game after the current frame; safe from any thread (a signal, a watchdog).</summary>
    public void RequestQuit() => _quitRequested = true;

    /// <summary>Writes what is pending and closes the log at once, for when the frame loop cannot.</summary>
    public void CloseNow() => _starting.Dispose();

    /// <summary>Writes a line to the game's log, once it is open.</summary>
    public void LogLine(string line)
    {
        if (_game is { } game) game.Log.Write(line);
        else _starting.Ready.ContinueWith(t => t.Result.Log.Write(line), TaskContinuationOptions.OnlyOnRanToCompletion);
    }

    public World? World => _game?.World;

    private static bool AltHeld()
    {
        var k = Keyboard.GetState();
        return k.IsKeyDown(Keys.LeftAlt) || k.IsKeyDown(Keys.RightAlt);
    }

    /// <summary>
    /// The window's first place: the size --window asks for; else, for a player, where the window was
    /// left (while that is still on a display) or the largest 9:16 window that fits the display. Unattended
    /// benchmarks keep the fixed 540 × 960 so their figures compare.
    /// </summary>
    private PixelRect OpeningBounds()
    {
        var displays = _window!.UsableDisplays();
        var first = displays.Count > 0 ? displays[0] : new PixelRect(0, 0, LaunchOptions.DefaultWindowWidth, LaunchOptions.DefaultWindowHeight);
        if (_options.WindowWidth is { } w && _options.WindowHeight is { } h) return WindowSizing.Centred(first, w, h);
        if (_options.BenchmarkFrames is not null)
        {
            return WindowSizing.Centred(first, LaunchOptions.DefaultWindowWidth, LaunchOptions.DefaultWindowHeight);
        }

        if (!_options.RunsUnattended) _savedWindow = WindowState.Load(_starting.Store);
        return WindowSizing.Place(_savedWindow?.Bounds, displays);
    }

    protected override void Initialize()
    {
        // the graphics device is open; from here on the frames need the world
        _game = _starting.Wait();
        // the audio device opens on a worker while the textures are made (tens of ms on some systems)
        var log = _game.Log;
        _audioStart = Task.Run(() => new AudioHost(log.Write, _assets.Sounds));
        base.Initialize();
        Window.Position = new Point(_windowed.X, _windowed.Y);
        _window?.SetMinimumSize(WindowSizing.MinResizeWidth, WindowSizing.MinResizeHeight);
        _window?.SetIcon(WindowIcon.Draw(), WindowIcon.Size);
        _refreshRate = _window?.RefreshRate() ?? 0;
        // the drawing surface takes the window's new size only at a buffer swap: one empty swap now, or the
        // first frame would be drawn on the framework's 800 × 480 surface with the rest of the window black
        GraphicsDevice.Clear(XColor.Black);
        GraphicsDevice.Present();
        var displays = _window?.UsableDisplays() ?? [];
        _game!.Log.Write($"Window {_windowed.Width}x{_windowed.Height} at {_windowed.X},{_windowed.Y}"
            + (displays.Count > 0 ? $" on a display of {displays[0].Width}x{displays[0].Height} usable" : "")
            + $", {(_refreshRate > 0 ? _refreshRate + " Hz" : "refresh rate unknown")}");
        _modes = new WindowModes(_graphics, Window, _window!, _windowed, _game!.Log.Write);
        _modes.Changed += state => { if (!_options.RunsUnattended) state.Save(_game.Store); };
        if (_savedWindow is { Fullscreen: true }) _modes.StartFullscreen();
    }

    protected override void LoadContent()
    {
        var log = _game!.Log;
        var built = Stopwatch.StartNew();
        _fonts = _assets.Fonts;
        _painter = new Painter(GraphicsDevice, _assets.Atlas, _fonts);
        _catalog = new PictureCatalog(log.Write);
        _worldRenderer = new WorldRenderer(_catalog);
        _uiRenderer = new UiRenderer(_catalog);
        _buttons = SdlMouseEvents.TryCreate(_sdl, log.Write);
        _battleLog = new BattleLog(log.Write);
        _mouse = new MouseInput(_buttons);
        _audio = _audioStart!.GetAwaiter().GetResult();
        log.Write($"Art, fonts and sounds ready {StartedMs():F0} ms after the process started, {built.ElapsedMilliseconds} ms after the window{(_audio.Muted ? " (muted)" : "")}");

        if (_game.Replay is not null || _game.ReplayError is not null)
        {
            _replay = new ReplayViewer(_game.Replay, _game.ReplayError);
            // a refused file shows only the panel saying why
            if (_game.Replay is not null && !_replay.Begin()) log.Write($"Replay stopped: {_replay.Problem}");
        }
        else if (!(_game.StartedAhead ?? _game.Start(_options.StartScene)))
        {
            log.Write($"Scene '{_options.StartScene}' does not exist");
            ExitCode = 1;
            Exit();
        }
    }

    private void OnResize(object? sender, EventArgs e)
    {
        var b = Window.ClientBounds;
        if (b.Width <= 0 || b.Height <= 0) return;
        if (_graphics.PreferredBackBufferWidth == b.Width && _graphics.PreferredBackBufferHeight == b.Height) return;
        _graphics.PreferredBackBufferWidth = b.Width;
        _graphics.PreferredBackBufferHeight = b.Height;
        _graphics.ApplyChanges();
    }

    private Letterbox CurrentBox()
    {
        var pp = GraphicsDevice.PresentationParameters;
        return Letterbox.Fit(pp.BackBufferWidth, pp.BackBufferHeight);
    }

    protected override void Update(GameTime gameTime)
    {
        var game = _game;
        if (game is null) return;
        var now = _clock.ElapsedTicks;
        if (Measuring)
        {
            _stats!.Add((now - _lastFrameTicks) * 1000.0 / Stopwatch.Frequency);
        }

        if (_lastFrameTicks > 0) ObservePace((now - _lastFrameTicks) / (double)Stopwatch.Frequency);
        _lastFrameTicks = now;
        if (_watch is null && game.Replays?.TakeRequest() is { } asked) BeginWatch(game, asked.Data, asked.Name);
        // while a replay chosen in the lobby plays, its own world is the one shown; the lobby waits
        var world = _watch?.World ?? game.World;
        var unattended = _options.RunsUnattended;
        if (!unattended)
        {
            TrackSight();
            Pace();
            for (var n = _fullscreenKey.Take(); n > 0; n--) _modes?.Toggle();
            _modes?.Update();
        }

        // a replay that plays, or stopped on a problem, takes none of the player's input; Escape closes it
        var watching = _replay is { Playing: true } || _replay?.Problem is not null;
        if (watching || _watch is not null)
        {
            // a replay watched from the lobby: Escape leaves it at any time (its statistics window first)
            if (_watch is { } watch)
            {
                if (_back.Take() > 0) watch.Back();
                if (watching) _mouse.Update(world, CurrentBox(), false);
                else UpdatePointer(world);
            }
            else
            {
                _mouse.Update(world, CurrentBox(), false);
                if (_back.Take() > 0) _quitRequested = true;
            }
        }
        // The benchmark times the game alone; every other run takes the mouse and keys.
        else if (_stats is null)
        {
            UpdatePointer(world);
            for (var n = _back.Take(); n > 0; n--) Back(world);
        }

        var t0 = _clock.ElapsedTicks;
        var a0 = GC.GetAllocatedBytesForCurrentThread();
        if (_replay is { Playing: true } replay)
        {
            replay.Advance(unattended ? FixedStep : Math.Min(MaxCatchUp, gameTime.ElapsedGameTime.TotalSeconds));
        }
        else if (_replay?.Problem is not null)
        {
            // the stopped replay stays as it stood
        }
        else if (unattended)
        {
            // a tick run ahead while the window opened is this frame's: frame n shows tick n in every run
            if (game.TicksAhead > _ticksTaken) _ticksTaken++;
            else world.Tick(FixedStep);
            if (_stats is not null) FillBoard(world);
        }
        else
        {
            // real time in ticks of one length (so every battle can be replayed), also at the few frames a
            // second of a minimized window; a stall of more than a second (a suspended laptop, a debugger) is
            // not made up. A quarter tick early keeps one tick a frame on a display of 60 Hz.
            _tickDebt = Math.Min(_tickDebt + gameTime.ElapsedGameTime.TotalSeconds, MaxCatchUp);
            while (_tickDebt >= FixedStep * 0.75)
            {
                world.Tick(FixedStep);
                _tickDebt -= FixedStep;
            }
        }

        _audio?.Update(world);
        _worldParticles.Update(world, world.Clock.DeltaTime);
        _uiParticles.Update(world, world.Clock.UnscaledDeltaTime);
        if (Measuring)
        {
            _updateMs += (_clock.ElapsedTicks - t0) * 1000.0 / Stopwatch.Frequency;
            _tickAllocated += GC.GetAllocatedBytesForCurrentThread() - a0;
            _census.Count(world);
        }

        // what the next frame shows has moved on (ticks, particles, the pointer)
        _state++;
        if (_lobbyState < 0 && game.World.Scenes.ActiveScene == Game.Scenes.SceneNames.Lobby) _lobbyState = _state;

        // a replay watched from the lobby is not a battle of the player's: the log of battles keeps to the player's world
        _battleLog?.Update(game.World);
        if (_watch is { Ended: true }) EndWatch(game);
        if (_quitRequested) Exit();
        base.Update(gameTime);
    }

    private void UpdatePointer(World world)
    {
        var box = CurrentBox();
        _mouse.Update(world, box, IsActive);
        // hover: only while the mouse is over the picture and no button is held
        var (mx, my) = _mouse.Position;
        _uiRenderer?.Hovered = IsActive && !world.Pointer.IsPressed && box.Contains(mx, my)
            ? UiRenderer.HoverTarget(world.Pointer.RaycastTop(box.WindowToCanvas(mx, my)))
            : null;
    }

    private ReplayWatch? _watch;

    private void BeginWatch(GameComposition game, Game.Battle.ReplayData data, string name)
    {
        var loc = game.World.Services.TryGet<ILocalization>();
        if (loc is null) return;
        _watch = ReplayWatch.Start(data, name, loc, new LogLines(game.Log.Write), game.World.Mixer);
        _replay = _watch.Viewer;
        _uiRenderer?.Hovered = null;
        _tickDebt = 0;
        // the lobby's music gives way to the battle's
        _audio?.StopAll();
    }

    private void EndWatch(GameComposition game)
    {
        var name = _watch?.Name;
        _watch = null;
        _replay = null;
        _uiRenderer?.Hovered = null;
        _tickDebt = 0;
        _audio?.StopAll();
        // the lobby's looping music starts again where the battle's stopped
        var players = new List<SoundPlayer>();
        game.World.FindObjectsOfType(players);
        foreach (var p in players)
            if (p.Loop && p.IsPlaying) p.PlaySound();
        game.Log.Write($"Left the replay {name}");
    }

    private sealed class LogLines(Action<string> write) : ILog
    {
        public void Write(string line) => write(line);
    }

    private const double MaxCatchUp = 1.0;

    /// <summary>Waits for the frame's turn: about one frame per display refresh, a few while out of sight.</summary>
    private void Pace()
    {
        var interval = FramePacer.IntervalFor(_refreshRate, _window?.IsOutOfSight == true);
        var wait = _pacer.Wait(_clock.Elapsed.TotalSeconds, interval);
        if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
    }

    private bool _inSight = true;

    // The game's "focus" is the window being where the player can see it. A window that only lost the
    // keyboard to another one (a second game window, a chat) plays on and draws as before; minimized or
    // hidden, it counts as an app gone to the background, and a PVP battle starts its disconnect countdown.
    private void TrackSight()
    {
        var inSight = _window?.IsOutOfSight != true;
        if (inSight == _inSight) return;
        _inSight = inSight;
        TellFocus(inSight);
    }

    private void TellFocus(bool hasFocus)
    {
        var world = _game?.World;
        if (world is null || _options.RunsUnattended) return;
        world.FindObjectsOfType(_focusListeners);
        foreach (var l in _focusListeners) l.OnApplicationFocus(hasFocus);
    }

    /// <summary>Escape: the topmost open window answers first, then the newest component with a back action.</summary>
    private void Back(World world)
    {
        if (world.Windows.Back()) return;
        world.FindObjectsOfType(_backActions);
        for (var i = _backActions.Count - 1; i >= 0; i--)
        {
            if (_backActions[i].OnBack()) return;
        }
    }

    protected override void Draw(GameTime gameTime)
    {
        var game = _game;
        if (game is null || _painter is null || _worldRenderer is null || _uiRenderer is null)
        {
            GraphicsDevice.Clear(XColor.Black);
            return;
        }

        var d0 = _clock.ElapsedTicks;
        var da0 = GC.GetAllocatedBytesForCurrentThread();
        var world = _watch?.World ?? game.World;
        var pp = GraphicsDevice.PresentationParameters;
        var size = new Point(pp.BackBufferWidth, pp.BackBufferHeight);
        var time = (float)_clock.Elapsed.TotalSeconds;
        if (_options.RunsUnattended) time = _frame * FixedStep;

        // Written ahead, this frame shows the state the worker laid out during the last frame; the first
        // frame written ahead shows the last one again, so no state is laid out twice.
        var frame = _ahead ?? (_pipelining.On && _shown.State == _state - 1 && _shown.Size == size ? _shown : null);
        _ahead = null;
        if (frame is null || frame.Size != size)
        {
            frame = Record(Other(_shown), world, size, time);
        }

        // The next frame is laid out on a worker while this one is sent and the driver rasterizes and
        // presents it; the main thread leaves the world alone until EndDraw has the worker's frame.
        if (_pipelining.On && _options.Frames is null && frame.State != _state)
        {
            var spare = Other(frame);
            var measuring = Measuring;
            _writer ??= new FrameWriter<DrawList>("Frame writer");
            _writer.Start(() =>
            {
                var w0 = Stopwatch.GetTimestamp();
                var wa0 = GC.GetAllocatedBytesForCurrentThread();
                var written = Record(spare, world, size, time);
                var took = Stopwatch.GetElapsedTime(w0);
                _lastWriteSeconds = took.TotalSeconds;
                if (measuring)
                {
                    _writeMs += took.TotalMilliseconds;
                    _writeAllocated += GC.GetAllocatedBytesForCurrentThread() - wa0;
                }

                return written;
            });
        }

        var keptBefore = _ground.Kept;
        frame.Replay(_painter.Sprites, _fonts!.Sync, _options.DrawDirectly ? null : _ground);
        _shown = frame;
        if (Measuring)
        {
            _drawMs += (_clock.ElapsedTicks - d0) * 1000.0 / Stopwatch.Frequency;
            _drawAllocated += GC.GetAllocatedBytesForCurrentThread() - da0;
            var m = GraphicsDevice.Metrics;
            _drawCalls += m.DrawCount;
            _sprites += m.SpriteCount;
            _promoted += frame.PromotedCount;
            if (_ground.Kept != keptBefore) _keptFrames++;
        }

        _frame++;
        // the start-up measure: the first frame laid out from a state with the lobby up (a frame written
        // ahead shows the state before)
        if (!_lobbyDrawn && _lobbyState >= 0 && frame.State >= _lobbyState)
        {
            _lobbyDrawn = true;
            game.Log.Write($"Lobby drawn {StartedMs():F0} ms after the process started");
        }

        if (_options.Frames is { } frames && _frame == frames && _options.ScreenshotFile is { } file)
        {
            SaveScreenshot(file, game);
        }

        base.Draw(gameTime);

        if (Finished()) Exit();
    }

    protected override void EndDraw()
    {
        try
        {
            base.EndDraw();
        }
        finally
        {
            // the world is the main thread's again before the window's events and the next update touch it
            if (_writer is { Busy: true } writer) _ahead = writer.Finish();
        }
    }

    // Two frames take turns: one is sent while the other is written.
    private readonly DrawList[] _lists = [new(), new()];
    private DrawList _shown = new() { State = -1 };
    private DrawList? _ahead;
    private FrameWriter<DrawList>? _writer;
    private readonly FramePipelining _pipelining = new();
    private readonly BoardCensus _census = new();
    private readonly GroundLayer _ground = new();
    private readonly StillParts _still = new();
    private long _state;
    private double _writeMs;
    private long _writeAllocated;
    private double _lastWriteSeconds;

    private DrawList Other(DrawList list) => ReferenceEquals(list, _lists[0]) ? _lists[1] : _lists[0];

    /// <summary>Writes down the whole frame of the world's current state; touches no graphics device.</summary>
    private DrawList Record(DrawList list, World world, Point size, float time)
    {
        var painter = _painter!;
        var newLines = _fonts!.NewLines;
        list.Clear();
        list.Size = size;
        list.State = _state;
        painter.Target = list;
        painter.Screen = new Rectangle(0, 0, size.X, size.Y);
        painter.Time = time;
        var box = Letterbox.Fit(size.X, size.Y);
        _tweens.Sync(world, time, _options.RunsUnattended ? FixedStep : world.Clock.UnscaledDeltaTime);

        // Clearing to the camera's colour paints the picture's background for free; only the bars
        // beside the 9:16 picture get their own dark fill.
        var cam = CameraView.From(world, box);
        var bg = cam.Background;
        list.Background = new XColor(bg.R, bg.G, bg.B);
        DrawBars(box, size);

        _worldRenderer!.Draw(world, painter, cam, _tweens, _worldParticles, time);
        _uiRenderer!.Draw(world, painter, box, _tweens, _uiParticles);
        _replay?.Draw(painter, box, world);
        if (!_options.DrawDirectly) _still.Mark(list);
        list.NewText = _fonts.NewLines != newLines;
        return list;
    }

    /// <summary>Frames that do not keep up with the display are written ahead; the benchmark's unpaced frames always are.</summary>
    private void ObservePace(double period)
    {
        if (_options.Frames is not null) return;
        if (_options.BenchmarkFrames is not null)
        {
            _pipelining.Observe(0, period);
            return;
        }

        // a little slack over the pacer's interval: a vertical sync that holds frames to the display is keeping up
        var interval = 1.2 * FramePacer.IntervalFor(_refreshRate, _window?.IsOutOfSight == true);
        var was = _pipelining.On;
        _pipelining.Observe(interval, period + (was ? _lastWriteSeconds : 0));
        if (_pipelining.On != was)
        {
            _game?.Log.Write(_pipelining.On
                ? $"Frames take {period * 1000:F1} ms, more than the display's {interval * 1000:F1}: each is laid out while the one before is drawn"
                : $"Frames fit the display's {interval * 1000:F1} ms again: each is laid out and drawn in turn");
        }
    }

    private void DrawBars(Letterbox box, Point size)
    {
        var w = size.X;
        var h = size.Y;
        if (box.Width >= w && box.Height >= h) return;
        var bar = new XColor(6, 7, 12);
        var p = _painter!;
        p.Begin(BlendState.Opaque, SamplerState.PointClamp, RasterizerState.CullNone);
        p.Rect(new Box(0, 0, box.X, h), bar);
        p.Rect(new Box(box.X + box.Width, 0, w - box.X - box.Width, h), bar);
        p.Rect(new Box(0, 0, w, box.Y), bar);
        p.Rect(new Box(0, box.Y + box.Height, w, h - box.Y - box.Height), bar);
        p.End();
    }

    private bool Finished()
    {
        var framesDone = _options.Frames is not { } f || _frame >= f;
        var benchDone = _stats is null || _stats.IsFull;
        if (_stats is { IsFull: true } && !_benchPrinted)
        {
            _benchPrinted = true;
            _stdout.WriteLine(_stats.Summary());
            var n = Math.Max(1, _stats.Count);
            _game?.Log.Write($"Benchmark: {_stats.Summary()}; per frame: tick {_updateMs / n:F2} ms ({_tickAllocated / n} B allocated), drawing {(_drawMs + _writeMs) / n:F2} ms ({_writeMs / n:F2} ms of it written ahead beside the driver; {_drawCalls / n} draw calls, {_sprites / n} sprites, {(_drawAllocated + _writeAllocated) / n} B allocated; {_keptFrames * 100 / n}% of frames started from the kept ground, drawn {_ground.Redraws} times, with {_promoted / n} still interface quads in it), the rest is the driver's; board: {_census.Summary()}");
        }

        return _options.RunsUnattended && framesDone && benchDone;
    }

    private bool _benchPrinted;

    private static double StartedMs() => (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;

    private bool Measuring => _stats is { IsFull: false } && _frame > BenchmarkWarmupFrames && _boardFull;

    // the benchmark of a battle counts frames of a full board only: once the battle runs, every free slot of
    // both sides gets a char (as the tick benchmarks fill theirs); a board that does not fill fails the run
    private const int MaxFillFrames = 600;
    private bool _boardFull;
    private int _fillFrames;

    private void FillBoard(World world)
    {
        if (_boardFull || _frame <= BenchmarkWarmupFrames) return;
        // a run outside a battle (the lobby) has no board to wait for
        if (_census.Look(world) is not { } board)
        {
            _boardFull = true;
            return;
        }

        if (board.IsFull)
        {
            _boardFull = true;
            _game?.Log.Write($"Benchmark: the board is full ({board}) after {_fillFrames} frames; counting frames");
            return;
        }

        if (++_fillFrames > MaxFillFrames)
        {
            var why = $"the battle board did not fill in {MaxFillFrames} frames ({board}); no figure for a full board";
            Console.Error.WriteLine("dicefront: " + why);
            _game?.Log.Write("Benchmark: " + why);
            ExitCode = 1;
            Exit();
            return;
        }

        _census.Fill();
    }

    private void SaveScreenshot(string file, GameComposition game)
    {
        var pp = GraphicsDevice.PresentationParameters;
        var w = pp.BackBufferWidth;
        var h = pp.BackBufferHeight;
        var data = new XColor[w * h];
        GraphicsDevice.GetBackBufferData(data);
        var rgba = new byte[w * h * 4];
        for (var i = 0; i < data.Length; i++)
        {
            rgba[4 * i] = data[i].R;
            rgba[4 * i + 1] = data[i].G;
            rgba[4 * i + 2] = data[i].B;
            rgba[4 * i + 3] = 255;
        }

        try
        {
            PngWriter.Save(file, w, h, rgba);
            game.Log.Write($"Screenshot saved: {Path.GetFullPath(file)} ({w}x{h}, frame {_frame})");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            game.Log.Write($"Screenshot {file} cannot be saved: {e.Message}");
            ExitCode = 1;
        }
    }

    protected override void UnloadContent()
    {
        _modes?.Update();
        _writer?.Dispose();
        if (_frame > 0) _game?.Log.Write($"Frames drawn: {_frame}, {_ground.Kept} of them from the kept ground (taken anew {_ground.Redraws} times)");
        _ground.Dispose();
        _audio?.Dispose();
        _buttons?.Dispose();
        _fonts?.Dispose();
        _game?.Dispose();
        _game = null;
        base.UnloadContent();
    }
}
