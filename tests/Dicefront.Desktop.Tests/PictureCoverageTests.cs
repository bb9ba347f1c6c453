using Dicefront.Desktop.Art;
using Dicefront.Engine;
using Dicefront.Game.Battle;
using Dicefront.Game.Platform;
using Dicefront.Game.Scenes;

namespace Dicefront.Desktop.Tests;

/// <summary>
/// Every picture a scene asks for has a drawing of its own; an unknown name would show up in the window
/// as a plain grey tile (as the defeat window's clouds once did).
/// </summary>
public class PictureCoverageTests
{
    [Theory]
    [InlineData("LoadScreen", 1)]
    [InlineData("Lobby", 1)]
    [InlineData("Battle", 1)]
    [InlineData("Battle", 2)]
    [InlineData("Battle", 3)]
    public void EveryPictureOfASceneHasADrawing(string scene, int mode)
    {
        var launch = new BattleLaunch { Mode = (BattleMode)mode };
        var (world, prefs) = GameWorld.Create(5, launch, new MemoryPreferencesStore(), LocalizationTable.Parse("key\tEnglish\n"));
        prefs.SetInt("TutorialEnd", 1);
        Assert.True(world.Scenes.LoadSceneNow(scene));
        // a few seconds in: the board, the first summons and their effects exist too
        world.Tick(0f);
        if (scene == "Battle" && world.FindObjectOfType<LevelController>() is { } level)
        {
            level.PlayerMoney = 1000;
            for (var i = 0; i < 4; i++) level.PaySummon();
        }
        for (var i = 0; i < 120; i++) world.Tick(1f / 30f);

        var catalog = new PictureCatalog();
        var missing = new SortedSet<string>();
        var images = new List<Image>();
        world.FindObjectsOfType(images, includeInactive: true);
        foreach (var img in images)
            if (img.Sprite.Length > 0 && !catalog.Knows(img.Sprite)) missing.Add("image " + img.Sprite + " on " + img.GameObject.Name);
        var views = new List<SpriteView>();
        world.FindObjectsOfType(views, includeInactive: true);
        foreach (var view in views)
            if (view.Picture.Length > 0 && !catalog.Knows(view.Picture)) missing.Add("sprite " + view.Picture + " on " + view.GameObject.Name);

        Assert.Empty(missing);
    }
}
