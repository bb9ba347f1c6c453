/*
 * Builds the statistics window as a hidden tree of objects and returns the view that later draws
 * into it. Build creates the StatisticsWindow first, fills its fields while laying out the panel,
 * and attaches it to the root near the end, beside the Window that shows and closes it. Frames,
 * axes and captions are made here and stay, while the chart areas inside the frames start empty
 * and are refilled by the view on each opening.
 */
using System.Numerics;
using Dicefront.Engine;
using Dicefront.Game.Scenes;

namespace Dicefront.Game.Battle;

/// <summary>Lays out the statistics window: two labelled charts, a legend and the close button.</summary>
public static class StatisticsWindowBuilder
{
    /// <summary>
    /// Only the close button hangs from the bottom edge; the other parts are placed from the top.
    /// The legend ends 1345 down and the button begins 150 above the bottom, so a panel lower than
    /// 1495 would make them overlap.
    /// </summary>
    private const float PanelHeight = 1560;

    public static StatisticsWindow Build(SceneObject safe, LevelController level, Func<SceneObject, string, SceneObject> backdrop)
    {
        var root = backdrop(safe, StatisticsWindow.ObjectName);
        root.AddComponent<Animator>();
        var panel = Ui.Rect(root, "Panel", new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(940, PanelHeight));
        Ui.Img(panel, "window", ResultWindows.WindowColor, raycast: true);
        var view = new StatisticsWindow { Level = level };

        Caption(panel, "Title", "Statistics", new Vector2(0, -90), 860, 72f, Color.White);

        // damage by kind
        Caption(panel, "CaptionBars", "Damage by kind", new Vector2(0, -170), 860, 44f, ResultWindows.MutedColor);
        // The frame spans 250 to 630 below the panel's top. The emblems under the bars reach down
        // to 712, just above the next caption's box at 721.
        var barsFrame = Ui.Rect(panel, "BarsChart", new Vector2(0.5f, 1f), new Vector2(20, -440), StatisticsWindow.BarsSize);
        Axes(barsFrame, StatisticsWindow.BarsSize);
        // A separate area inside the frame, because a fill destroys all children of Bars: the
        // axes, tick labels and empty text belong to the frame and survive.
        view.Bars = Ui.Rect(barsFrame, "Bars", new Vector2(0.5f, 0.5f), Vector2.Zero, StatisticsWindow.BarsSize);
        view.BarsMax = TickLabel(barsFrame, "MaxDamage", new Vector2(-62, StatisticsWindow.BarsSize.Y));
        TickLabel(barsFrame, "ZeroDamage", new Vector2(-62, 0)).Text = "0";
        AxisCaption(barsFrame, "AxisDamage", "Damage", new Vector2(-40, StatisticsWindow.BarsSize.Y + 40), TextAlign.Left);
        view.Empty = Caption(barsFrame, "TextNoDamage", "No damage yet", Vector2.Zero, 700, 40f, ResultWindows.MutedColor, anchor: new Vector2(0.5f, 0.5f));
        view.Empty.GameObject.SetActive(false);

        // damage per second
        Caption(panel, "CaptionLines", "Damage per second", new Vector2(0, -752), 860, 44f, ResultWindows.MutedColor);
        var linesFrame = Ui.Rect(panel, "LinesChart", new Vector2(0.5f, 1f), new Vector2(30, -1045), StatisticsWindow.LinesSize);
        Axes(linesFrame, StatisticsWindow.LinesSize);
        view.Lines = Ui.Rect(linesFrame, "Lines", new Vector2(0.5f, 0.5f), Vector2.Zero, StatisticsWindow.LinesSize);
        view.LinesMax = TickLabel(linesFrame, "MaxPerSecond", new Vector2(-62, StatisticsWindow.LinesSize.Y));
        TickLabel(linesFrame, "ZeroPerSecond", new Vector2(-62, 0)).Text = "0";
        AxisCaption(linesFrame, "AxisPerSecond", "Damage", new Vector2(-40, StatisticsWindow.LinesSize.Y + 40), TextAlign.Left);
        TickLabel(linesFrame, "ZeroSeconds", new Vector2(0, -34)).Text = "0";
        // Sits at the right end of the axis because the bins are stretched over the full width,
        // however long the battle was.
        view.LinesEnd = TickLabel(linesFrame, "EndSeconds", new Vector2(StatisticsWindow.LinesSize.X, -34));
        AxisCaption(linesFrame, "AxisSeconds", "Seconds", new Vector2(StatisticsWindow.LinesSize.X / 2, -40), TextAlign.Center);

        // legend
        LegendItem(panel, "LegendYou", "You", StatisticsWindow.PlayerLine, new Vector2(-170, -1320));
        LegendItem(panel, "LegendOpponent", "Opponent", StatisticsWindow.EnemyLine, new Vector2(170, -1320));

        var close = Ui.Rect(panel, "BtnCloseStatistics", new Vector2(0.5f, 0f), new Vector2(0, 90), new Vector2(440, 120));
        Ui.Img(close, "button", ResultWindows.StopColor, raycast: true);
        var closeText = Ui.Text(Ui.Rect(close, "Caption", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(420, 100)), "Close", 50f, Color.White);
        closeText.Key = "Close";
        close.AddComponent<Button>().AddListener(view.Close);

        root.AddComponent(view);
        view.Window = root.AddComponent<Window>();
        view.Window.Modal = true;
        view.Window.OnBack = view.Close;
        root.SetActive(false);
        return view;
    }

