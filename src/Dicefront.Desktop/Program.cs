using Dicefront.Desktop.Cli;
using Dicefront.Desktop.Host;
using Dicefront.Desktop.Text;
using Dicefront.Game.Scenes;

namespace Dicefront.Desktop;

public static class Program
{
    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>Parses the options and runs the game; 2 for bad options, 1 when the game cannot start.</summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        var parsed = new CommandLineParser(SceneNames.All).Parse(args);
        if (parsed.Options is not { } options)
        {
            stderr.WriteLine("dicefront: " + parsed.Error);
            stderr.WriteLine("Run with --help to see the options.");
            return CommandLineParser.ExitBadUsage;
        }

        if (options.ShowHelp)
        {
            stdout.WriteLine(CommandLineParser.Usage);
            return 0;
        }

        if (DisplayCheck.NoneNamed())
        {
            stderr.WriteLine("dicefront: " + DisplayCheck.NoDisplay);
            return 1;
        }

        // while the display is checked and the window opens, workers make the native-call stubs, the art,
        // the sounds and the fonts, and the profile, the world and the hosted servers; they are set going,
        // and the signal handlers registered, from a thread of their own (the thread pool's start and the
        // runtime's signal set-up are not the main thread's)
        InteropWarmup.Start();
        DicefrontGame? running = null;
        var begun = Task.Factory.StartNew(() => new Begun(
                StartupAssets.Begin(FontLibrary.DefaultDirectory),
                GameComposition.Begin(options, () => running?.RequestQuit(), owned: GameComposition.StartJitProfile,
                    then: g => { if (g.Replay is null && g.ReplayError is null) g.StartAhead(options.StartScene, DicefrontGame.TicksAhead, DicefrontGame.FixedStep); }),
                new ShutdownSignals(
                    () => running?.RequestQuit(),
                    () => running?.CloseNow(),
                    line => { if (running is { } g) g.LogLine(line); else stderr.WriteLine("dicefront: " + line); })),
            CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        var noScreen = DisplayCheck.Problem(SdlLibrary.TryLoad());
        using var start = begun.GetAwaiter().GetResult();
        var signals = start.Signals;
        if (noScreen is not null)
        {
            start.Composition.Log("Stopped: " + noScreen);
            stderr.WriteLine("dicefront: " + noScreen);
            return 1;
        }

        try
        {
            using var game = new DicefrontGame(options, start.Composition, start.Assets, stdout);
            running = game;
            // a signal during the start is answered as soon as the first frame runs
            if (signals.Received is not null) game.RequestQuit();
            game.Run();
            signals.Dispose();
            return signals.ExitCode ?? game.ExitCode;
        }
        catch (Exception e) when (IsWindowFailure(e))
        {
            stderr.WriteLine("dicefront: the game window cannot be opened: " + e.Message);
            return 1;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // anything else is a fault of the game, not of the window: name it as it is
            stderr.WriteLine($"dicefront: the game stopped on an error: {e.GetType().Name}: {e.Message}");
            stderr.WriteLine(e.StackTrace);
            return 1;
        }
    }

    /// <summary>What the start sets going beside the main thread; closed in the order it was opened, last first.</summary>
    private sealed record Begun(StartupAssets Assets, GameComposition.Starting Composition, ShutdownSignals Signals) : IDisposable
    {
        public void Dispose()
        {
            Signals.Dispose();
            Composition.Dispose();
        }
    }

    /// <summary>The window library or the graphics driver refused, as opposed to an error of the game itself.</summary>
    internal static bool IsWindowFailure(Exception e) =>
        e is Microsoft.Xna.Framework.Graphics.NoSuitableGraphicsDeviceException or DllNotFoundException ||
        (e is InvalidOperationException or PlatformNotSupportedException &&
         e.TargetSite?.DeclaringType?.Assembly == typeof(Microsoft.Xna.Framework.Game).Assembly);
}
