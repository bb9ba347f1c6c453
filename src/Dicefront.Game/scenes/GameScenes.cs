using Dicefront.Engine;

namespace Dicefront.Game.Scenes;

/// <summary>Registers every scene builder of the game with a world.</summary>
public static class GameScenes
{
    public static void Register(World world)
    {
        world.Scenes.Register(SceneNames.LoadScreen, LoadScreenSceneBuilder.Build);
        world.Scenes.Register(SceneNames.Lobby, LobbySceneBuilder.Build);
        world.Scenes.Register(SceneNames.Battle, BattleSceneBuilder.Build);
    }
}
