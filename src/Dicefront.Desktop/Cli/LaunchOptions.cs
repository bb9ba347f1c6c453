using Dicefront.Game.Battle;

namespace Dicefront.Desktop.Cli;

/// <summary>Everything the command line can ask of the desktop host.</summary>
public sealed record LaunchOptions
{
    public const int DefaultWindowWidth = 540;
    public const int DefaultWindowHeight = 960;
    public const int DefaultScreenshotFrames = 30;

    /// <summary>Folder of the preferences and the log; null means the user's data folder.</summary>
    public string? ProfileDirectory { get; init; }

    /// <summary>Scene to start with; null means the load screen (or "Battle" when a mode is given).</summary>
    public string? Scene { get; init; }

    public BattleMode? Mode { get; init; }

    public int? Seed { get; init; }

    public bool Autoplay { get; init; }

    /// <summary>Address of the web time service; null: none, the device clock is the game clock.</summary>
    public string? TimeUrl { get; init; }

    /// <summary>The room server as "host:port"; null means the setting, else the local default.</summary>
    public string? Server { get; init; }

    /// <summary>Language by its table name ("English", "Russian", "Korean").</summary>
    public string? Language { get; init; }

    /// <summary>Window size from --window; null lets the host size the window to the display.</summary>
    public int? WindowWidth { get; init; }

    public int? WindowHeight { get; init; }

    public string? ScreenshotFile { get; init; }

    /// <summary>A lobby screen to open at once ("settings", "charinfo", ...); implies the lobby scene.</summary>
    public string? OpenWindow { get; init; }

    /// <summary>Frames to render before the host saves the screenshot (if any) and exits.</summary>
    public int? Frames { get; init; }

    /// <summary>Uncapped frames to time before printing the frame statistics and exiting.</summary>
    public int? BenchmarkFrames { get; init; }

    public bool ShowHelp { get; init; }

    /// <summary>Every frame drawn layer by layer, without the kept picture of its ground.</summary>
    public bool DrawDirectly { get; init; }

    /// <summary>A saved replay to watch instead of playing.</summary>
    public string? ReplayFile { get; init; }

    /// <summary>The scene the host loads first.</summary>
    public string StartScene => Scene ?? (Mode is not null ? "Battle" : OpenWindow is not null ? "Lobby" : "LoadScreen");

    /// <summary>True when the host should stop by itself after a number of frames.</summary>
    public bool RunsUnattended => Frames is not null || BenchmarkFrames is not null;
}
