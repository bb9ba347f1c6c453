namespace Dicefront.Game.Platform;

/// <summary>
/// Translated texts by key. Every text the player sees goes through here; the key is mostly the
/// English phrase itself ("Wave", "Victory", "Not enough gold").
/// </summary>
public interface ILocalization
{
    /// <summary>The language texts are currently looked up in ("English", "Russian" or "Korean").</summary>
    string CurrentLanguage { get; }

    /// <summary>Language names <see cref="SetLanguage"/> accepts, in table order.</summary>
    IReadOnlyList<string> Languages { get; }

    /// <summary>
    /// The text of <paramref name="key"/> in the current language. A key the table lacks comes back as
    /// the key itself, so a missing translation is visible on screen instead of an empty label.
    /// </summary>
    string Get(string key);

    /// <summary>True when the table has the key.</summary>
    bool HasKey(string key);

    /// <summary>
    /// Switches to the language called <paramref name="name"/>. An unknown name changes nothing and
    /// answers false. <see cref="LanguageChanged"/> is raised when the language actually changes.
    /// </summary>
    bool SetLanguage(string name);

    /// <summary>Raised after the current language has changed; listeners re-read their texts.</summary>
    event Action? LanguageChanged;
}
