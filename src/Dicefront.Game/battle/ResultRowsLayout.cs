using System.Numerics;
using Dicefront.Engine;

namespace Dicefront.Game.Battle;

/// <summary>
/// Stacks the result window's rows from the top without holes: a row the battle does not show (the land's
/// adamant multiplier of an ordinary battle) takes no place. Rows of any height keep <see cref="Gap"/>
/// between them; when the shown rows would reach below <see cref="Bottom"/> the gaps close up, down to none.
/// </summary>
public sealed class ResultRowsLayout : Component
{
    public readonly List<RectTransform> Rows = new();
    /// <summary>Anchored y of the first row's centre.</summary>
    public float Top;
    /// <summary>Space between one row's lower edge and the next one's upper edge.</summary>
    public float Gap = 8f;
    /// <summary>Anchored y the last row's lower edge stays above (the buttons under the rows).</summary>
    public float Bottom = float.NegativeInfinity;

    private int _shownMask = -1;

    protected override void OnEnable() => Apply();

    protected override void Update(float dt)
    {
        if (ShownMask() != _shownMask) Apply();
    }

    public void Apply()
    {
        _shownMask = ShownMask();
        float heights = 0f, firstHalf = -1f;
        int shown = 0;
        foreach (var row in Rows)
        {
            if (!row.GameObject.ActiveSelf) continue;
            if (firstHalf < 0f) firstHalf = row.SizeDelta.Y / 2f;
            heights += row.SizeDelta.Y;
            shown++;
        }
        if (shown == 0) return;
        float room = Top + firstHalf - Bottom - heights;
        float gap = shown > 1 ? Math.Clamp(room / (shown - 1), 0f, Gap) : Gap;

        float edge = Top + firstHalf;
        foreach (var row in Rows)
        {
            if (!row.GameObject.ActiveSelf) continue;
            float h = row.SizeDelta.Y;
            row.AnchoredPosition = new Vector2(row.AnchoredPosition.X, edge - h / 2f);
            edge -= h + gap;
        }
    }

    private int ShownMask()
    {
        int mask = 0;
        for (int i = 0; i < Rows.Count && i < 31; i++)
            if (Rows[i].GameObject.ActiveSelf) mask |= 1 << i;
        return mask;
    }
}
