namespace Dicefront.Game.Platform;

/// <summary>What the game asks of the application around it.</summary>
public interface IApplication
{
    /// <summary>The app's version text, e.g. "1.0.0".</summary>
    string Version { get; }

    /// <summary>Ends the game after the current frame.</summary>
    void Quit();

    /// <summary>Opens a web address in the player's browser. Only http and https addresses are opened.</summary>
    void OpenUrl(string url);

    /// <summary>Keeps the screen from dimming or sleeping while the game runs.</summary>
    bool KeepScreenOn { get; set; }
}
