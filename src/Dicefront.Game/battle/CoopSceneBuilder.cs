using System.Numerics;
using Dicefront.Engine;
using Dicefront.Game.Scenes;

namespace Dicefront.Game.Battle;

/// <summary>
/// Adds to the battle scene what Coop needs beyond the shared layout: the heart of the lives panel and its
/// sound, the game-over sound, the two lines on the Coop background where a monster costs a life, and
/// the Coop layout of the screen (<see cref="CoopView"/>).
/// </summary>
public static class CoopSceneBuilder
{
    public static readonly Color LineColor = new(1f, 0.35f, 0.3f, 0.55f);
    public static readonly Color FrontColor = new(0.45f, 0.9f, 0.6f, 0.16f);

    public static void Build(World world, LevelController level)
    {
        var heart = FindChild(level.CoopPanel, "Icon_heart");
        if (heart is not null) level.HeartAnim = heart.GetComponent<Animator>() ?? heart.AddComponent<Animator>();

        level.HeartDamageSound = Ui.Sound(world, level.GameObject, "SoundHeartDamage", "heart_damage");
        level.WinSound = Ui.Sound(world, level.GameObject, "SoundWin", "win");

        BuildLanes(world, level.CoopBackground);
        BuildView(world, level);
    }

    // Switched on by the controller when the battle turns out to be Coop.
    private static void BuildView(World world, LevelController level)
    {
        var camObj = world.CreateObject("CoopCamera");
        camObj.AddComponent(new Camera { Background = new Color(0.09f, 0.1f, 0.16f) });
        camObj.SetActive(false);
        var view = world.CreateObject("CoopView").AddComponent<CoopView>();
        view.CameraObject = camObj;
        view.NewWaveMessage = level.TextNewWaveMessage?.GetComponent<RectTransform>();
        view.Shake = level.GetComponent<CameraShake>();
        level.CoopLayout = view;
    }

    // The defenders' rows are lit, and a line marks each height where a monster passing it costs a life.
    private static void BuildLanes(World world, SceneObject? background)
    {
        if (background is null) return;
        var (left, _, right, _) = BoardGeometry.Bounds;
        float width = right - left;
        float centreX = (left + right) / 2f;
        var fronts = world.CreateObject("CoopFronts", background);
        var mid = (BoardGeometry.CellCenter(0, 9).Y + BoardGeometry.CellCenter(0, 10).Y) / 2f;
        fronts.Transform.Position = new Vector3(centreX, mid, 0f);
        var frontsView = fronts.AddComponent<SpriteView>();
        frontsView.Picture = "line";
        frontsView.Size = new Vector2(width, BoardGeometry.CellSize * 2f);
        frontsView.Tint = FrontColor;
        frontsView.Order = -14;

        Line(world, background, "CoopLineUp", new Vector3(centreX, BoardGeometry.CoopLifeLineUp, 0f), width);
        Line(world, background, "CoopLineDown", new Vector3(centreX, BoardGeometry.CoopLifeLineDown, 0f), width);
    }

    private static void Line(World world, SceneObject parent, string name, Vector3 position, float width)
    {
        var line = world.CreateObject(name, parent);
        line.Transform.Position = position;
        var view = line.AddComponent<SpriteView>();
        view.Picture = "line";
        view.Size = new Vector2(width, 0.14f);
        view.Tint = LineColor;
        view.Order = -13;
    }

    private static SceneObject? FindChild(SceneObject? parent, string name)
    {
        if (parent is null) return null;
        foreach (var child in parent.Children)
        {
            if (child.Name == name) return child;
            var found = FindChild(child, name);
            if (found is not null) return found;
        }
        return null;
    }
}
