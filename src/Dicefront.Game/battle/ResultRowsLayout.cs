using System.Numerics;
using Dicefront.Engine;

namespace Dicefront.Game.Battle;

/// <summary>
/// Stacks the result window's rows from the top without gaps: a row the battle does not show (the land's
/// adamant multiplier of an ordinary battle) leaves no hole in the list.
/// </summary>
public sealed class ResultRowsLayout : Component
{
    public readonly List<RectTransform> Rows = new();
    /// <summary>Anchored y of the first row's centre.</summary>
    public float Top;
    /// <summary>Distance between the centres of two rows.</summary>
    public float Step = 100f;

    private int _shownMask = -1;

    protected override void OnEnable() => Apply();

    protected override void Update(float dt)
    {
        if (ShownMask() != _shownMask) Apply();
    }

    public void Apply()
    {
        _shownMask = ShownMask();
        float y = Top;
        foreach (var row in Rows)
        {
            if (!row.GameObject.ActiveSelf) continue;
            row.AnchoredPosition = new Vector2(row.AnchoredPosition.X, y);
            y -= Step;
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
