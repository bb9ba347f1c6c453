/*
 * Draws a battle's statistics as two charts made of plain rectangles. Open fills both from the
 * controller's statistics and then shows the window, while Fill only redraws. Each filler destroys
 * the pieces it drew before and places new ones from the lower left corner of its area, so the
 * charts show the moment of the last fill and do not follow the battle. The fields have to be set
 * beforehand; a chart whose area is null is skipped.
 */
using System.Globalization;
using System.Numerics;
using Dicefront.Engine;
using Dicefront.Game.Scenes;
using Dicefront.Game.Units;

namespace Dicefront.Game.Battle;

/// <summary>
/// The battle's statistics, opened from the result window: the player's damage by kind as bars in the
/// kind's colour over its die, and both sides' damage per second as step lines over the battle's time.
/// </summary>
public sealed class StatisticsWindow : Component
{
    public const string ObjectName = "StatisticsWindow";
    public const int MaxBars = 8;
    /// <summary>
    /// The builder sizes frames, axes and areas with these two sizes and the fillers scale to them,
    /// so they change together.
    /// </summary>
    public static readonly Vector2 BarsSize = new(760, 380);
    public static readonly Vector2 LinesSize = new(740, 360);
    public static readonly Color PlayerLine = new(0.45f, 0.85f, 1f);
    public static readonly Color EnemyLine = new(1f, 0.45f, 0.4f);

    public LevelController? Level;
    public Window? Window;
    public SceneObject? Bars;
    public SceneObject? Lines;
    public Label? BarsMax;
    public Label? LinesMax;
    public Label? LinesEnd;
    public Label? Empty;

    /// <summary>The kinds the bars show, largest damage first (kind slot and damage).</summary>
    public List<(int Kind, long Damage)> Shown { get; } = new();

    /// <summary>Fills the charts from the battle's statistics and shows the window.</summary>
    public void Open()
    {
        if (Level is null) return;
        Fill(Level.Statistics);
        // drawn over whichever result window opened it (the PVP one is built after it)
        Window?.GameObject.SetAsLastSibling();
        Window?.Show();
    }

    public void Close() => Window?.Close();

    public void Fill(BattleStatistics stats)
    {
        FillBars(stats.Player);
        FillLines(stats);
    }

    private void FillBars(SideStatistics side)
    {
        if (Bars is null) return;
        Clear(Bars);
        // The list outlives a fill; without this a second opening would list the kinds twice.
        Shown.Clear();
        for (int k = 0; k < SideStatistics.KindSlots; k++)
            if (side.DamageOf(k) > 0) Shown.Add((k, side.DamageOf(k)));
        // The trim below relies on this order to keep the highest damages, and the first entry
        // becomes the chart's scale. Equal damages may land in either order.
        Shown.Sort((a, b) => b.Damage.CompareTo(a.Damage));
        if (Shown.Count > MaxBars) Shown.RemoveRange(MaxBars, Shown.Count - MaxBars);
        if (Empty is not null) Empty.GameObject.SetActive(Shown.Count == 0);

        long max = Shown.Count == 0 ? 0 : Shown[0].Damage;
        if (BarsMax is not null) BarsMax.Text = Compact(max);
        if (Shown.Count == 0) return;
        float slot = BarsSize.X / MaxBars;
        // Centres the row: three kinds in 95-wide slots leave (760 - 285) / 2 = 237.5, so the bars
        // stand at x 285, 380 and 475.
        float left = (BarsSize.X - slot * Shown.Count) / 2;
        for (int i = 0; i < Shown.Count; i++)
        {
            var (kind, damage) = Shown[i];
            // Scaled to the largest damage, which is above zero because only such kinds are
            // listed: 500 of 1000 gives 190 units. The floor of 4 keeps a tiny share visible.
            float h = MathF.Max(4, BarsSize.Y * damage / max);
            float x = left + slot * (i + 0.5f);
            var bar = Ui.Rect(Bars, "Bar_" + BarName(kind), new Vector2(0, 0), new Vector2(x, h / 2), new Vector2(slot * 0.62f, h));
            var img = Ui.AddImage(bar, "kindbar", Color.White, ImageType.Simple, raycast: false);
            img.Variant = kind;
            var value = Ui.Text(Ui.Rect(Bars, "Value_" + BarName(kind), new Vector2(0, 0), new Vector2(x, h + 26), new Vector2(slot, 44)), Compact(damage), 30f, Color.White);
            value.Bold = true;
            // under the bar: the kind's die, or the fire rain's flame
            var emblem = Ui.Rect(Bars, "Emblem_" + BarName(kind), new Vector2(0, 0), new Vector2(x, -46), new Vector2(72, 72));
            if (kind == 0) Ui.AddImage(emblem, "icon/fire", Ui.ButtonOrange, ImageType.Simple, raycast: false);
            else Ui.AddImage(emblem, "char", Color.White, ImageType.Simple, raycast: false).Variant = kind;
        }
    }

