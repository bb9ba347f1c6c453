using System.Numerics;
using Dicefront.Engine;

namespace Dicefront.Game.Battle;

/// <summary>
/// Lays out the squad panel under the board: one row of slots, or in Coop two (the second front above
/// the first), with the panel growing upward over the board's outer start row to make room.
/// </summary>
public sealed class BattlePanelLayout : Component
{
    public const float Height = 400f;
    public const float CoopHeight = 500f;
    public const float SlotSpacing = 148f;
    public const float CoopCardSize = 116f;

    /// <summary>Coins and adamant pills: beside the energy bar, or as a centred pair where there is no energy.</summary>
    public const float PillWidth = 200f;
    public const float WidePillWidth = 260f;
    public const float SummonWidth = 400f;

    public RectTransform? Panel;
    public RectTransform? CoinsPanel;
    public RectTransform? AdamantPanel;
    public RectTransform? Summon;
    public RectTransform? SlotRow;
    public RectTransform? SecondSlotRow;
    /// <summary>The slot anchors "b1".."b14".</summary>
    public RectTransform?[] Slots = new RectTransform?[14];

    public void Apply(bool twoRows)
    {
        if (Panel is not null)
        {
            float h = twoRows ? CoopHeight : Height;
            Panel.SizeDelta = new Vector2(Panel.SizeDelta.X, h);
            Panel.AnchoredPosition = new Vector2(Panel.AnchoredPosition.X, h / 2f);
        }
        if (SlotRow is not null) SlotRow.AnchoredPosition = new Vector2(0f, twoRows ? 252f : 262f);
        if (SecondSlotRow is not null) SecondSlotRow.AnchoredPosition = new Vector2(0f, 378f);
        float card = twoRows ? CoopCardSize : DragItemTemplate.CardSize;
        foreach (var slot in Slots)
            if (slot is not null) slot.SizeDelta = new Vector2(card, card);
    }

    /// <summary>
    /// Fills the rows around what the mode shows: without the energy bar the coins and adamant sit as a
    /// centred pair instead of leaving the row's right half empty, and without the fire-rain button the
    /// summon button takes the whole width right of the garbage slot.
    /// </summary>
    public void ApplyRows(bool energy, bool fireRain)
    {
        if (CoinsPanel is not null && AdamantPanel is not null)
        {
            if (energy)
            {
                Place(CoinsPanel, new Vector2(0f, 0.5f), new Vector2(110f, 0f), PillWidth);
                Place(AdamantPanel, new Vector2(0f, 0.5f), new Vector2(330f, 0f), PillWidth);
            }
            else
            {
                Place(CoinsPanel, new Vector2(0.5f, 0.5f), new Vector2(-WidePillWidth / 2f - 16f, 0f), WidePillWidth);
                Place(AdamantPanel, new Vector2(0.5f, 0.5f), new Vector2(WidePillWidth / 2f + 16f, 0f), WidePillWidth);
            }
        }
        if (Summon is not null)
        {
            // the garbage slot spans 40..260 of the 1080 panel; a lone summon button fills 290..1040
            float width = fireRain ? SummonWidth : 750f;
            float x = fireRain ? 0f : 125f;
            Summon.SizeDelta = new Vector2(width, Summon.SizeDelta.Y);
            Summon.AnchoredPosition = new Vector2(x, Summon.AnchoredPosition.Y);
        }
    }

    private static void Place(RectTransform rect, Vector2 anchor, Vector2 position, float width)
    {
        rect.Anchor(anchor.X, anchor.Y);
        rect.AnchoredPosition = position;
        rect.SizeDelta = new Vector2(width, rect.SizeDelta.Y);
    }
}
