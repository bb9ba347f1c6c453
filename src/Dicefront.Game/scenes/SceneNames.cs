namespace Dicefront.Game.Scenes;

/// <summary>The game's scenes, by the names the rules load them with.</summary>
public static class SceneNames
{
    public const string LoadScreen = "LoadScreen";
    public const string Lobby = "Lobby";
    public const string Battle = "Battle";

    public static readonly IReadOnlyList<string> All = [LoadScreen, Lobby, Battle];
}
