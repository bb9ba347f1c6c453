using System.Numerics;
using Dicefront.Engine;
using Dicefront.Game.Scenes;

namespace Dicefront.Game.Battle;

/// <summary>
/// The PVP parts of the battle screen: the opponent's panel in the top bar (name, win rate, level and its
/// energy bar, which arrives from the other device) and the PVP result window.
/// </summary>
public static class PvpWindows
{
    public static void Build(World world, SceneObject safe, LevelController level)
    {
        var pvp = level.Pvp;
        BuildOpponentPanel(level, pvp);
        BuildResultWindow(safe, level, pvp);
    }

    private static void BuildOpponentPanel(LevelController level, PvpSession pvp)
    {
        var panel = level.EnemyInfoPanel;
        if (panel is null) return;
        // between the player's own panel and the pause button; the bar arrives at its full width, so it has
        // the panel's lower row to itself and the level, mark, name and win rate share the upper one
        const float width = VitalityBarTemplate.Width, height = 112f, top = 27f;
        panel.GetComponent<RectTransform>()?.Place(new Vector2(180, 0), new Vector2(width, height));
        Ui.Img(panel, "pill", new Color(1f, 0.33f, 0.38f, 0.16f));
        var lvl = Ui.Rect(panel, "Level", new Vector2(0f, 0.5f), new Vector2(34, top), new Vector2(56, 40));
        Ui.Img(lvl, "round", new Color(0f, 0f, 0f, 0.4f));
        pvp.TextEnemyInfoLevel = Ui.Text(lvl, "1", 28f, Ui.Coin);
        // shown with the rest of the opponent's information, once it has arrived
        lvl.SetActive(false);
        var mark = Ui.Rect(panel, "EnemyPremiumMark", new Vector2(0f, 0.5f), new Vector2(82, top), new Vector2(36, 36));
        Ui.Img(mark, "star", new Color(1f, 0.8f, 0.2f));
        mark.SetActive(false);
        pvp.EnemyPremiumMark = mark;
        pvp.TextEnemyInfoName = Ui.Text(Ui.Rect(panel, "Name", new Vector2(0f, 0.5f), new Vector2(214, top), new Vector2(208, 44)), "", 30f, Color.White);
        pvp.TextEnemyInfoName.Alignment = TextAlign.Left;
        pvp.TextEnemyInfoWinRate = Ui.Text(Ui.Rect(panel, "WinRate", new Vector2(1f, 0.5f), new Vector2(-64, top), new Vector2(112, 40)), "", 24f, Ui.Adamant);
        pvp.TextEnemyInfoWinRate.Alignment = TextAlign.Right;
        // the opponent's networked energy bar settles under this table when it arrives
        Ui.Rect(panel, VitalityScript.EnemyTableName, new Vector2(0.5f, 0.5f), new Vector2(0, -(height - VitalityBarTemplate.Height) / 2f), new Vector2(width, VitalityBarTemplate.Height));
    }

    private static void BuildResultWindow(SceneObject safe, LevelController level, PvpSession pvp)
    {
        var root = Ui.Rect(safe, "PVPBattleResWindow", new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        root.GetComponent<RectTransform>()!.Stretch();
        Ui.Img(root, "pixel", new Color(0.02f, 0.03f, 0.08f, 0.7f), raycast: true).Type = ImageType.Simple;
        root.AddComponent<Animator>();

        var panel = Ui.Rect(root, "Panel", new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(920, 1040));
        Ui.Img(panel, "window", ResultWindows.WindowColor, raycast: true);
        pvp.TextPvpResultTitle = Ui.Text(Ui.Rect(panel, "TextResultTitle", new Vector2(0.5f, 1f), new Vector2(0, -100), new Vector2(860, 120)), "", 90f, Ui.Coin);
        pvp.TextPvpResultReason = Ui.Text(Ui.Rect(panel, "TextResultReason", new Vector2(0.5f, 1f), new Vector2(0, -200), new Vector2(860, 70)), "", 42f, ResultWindows.MutedColor);
        var cup = Ui.Rect(panel, "Cup", new Vector2(0.5f, 1f), new Vector2(0, -330), new Vector2(150, 150));
        Ui.Img(cup, "cup", Ui.Coin).Type = ImageType.Simple;

        pvp.TextPvpFragments = Row(panel, "RowFragments", "Fragments", "star", new Color(1f, 0.6f, 0.9f), 20);
        pvp.TextPvpPremiumBonus = Row(panel, "RowPremiumBonus", "Premium bonus", "star", Ui.Coin, -90);
        pvp.TextPvpExp = Row(panel, "RowExp", "Experience", "cup", Ui.Experience, -200);

        // the battle's statistics beside the way out, as on the offline result window
        ResultWindows.StatisticsAndExit(panel, level, "BtnPvpStatistics", "BtnPvpExitToLobby");

        var window = root.AddComponent<Window>();
        window.Modal = true;
        window.OnBack = level.LeaveToLobbyOnce;
        pvp.PVPResultWindow = window;
        root.SetActive(false);
    }

    private static Label Row(SceneObject panel, string name, string key, string icon, Color color, float y)
    {
        var row = Ui.Rect(panel, name, new Vector2(0.5f, 0.5f), new Vector2(0, y), new Vector2(780, 92));
        Ui.Img(row, "pill", ResultWindows.RowColor);
        Ui.Icon(row, icon, color, new Vector2(-330, 0), 56);
        var caption = Ui.Text(Ui.Rect(row, "Caption", new Vector2(0f, 0.5f), new Vector2(330, 0), new Vector2(440, 80)), key, 40f, ResultWindows.MutedColor);
        caption.Key = key;
        caption.Alignment = TextAlign.Left;
        var value = Ui.Text(Ui.Rect(row, "Value", new Vector2(1f, 0.5f), new Vector2(-110, 0), new Vector2(180, 80)), "0", 50f, color);
        value.Alignment = TextAlign.Right;
        return value;
    }
}
