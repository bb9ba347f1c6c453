using Dicefront.Desktop.Cli;
using Dicefront.Desktop.Host;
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

        if (DisplayCheck.Problem(SdlLibrary.TryLoad()) is { } noScreen)
        {
            stderr.WriteLine("dicefront: " + noScreen);
            return 1;
        }

        try
        {
            using var game = new DicefrontGame(options, stdout);
            game.Run();
            return game.ExitCode;
        }
        catch (Exception e) when (e is Microsoft.Xna.Framework.Graphics.NoSuitableGraphicsDeviceException or InvalidOperationException or DllNotFoundException)
        {
            stderr.WriteLine("dicefront: the game window cannot be opened: " + e.Message);
            return 1;
        }
    }
}