    /// <summary>
    /// Without an anchor the label hangs from the parent's top centre; the default is null because
    /// a constructed Vector2 is not a constant. The box is 1.4 times the font size high, so 72
    /// gives 100.8.
    /// </summary>
    private static Label Caption(SceneObject parent, string name, string key, Vector2 position, float width, float size, Color color, Vector2? anchor = null)
    {
        var label = Ui.Text(Ui.Rect(parent, name, anchor ?? new Vector2(0.5f, 1f), position, new Vector2(width, size * 1.4f)), key, size, color);
        label.Key = key;
        return label;
    }

    // the two axes along the chart's left and bottom edges
    private static void Axes(SceneObject frame, Vector2 size)
    {
        var axisColor = new Color(0.55f, 0.6f, 0.78f);
        // Four units longer than the chart, so each axis runs 2 past both ends and the two close
        // the corner.
        Ui.AddImage(Ui.Rect(frame, "AxisX", new Vector2(0, 0), new Vector2(size.X / 2, 0), new Vector2(size.X + 4, 3)), "pixel", axisColor, ImageType.Simple, raycast: false);
        Ui.AddImage(Ui.Rect(frame, "AxisY", new Vector2(0, 0), new Vector2(0, size.Y / 2), new Vector2(3, size.Y + 4)), "pixel", axisColor, ImageType.Simple, raycast: false);
        var grid = new Color(1f, 1f, 1f, 0.08f);
        Ui.AddImage(Ui.Rect(frame, "GridTop", new Vector2(0, 0), new Vector2(size.X / 2, size.Y), new Vector2(size.X, 2)), "pixel", grid, ImageType.Simple, raycast: false);
        // At half height, this line marks half of the value on the top label.
        Ui.AddImage(Ui.Rect(frame, "GridMiddle", new Vector2(0, 0), new Vector2(size.X / 2, size.Y / 2), new Vector2(size.X, 2)), "pixel", grid, ImageType.Simple, raycast: false);
    }

    /// <summary>
    /// Starts empty and without a key, since ticks show numbers; the caller writes the text.
    /// </summary>
    private static Label TickLabel(SceneObject frame, string name, Vector2 at)
    {
        var label = Ui.AddLabel(Ui.Rect(frame, name, new Vector2(0, 0), at, new Vector2(110, 40)), null, "", 28f, ResultWindows.MutedColor);
        return label;
    }

    private static void AxisCaption(SceneObject frame, string name, string key, Vector2 at, TextAlign align)
    {
        // A left-aligned caption is placed by its left edge and a centred one by its middle, so
        // what the position means depends on the alignment.
        var label = Ui.AddLabel(Ui.Rect(frame, name, new Vector2(0, 0), at, new Vector2(align == TextAlign.Left ? 520 : 400, 40), align == TextAlign.Left ? new Vector2(0, 0.5f) : null),
            key, key, 30f, ResultWindows.MutedColor, align);
        label.Key = key;
    }

    private static void LegendItem(SceneObject panel, string name, string key, Color color, Vector2 at)
    {
        var item = Ui.Rect(panel, name, new Vector2(0.5f, 1f), at, new Vector2(300, 50));
        // Inside the 300-wide item the swatch covers 5 to 55 and the caption 70 to 300.
        Ui.AddImage(Ui.Rect(item, "Swatch", new Vector2(0, 0.5f), new Vector2(30, 0), new Vector2(50, 8)), "pixel", color, ImageType.Simple, raycast: false);
        var label = Ui.AddLabel(Ui.Rect(item, "Caption", new Vector2(0, 0.5f), new Vector2(70, 0), new Vector2(230, 46), new Vector2(0, 0.5f)), key, key, 36f, Color.White, TextAlign.Left);
        label.Key = key;
    }
}