    private void FillLines(BattleStatistics stats)
    {
        if (Lines is null) return;
        Clear(Lines);
        int bins = Math.Max(stats.Player.BinCount, stats.Enemy.BinCount);
        long peak = 0;
        // One peak for both sides keeps the two lines comparable. A side with fewer bins is also
        // asked for bins past its own count.
        for (int b = 0; b < bins; b++) peak = Math.Max(peak, Math.Max(stats.Player.DamageInBin(b), stats.Enemy.DamageInBin(b)));
        // Bins hold total damage, so the label divides by the bin's length: 1000 in five seconds
        // reads 200.
        double peakPerSecond = peak / SideStatistics.BinSeconds;
        if (LinesMax is not null) LinesMax.Text = Compact((long)Math.Ceiling(peakPerSecond));
        if (LinesEnd is not null) LinesEnd.Text = ((int)(bins * SideStatistics.BinSeconds)).ToString(CultureInfo.InvariantCulture);
        // The labels are already written by now; going on with no bins or no damage would divide
        // by zero.
        if (bins == 0 || peak == 0) return;
        StepLine(stats.Enemy, bins, peak, EnemyLine, "Enemy");
        StepLine(stats.Player, bins, peak, PlayerLine, "Player");
    }

    // one flat piece per 5-second bin, joined by upright pieces: the honest shape of binned data
    private void StepLine(SideStatistics side, int bins, long peak, Color color, string name)
    {
        const float thick = 5;
        float w = LinesSize.X / bins;
        float prevY = 0;
        for (int b = 0; b < bins; b++)
        {
            float y = LinesSize.Y * side.DamageInBin(b) / peak;
            // Wider than its bin by the line's thickness, so that it meets its neighbours without
            // notched corners.
            var flat = Ui.Rect(Lines!, name + "Flat" + b, new Vector2(0, 0), new Vector2(w * (b + 0.5f), y), new Vector2(w + thick, thick));
            Ui.AddImage(flat, "pixel", color, ImageType.Simple, raycast: false);
            if (b > 0 && MathF.Abs(y - prevY) > 0.5f)
            {
                // Stands on the border between two bins. With four bins and a peak of 200, damages
                // of 100 then 200 give heights 180 and 360, so this piece sits at x 185, centred
                // on 270 and 185 tall.
                var rise = Ui.Rect(Lines!, name + "Rise" + b, new Vector2(0, 0), new Vector2(w * b, (y + prevY) / 2), new Vector2(thick, MathF.Abs(y - prevY) + thick));
                Ui.AddImage(rise, "pixel", color, ImageType.Simple, raycast: false);
            }
            prevY = y;
        }
    }

    private void Clear(SceneObject area)
    {
        var children = area.Children;
        // Runs backwards so the indexes still to visit stay valid if Destroy shortens the list at
        // once.
        for (int i = children.Count - 1; i >= 0; i--) World.Destroy(children[i]);
    }

    private static string BarName(int kind) => kind == 0 ? "FireRain" : CharsClasses.GetCharNameFromID(kind);

    /// <summary>A short number for a chart: 950, 12.5k, 3.4M.</summary>
    public static string Compact(long value) => value switch
    {
        >= 10_000_000 => (value / 1_000_000.0).ToString("0", CultureInfo.InvariantCulture) + "M",
        >= 1_000_000 => (value / 1_000_000.0).ToString("0.#", CultureInfo.InvariantCulture) + "M",
        >= 100_000 => (value / 1000.0).ToString("0", CultureInfo.InvariantCulture) + "k",
        >= 10_000 => (value / 1000.0).ToString("0.#", CultureInfo.InvariantCulture) + "k",
        _ => value.ToString(CultureInfo.InvariantCulture),
    };
}
