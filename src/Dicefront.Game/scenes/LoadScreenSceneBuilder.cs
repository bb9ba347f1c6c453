/*
 * Builds the load screen: a camera, a canvas with title, dice, bar and status text, and a
 * LoadScreenManager that receives the status label and the bar's fill image. Nothing is loaded
 * here; the manager gets the two widgets that show progress.
 */
using Dicefront.Engine;
using Dicefront.Game.Lobby;

namespace Dicefront.Game.Scenes;

/// <summary>The load screen: title, a few dice, the loading bar and the status line.</summary>
public static class LoadScreenSceneBuilder
{
    public static void Build(World world)
    {
        var cam = world.CreateObject("Main Camera");
        cam.AddComponent(new Camera { Background = new Color(0.07f, 0.08f, 0.15f) });

        var canvas = Ui.Canvas(world, "LoadScreenCanvas");
        var bg = Ui.Fill(canvas, "Background");
        Ui.AddImage(bg, "shade", new Color(0.2f, 0.24f, 0.46f), ImageType.Simple, raycast: false);
        Ui.Image(canvas, "Glow", "glow", new Color(0.45f, 0.55f, 1f, 0.35f), new(0.5f, 0.5f), new(0, 260), new(1100, 1100), ImageType.Simple);

        Ui.Label(canvas, "Title", null, "DICEFRONT", 150, Ui.Gold, new(0.5f, 0.5f), new(0, 430), new(1000, 200), bold: true, outline: true);

        // A row of dice under the title, tilted by height like a throw.
        int[] dice = [13, 6, 8, 9, 1];
        // The middle die is index 2, the reference for both axes: 190 units sideways per step, and
        // 34 down per step away from it. Index 0 gives x -380 and y 120 - 68 = 52, index 2 gives 0
        // and 120.
        for (var i = 0; i < dice.Length; i++)
        {
            var x = (i - 2) * 190f;
            var y = 120f + MathF.Abs(i - 2) * -34f;
            Ui.Image(canvas, "Dice" + i, "char/" + dice[i], Color.White, new(0.5f, 0.5f), new(x, y), new(160, 160), ImageType.Simple);
        }

        var barBack = Ui.Image(canvas, "LoadingBar", "panel", new Color(0.05f, 0.06f, 0.12f, 0.85f), new(0.5f, 0.5f), new(0, -260), new(720, 56));
        var fill = Ui.Fill(barBack.GameObject, "Fill", 8, 8, 8, 8);
        var bar = Ui.AddImage(fill, "button", Ui.ButtonGreen, ImageType.Filled, raycast: false);
        // A filled image shows only this share of its width, so the bar starts with a visible
        // sliver.
        bar.FillAmount = 0.05f;

        var status = Ui.Label(canvas, "StatusText", "Loading", "Loading", 48, Ui.TextColor, new(0.5f, 0.5f), new(0, -350), new(900, 80));

        var manager = world.CreateObject("LoadScreenManager");
        manager.AddComponent(new LoadScreenManager { StatusText = status, ProgressBar = bar });
    }
}
